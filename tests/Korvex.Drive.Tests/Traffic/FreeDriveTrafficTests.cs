/*
 * Runs the town with a host and two clients on one pump and checks that all three agree on the
 * traffic. It first compares the spawnable lists, then waits until every peer holds the traffic
 * and three players. After that it measures how far the clients' traffic cars lie from the host's
 * and looks for errors in the logs.
 */
using System.Numerics;
using Korvex.Drive.Multiplayer;
using Korvex.Drive.Traffic;
using Korvex.Net.Testing;
using Korvex.Runtime.Logging;

namespace Korvex.Drive.Tests.Traffic;

/// <summary>The play scene's traffic with a host and two clients on the in-memory network, tick by tick.</summary>
public class FreeDriveTrafficTests
{
    [Fact]
    public void A_host_and_two_clients_list_the_same_spawnables_and_see_the_same_traffic()
    {
        var network = new MemoryNetwork();
        using var host = TownPeer.Host(network, seed: 1, vehicle: 2);
        using var first = TownPeer.Join(network, host, seed: 5, vehicle: 0);
        using var second = TownPeer.Join(network, host, seed: 9, vehicle: 1);
        TownPeer[] peers = [host, first, second];
        var pump = new NetPump(network);
        foreach (var p in peers) pump.Add(p.Engine);

        // Players first, in vehicle order, then the traffic: matched by index, so alike everywhere.
        var names = host.Net.Spawnables.Select(t => t.Name).ToArray();
        Assert.Equal(host.Manager.PlayerTemplates.Select(t => t.Name), names.Take(host.Manager.PlayerTemplates.Count));
        Assert.Equal(["TrafficVan", "TrafficTaxi", "TrafficMinibus"], names.Skip(host.Manager.PlayerTemplates.Count));
        Assert.All(peers, p => Assert.Equal(names, p.Net.Spawnables.Select(t => t.Name)));

        // The expected traffic count comes from the host's spawn points, and every peer has to
        // reach exactly this number.
        int traffic = host.Engine.FindAll<Server_TrafficManager>().Single().TrafficSpawns.Length;
        Assert.True(traffic >= 40, $"{traffic} spawn points");
        Assert.True(pump.RunUntil(() => peers.All(p => p.Traffic.Count == traffic && p.Engine.FindAll<Client_Vehicle_Manager>().Count == 3)),
            "every peer should hold the traffic and three players");

        var drift = new List<float>();
        // The condition also collects the samples: it records on each check between 6 and 12
        // seconds of the host's clock, then ends the run.
        pump.RunUntil(() =>
        {
            if (host.Engine.Clock.Time > 6.0)
                foreach (var client in new[] { first, second })
                    foreach (var (id, copy) in client.Net.Objects)
                        if (copy.Node.Get<Server_Vehicle_TrafficHandler>() is not null && host.Net.Objects.TryGetValue(id, out var original))
                            drift.Add(Vector3.Distance(original.Node.Position, copy.Node.Position));
            return host.Engine.Clock.Time > 12.0;
        });

        drift.Sort();
        // The index needs the sorted list: with 1000 samples it is 950. Average throws on an empty
        // list, so a run without samples fails instead of passing.
        float mean = drift.Average(), p95 = drift[(int)(drift.Count * 0.95)];
        Assert.True(mean < 0.5f && p95 < 1f, $"mean {mean:F2} m, 95th percentile {p95:F2} m");
        Assert.All(peers, p => Assert.Equal(traffic, p.Traffic.Count)); // the clients' spawners placed nothing
        Assert.All(peers, p => Assert.Equal(0, p.Log.Count(LogLevel.Error)));
        Assert.All(peers, p => Assert.DoesNotContain(p.Log.Entries, e => e.Message.Contains("no spawnable template")));
    }
}
