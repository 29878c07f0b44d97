using Korvex.Drive.Multiplayer;
using Korvex.Drive.Tests.Traffic;
using Korvex.Media.Rendering.Meshes;
using Korvex.Net.Testing;

namespace Korvex.Drive.Tests.Multiplayer;

/// <summary>What another player's join costs a client already in the town: its frames must not build a car's looks again.</summary>
public class JoinCostTests
{
    [Fact]
    public void A_player_joining_costs_a_client_in_the_town_little_allocation_and_cars_of_a_kind_share_their_meshes()
    {
        var network = new MemoryNetwork(seed: 1);
        using var host = TownPeer.Host(network, vehicle: 1);
        using var watcher = TownPeer.Join(network, host, seed: 2, vehicle: 0);
        var peers = new List<TownPeer> { host, watcher };
        void Tick(ref long watched)
        {
            foreach (var p in peers)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                p.Engine.RunFrame(1f / 60f);
                if (p == watcher) watched += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            network.Advance(1f / 60f);
        }
        long ignored = 0;
        for (int i = 0; i < 300 && watcher.Own is null; i++) Tick(ref ignored);
        Assert.NotNull(watcher.Own);
        for (int i = 0; i < 60; i++) Tick(ref ignored);

        // Two joins of the kind the watcher drives: the second car of a kind is the one that must be cheap.
        long allocated = 0;
        for (int join = 0; join < 2; join++)
        {
            var joiner = TownPeer.Join(network, host, seed: 10 + join, vehicle: 0);
            peers.Add(joiner);
            int cars = watcher.Engine.FindAll<Client_Vehicle_Manager>().Count;
            allocated = 0;
            for (int i = 0; i < 300 && watcher.Engine.FindAll<Client_Vehicle_Manager>().Count == cars; i++) Tick(ref allocated);
            for (int i = 0; i < 30; i++) Tick(ref allocated);
            Assert.Equal(cars + 1, watcher.Engine.FindAll<Client_Vehicle_Manager>().Count);
        }
        // Building a car's body and its wreck again was about 1.7 MB.
        Assert.InRange(allocated, 0, 600 * 1024);

        var meshes = watcher.Engine.FindAll<Client_Vehicle_Manager>().Where(c => c.Node.Name == watcher.Own!.Node.Name)
            .Select(c => c.Node.FindAllInChildren<MeshView>(includeHidden: true).Select(v => v.Mesh).ToList()).ToList();
        Assert.True(meshes.Count >= 3, $"{meshes.Count} cars of the watcher's kind");
        for (int i = 1; i < meshes.Count; i++) Assert.Equal(meshes[0], meshes[i], ReferenceEqualityComparer.Instance);
        foreach (var p in peers.Skip(2)) p.Dispose();
    }
}
