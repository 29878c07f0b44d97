/*
 * Checks that the host's spawner fills the road with traffic and that a client gets its cars over
 * the network alone. The networked tests build one Peer per side on a shared MemoryNetwork and
 * start the host first, because the client connects to the port the host was given. Pump then
 * steps both engines and the network together until a condition holds. The spawner's edge cases
 * need no second engine and run on a TrafficFixture instead.
 */
using System.Numerics;
using Korvex.Drive.Content;
using Korvex.Drive.Content.Scenes;
using Korvex.Drive.Content.Templates;
using Korvex.Drive.Traffic;
using Korvex.Net;
using Korvex.Net.Testing;
using Korvex.Runtime;
using Korvex.Runtime.Logging;

namespace Korvex.Drive.Tests.Traffic;

/// <summary>The spawner and the traffic's mirroring, a host and a client on the in-memory network tick by tick.</summary>
public class TrafficNetworkTests
{
    private sealed class Peer : IDisposable
    {
        /// <summary>
        /// Systems and content are registered before Start, which takes the scene by name. The
        /// network attaches last, since the NetSystem is fetched from the running engine.
        /// </summary>
        public Peer(MemoryNetwork network, string scene, int seed = 1)
        {
            var logger = new Logger { WriteToStandardError = false };
            Engine = new Engine(new EngineOptions { Log = logger, Seed = seed });
            Log = logger.Capture();
            GameSystems.Install(Engine);
            GameContent.Register(Engine);
            Engine.Start(scene);
            Net = Engine.GetSystem<NetSystem>()!;
            Network = network;
            network.Attach(Net);
        }

        public MemoryNetwork Network { get; }

        public Engine Engine { get; }
        public NetSystem Net { get; }
        public LogCapture Log { get; }
        public List<Server_Vehicle_TrafficHandler> Cars => Engine.FindAll<Server_Vehicle_TrafficHandler>();
        public NetConfig Config => NetSession.Of(Engine)!.Configuration();

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// Each round steps every engine by 0.02 s and then the network once, so the default 1500
    /// rounds are 30 simulated seconds. Only the first peer's network is advanced, so all peers
    /// must share it. The condition is tested before each round and once more after the last; the
    /// result says whether it held.
    /// </summary>
    private static bool Pump(IEnumerable<Peer> peers, Func<bool> until, int rounds = 1500)
    {
        var all = peers.ToList();
        for (int i = 0; i < rounds; i++)
        {
            if (until()) return true;
            foreach (var p in all) p.Engine.RunFrame(0.02f);
            all[0].Network.Advance(0.02f);
        }
        return until();
    }

