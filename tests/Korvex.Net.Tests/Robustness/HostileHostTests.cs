using System.Numerics;
using Korvex.Net.Testing;
using Korvex.Net.Tests.Support;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Scene;

namespace Korvex.Net.Tests.Robustness;

/// <summary>
/// A server that spawns without end, tick by tick on the in-memory network: the client takes the
/// players and shared objects the server announced, with room to spare, at a bounded rate, and
/// leaves past either with its reason; an honest game of the same size is never left.
/// </summary>
public class HostileHostTests
{
    /// <summary>Stands for the traffic spawner: announces how many shared objects its scene holds.</summary>
    private sealed class Spawner(int most) : Component, INetSpawner
    {
        public int MostSpawned => most;
    }

    private static (NetPump Pump, TestPeer Host, TestPeer Client) Game(int shared)
    {
        var pump = new NetPump(new MemoryNetwork(), 0.02f);
        void Arena(Korvex.Runtime.Engine e) => e.Create("Spawner").Attach(new Spawner(shared));
        var host = new TestPeer(buildArena: Arena, network: pump.Network);
        var client = new TestPeer(buildArena: Arena, network: pump.Network);
        pump.Add(host.Engine).Add(client.Engine);
        Assert.True(host.Net.StartHost(0, host.Config));
        // As a game's client does: asking for a player makes it ready (this server gives none).
        client.Net.ClientSceneChanged += _ => client.Net.RequestAddPlayer(0);
        Assert.True(client.Net.StartClient("memory", host.Net.Port, client.Config));
        Assert.True(pump.RunUntil(() => host.Net.Connections.Any(c => c is { IsLocal: false, IsReady: true }), 200));
        return (pump, host, client);
    }

    private static SceneNode SpawnCar(TestPeer host)
    {
        var node = host.Net.Instantiate(TestCar.Template, default, Quaternion.Identity);
        Assert.True(host.Net.Spawn(node));
        return node;
    }

    [Fact]
    public void A_server_spawning_far_beyond_what_it_announced_is_left_with_the_reason()
    {
        var (pump, host, client) = Game(shared: 40);
        using var _h = host;
        using var _c = client;
        // Copies are removed at the end of the frame: count them as the client leaves.
        int made = -1;
        client.Net.ClientDisconnected += (_, _) => made = client.Engine.FindAll<TestCar>().Count;
        for (int tick = 0; tick < 30 && client.Net.IsClientActive; tick++)
        {
            for (int i = 0; i < 100; i++) SpawnCar(host);
            pump.Tick();
        }

        // 17 players (the host's default) and 40 shared, a quarter more and 16: 87 at most.
        Assert.False(client.Net.IsClientActive);
        Assert.Contains("the server spawned more than 87 objects (it announced 17 players and 40 shared objects)", client.Net.LastDisconnectReason);
        Assert.Equal(87, made);
        Assert.Empty(client.Net.Objects);
        Assert.Single(client.Lines(LogLevel.Error), l => l.StartsWith("left the game at"));
    }

    [Fact]
    public void A_server_that_spawns_and_destroys_without_pause_is_left_once_its_rate_is_spent()
    {
        var (pump, host, client) = Game(shared: 40);
        using var _h = host;
        using var _c = client;
        for (int tick = 0; tick < 1000 && client.Net.IsClientActive; tick++)
        {
            var car = SpawnCar(host);
            pump.Tick();
            host.Net.Destroy(car);
        }
        Assert.False(client.Net.IsClientActive);
        Assert.Contains("the server spawned faster than 21.8 objects a second", client.Net.LastDisconnectReason);
    }

    [Fact]
    public void An_honest_game_of_the_announced_size_with_players_respawning_is_never_left()
    {
        var (pump, host, client) = Game(shared: 40);
        using var _h = host;
        using var _c = client;
        for (int i = 0; i < 40; i++) SpawnCar(host);
        var players = Enumerable.Range(0, 16).Select(_ => SpawnCar(host)).ToArray();
        pump.Run(5);
        Assert.Equal(56, client.Net.Objects.Count);

        // Every player respawns every 3 s, all at once: a fresh car before the old one is gone.
        for (int round = 0; round < 10; round++)
        {
            for (int p = 0; p < players.Length; p++)
            {
                var fresh = SpawnCar(host);
                host.Net.Destroy(players[p]);
                players[p] = fresh;
            }
            pump.RunFor(3);
        }
        Assert.True(client.Net.IsClientConnected, client.Net.LastDisconnectReason);
        Assert.Equal(56, client.Net.Objects.Count);
    }
}
