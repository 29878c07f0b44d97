/*
 * Runs a host and two clients as three engines in one process, joined by real sockets, and checks
 * that they agree about the traffic. Peer builds one engine on the play scene and exposes what the
 * test reads from it; Pump steps the engines in turn on one thread until a condition holds. The
 * host must start first, because the clients connect to the port it reports. After the spawnable
 * lists are compared, the peers run until the cars and players are present, and then the gap
 * between host cars and client copies is sampled.
 */
using System.Numerics;
using Korvex.Drive.Content;
using Korvex.Drive.Content.Scenes;
using Korvex.Drive.Game;
using Korvex.Drive.Multiplayer;
using Korvex.Drive.Traffic;
using Korvex.Net;
using Korvex.Runtime;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Settings;

namespace Korvex.Drive.Tests.Traffic;

/// <summary>The play scene's traffic with a host and two clients over UDP on 127.0.0.1.</summary>
public class FreeDriveTrafficTests
{
    private sealed class Peer : IDisposable
    {
        /// <summary>
        /// The vehicle choice is stored before the scene starts, and the log capture opens before
        /// the systems are installed, so errors logged during start-up also reach the assertions on
        /// the log.
        /// </summary>
        public Peer(int seed, int vehicle)
        {
            var logger = new Logger { WriteToStandardError = false };
            var settings = SettingsStore.InMemory(logger);
            settings.WriteInt(StoredKeys.ChosenVehicle, vehicle);
            Engine = new Engine(new EngineOptions { Log = logger, Seed = seed, Settings = settings });
            Log = logger.Capture();
            GameSystems.Install(Engine);
            GameContent.Register(Engine);
            Engine.Start(FreeDriveScene.Name);
            Net = Engine.GetSystem<NetSystem>()!;
        }

        public Engine Engine { get; }
        public NetSystem Net { get; }
        public LogCapture Log { get; }
        public Korvex_NetworkManager Manager => Korvex_NetworkManager.Instance(Engine)!;
        public List<Server_Vehicle_TrafficHandler> Cars => Engine.FindAll<Server_Vehicle_TrafficHandler>();
        public List<Client_Vehicle_Manager> Players => Engine.FindAll<Client_Vehicle_Manager>();

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void A_host_and_two_clients_list_the_same_spawnables_and_see_the_same_traffic()
    {
        using var host = new Peer(seed: 1, vehicle: 2);
        Assert.True(host.Net.StartHost(0, host.Manager.Configuration()));
        using var first = new Peer(seed: 5, vehicle: 0);
        using var second = new Peer(seed: 9, vehicle: 1);
        Peer[] peers = [host, first, second];
        foreach (var client in new[] { first, second })
            Assert.True(client.Net.StartClient("127.0.0.1", host.Net.Port, client.Manager.Configuration()));

        // Players first, in vehicle order, then the traffic: matched by index, so alike everywhere.
        var names = host.Net.Spawnables.Select(t => t.Name).ToArray();
        Assert.Equal(host.Manager.PlayerTemplates.Select(t => t.Name), names.Take(host.Manager.PlayerTemplates.Count));
        Assert.Equal(["TrafficVan", "TrafficTaxi", "TrafficMinibus"], names.Skip(host.Manager.PlayerTemplates.Count));
        Assert.All(peers, p => Assert.Equal(names, p.Net.Spawnables.Select(t => t.Name)));

        int traffic = host.Engine.FindAll<Server_TrafficManager>().Single().TrafficSpawns.Length;
        Assert.True(traffic >= 40, $"{traffic} spawn points");
        Assert.True(Pump(peers, () => peers.All(p => p.Cars.Count == traffic && p.Players.Count == 3)), "every peer should hold the traffic and three players");

        var drift = new List<float>();
        Pump(peers, () =>
        {
            // Nothing is sampled before 6 s on the host's clock, which keeps the start out of the
            // figures. From then to 12 s, about 300 rounds of 0.02 s, copies are paired with host
            // objects by network id, and ids the host lacks are skipped.
            if (host.Engine.Clock.Time > 6.0)
                foreach (var client in new[] { first, second })
                    foreach (var (id, copy) in client.Net.Objects)
                        if (copy.Node.Get<Server_Vehicle_TrafficHandler>() is not null && host.Net.Objects.TryGetValue(id, out var original))
                            drift.Add(Vector3.Distance(original.Node.Position, copy.Node.Position));
            return host.Engine.Clock.Time > 12.0;
        });

        drift.Sort();
        float mean = drift.Average(), p95 = drift[(int)(drift.Count * 0.95)];
        Assert.True(mean < 0.5f && p95 < 1f, $"mean {mean:F2} m, 95th percentile {p95:F2} m");
        Assert.All(peers, p => Assert.Equal(traffic, p.Cars.Count)); // the clients' spawners placed nothing
        Assert.All(peers, p => Assert.Equal(0, p.Log.Count(LogLevel.Error)));
        Assert.All(peers, p => Assert.DoesNotContain(p.Log.Entries, e => e.Message.Contains("no spawnable template")));
    }

    /// <summary>
    /// Checks the condition before each round and once more after the last, so the final step
    /// counts. 1500 rounds of 0.02 s cap a wait at 30 s of engine time; the 1 ms sleep gives
    /// datagrams real time to arrive.
    /// </summary>
    private static bool Pump(Peer[] peers, Func<bool> until, int rounds = 1500)
    {
        for (int i = 0; i < rounds; i++)
        {
            if (until()) return true;
            foreach (var p in peers) p.Engine.RunFrame(0.02f);
            Thread.Sleep(1);
        }
        return until();
    }
}