    [Fact]
    public void The_host_spawns_one_car_per_spawn_point_bound_to_it_and_a_client_spawns_none_of_its_own()
    {
        var network = new MemoryNetwork();
        using var host = new Peer(network, TrafficViewScene.Name);
        Assert.True(host.Net.StartHost(0, host.Config));
        using var client = new Peer(network, TrafficViewScene.Name, seed: 9);
        Assert.True(client.Net.StartClient("127.0.0.1", host.Net.Port, client.Config));
        var manager = host.Engine.FindAll<Server_TrafficManager>().Single();
        Assert.True(manager.TrafficSpawns.Length >= 40);
        Assert.True(Pump([host, client], () => client.Cars.Count == manager.TrafficSpawns.Length));
        // The condition is never true, so all 20 rounds run (0.4 s), which gives any surplus car
        // time to show up before the counts are compared.
        Pump([host, client], () => false, rounds: 20);

        Assert.Equal(manager.TrafficSpawns.Length, host.Cars.Count);
        Assert.Equal(host.Cars.Count, client.Cars.Count); // the client's own spawner placed nothing
        foreach (var car in host.Cars)
        {
            var spawn = car.UsedSpawnPoint!;
            Assert.Equal(spawn.Get<Traffic_SpawnPoint>()!.FirstNode, car.CurrentNode ?? spawn.Get<Traffic_SpawnPoint>()!.FirstNode);
            Assert.Equal(Server_Vehicle_TrafficHandler.TrafficVehicleTag, car.Node.Tag);
        }
        Assert.Equal(3, host.Cars.Select(c => c.Node.Name).Distinct().Count()); // every template drawn
        // A used spawn point is a mark of the spawner having placed the car, so null here shows
        // that the client's cars are mirrored ones.
        Assert.All(client.Cars, c => Assert.Null(c.UsedSpawnPoint));
        Assert.Equal(0, host.Log.Count(LogLevel.Error) + client.Log.Count(LogLevel.Error));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 1)]
    public void Empty_spawn_lists_spawn_nothing_quietly_and_one_template_serves_every_point(int spawns, int templates)
    {
        using var host = new TrafficFixture();
        var first = host.Waypoint(0f, 20f);
        var points = Enumerable.Range(0, spawns).Select(i =>
        {
            var n = host.Engine.Create("Spawn", new Vector3(i * 10f, 0.3f, 0f));
            n.Attach(new Traffic_SpawnPoint { FirstNode = first.Node });
            return n;
        }).ToArray();
        // Setting up the waypoint and spawn points may log; clearing here leaves only what
        // spawning itself writes for the last check.
        host.Log.Clear();
        var manager = host.Engine.Create("Manager").Attach(new Server_TrafficManager { TrafficSpawns = points, TrafficVehicleTemplates = TrafficCarTemplate.All.Take(templates).ToArray() });
        manager.SpawnVehicles();
        host.Frames(3);
        // The exact count after three frames also catches a point that is served twice.
        Assert.Equal(spawns, host.Engine.FindAll<Server_Vehicle_TrafficHandler>().Count);
        Assert.All(host.Engine.FindAll<Server_Vehicle_TrafficHandler>(), c => Assert.Equal("TrafficVan", c.Node.Name));
        Assert.All(host.Engine.FindAll<Server_Vehicle_TrafficHandler>(), c => Assert.Equal(first.Node, c.CurrentNode));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_client_sees_the_hosts_traffic_where_it_is()
    {
        var network = new MemoryNetwork();
        using var host = new Peer(network, TrafficViewScene.Name);
        Assert.True(host.Net.StartHost(0, host.Config));
        using var client = new Peer(network, TrafficViewScene.Name, seed: 5);
        Assert.True(client.Net.StartClient("127.0.0.1", host.Net.Port, client.Config));
        Assert.True(Pump([host, client], () => client.Cars.Count == host.Cars.Count && host.Cars.Count > 0));

        var drift = new List<float>();
        var stopsSeen = new HashSet<uint>();
        // The condition doubles as the sampler: Pump calls it once a round, after both engines and
        // the network have moved on. It samples from 6 s to 12 s of host time, leaving out the
        // start.
        Pump([host, client], () =>
        {
            if (host.Engine.Clock.Time > 6.0)
                foreach (var (id, copy) in client.Net.Objects)
                {
                    // Networked objects that are not traffic are skipped, as are ids the host does
                    // not hold, because there is no original to measure against.
                    if (copy.Node.Get<Server_Vehicle_TrafficHandler>() is not { } mirror || !host.Net.Objects.TryGetValue(id, out var original)) continue;
                    drift.Add(Vector3.Distance(original.Node.Position, copy.Node.Position));
                    if (mirror.BackLights.All(l => l.Shown)) stopsSeen.Add(id);
                }
            return host.Engine.Clock.Time > 12.0;
        });

        drift.Sort();
        // The sort is needed for the percentile, which is read by index: of 1000 samples it takes
        // the one at 950.
        float mean = drift.Average(), p95 = drift[(int)(drift.Count * 0.95)];
        Assert.True(mean < 0.5f && p95 < 1f, $"mean {mean:F2} m, 95th percentile {p95:F2} m");
        Assert.NotEmpty(stopsSeen); // brake lights follow the server's stops
    }
}
