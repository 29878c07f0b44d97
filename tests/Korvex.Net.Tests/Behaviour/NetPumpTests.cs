using System.Numerics;
using Korvex.Net.Testing;
using Korvex.Net.Tests.Support;

namespace Korvex.Net.Tests.Behaviour;

/// <summary>The public in-memory network run by the fixed-step pump, with its seeded delay and loss.</summary>
public class NetPumpTests
{
    /// <summary>A host and a ready client on <paramref name="pump"/>, with a test car the client owns.</summary>
    private static (TestPeer Host, TestPeer Client, TestCar Server, TestCar Own) Pair(NetPump pump)
    {
        var host = new TestPeer(network: pump.Network);
        pump.Add(host.Engine);
        Assert.True(host.Net.StartHost(0, host.Config));
        host.Net.RequestReady();
        var client = new TestPeer(network: pump.Network);
        pump.Add(client.Engine);
        client.Net.ClientSceneChanged += _ => client.Net.RequestReady();
        Assert.True(client.Net.StartClient("memory", host.Net.Port, client.Config));
        Assert.True(pump.RunUntil(() => host.Net.Connections.Any(c => c is { IsLocal: false, IsReady: true }), 200));
        var node = host.Net.Instantiate(TestCar.Template, default, Quaternion.Identity);
        Assert.True(host.Net.AddPlayer(host.Net.Connections.Single(c => !c.IsLocal), node, 0));
        var server = node.Get<TestCar>()!;
        Assert.True(pump.RunUntil(() => client.Car(server.NetId) is { IsLocalPlayer: true }, 200));
        return (host, client, server, client.Car(server.NetId)!);
    }

    [Theory]
    [InlineData(0.0, 1)]
    [InlineData(0.1, 6)]
    public void A_command_arrives_after_the_delay_in_whole_ticks(double delay, int ticks)
    {
        var pump = new NetPump(new MemoryNetwork(), 0.02f);
        var (host, client, server, own) = Pair(pump);
        using var _h = host;
        using var _c = client;
        pump.Network.Delay = delay;

        own.CmdPush(1f);
        pump.Tick(); // the client flushes it at the end of this tick
        int waited = 0;
        while (server.Pushes.Count == 0 && waited < 50)
        {
            pump.Tick();
            waited++;
        }
        Assert.Equal(ticks, waited);
    }

    [Fact]
    public void Under_loss_and_jitter_reliable_commands_all_arrive_in_order_and_sequenced_state_never_goes_back()
    {
        var network = new MemoryNetwork(seed: 3) { Delay = 0.05, Jitter = 0.03, LossShare = 0.2 };
        var pump = new NetPump(network, 0.02f);
        Func<NetConfig, NetConfig> withFastState = c => c with { Spawnables = c.Spawnables.Append(ReplicationTests.FastState.Template).ToArray() };
        using var host = new TestPeer(setup: n => n.Catalog.Add<ReplicationTests.FastState>(), network: network, config: withFastState);
        using var client = new TestPeer(setup: n => n.Catalog.Add<ReplicationTests.FastState>(), network: network, config: withFastState);
        pump.Add(host.Engine).Add(client.Engine);
        Assert.True(host.Net.StartHost(0, host.Config));
        client.Net.ClientSceneChanged += _ => client.Net.RequestReady();
        Assert.True(client.Net.StartClient("memory", host.Net.Port, client.Config));
        Assert.True(pump.RunUntil(() => host.Net.Connections.Any(c => c is { IsLocal: false, IsReady: true }), 500));
        var node = host.Net.Instantiate(ReplicationTests.FastState.Template, default, Quaternion.Identity);
        var serverState = node.Get<ReplicationTests.FastState>()!;
        Assert.True(host.Net.AddPlayer(host.Net.Connections.Single(c => !c.IsLocal), node, 0));
        Assert.True(pump.RunUntil(() => client.Net.Objects.ContainsKey(serverState.NetId), 500));
        var copy = client.Net.Objects[serverState.NetId].Node.Get<ReplicationTests.FastState>()!;

        for (int i = 1; i <= 200; i++)
        {
            serverState.Counter = i;
            copy.SendTick(i);
            pump.Tick();
        }
        pump.RunFor(2.0);

        Assert.Equal(Enumerable.Range(1, 200), serverState.Ticks);
        Assert.True(network.Lost > 0 && network.Resent > 0, $"lost {network.Lost}, resent {network.Resent}");
        Assert.InRange(copy.Seen.Count, 50, 199);
        Assert.Equal(copy.Seen.OrderBy(v => v), copy.Seen);
        Assert.Equal(copy.Seen.Distinct(), copy.Seen);
    }

    [Fact]
    public void The_same_seed_gives_the_same_run()
    {
        string Run()
        {
            var pump = new NetPump(new MemoryNetwork(seed: 11) { Delay = 0.04, Jitter = 0.02, LossShare = 0.3 }, 1f / 60);
            var (host, client, server, own) = Pair(pump);
            using var _h = host;
            using var _c = client;
            for (int i = 0; i < 60; i++)
            {
                own.CmdPush(i);
                pump.Tick();
            }
            pump.RunFor(1.0);
            return $"{string.Join(",", own.Echoes)} lost {pump.Network.Lost} resent {pump.Network.Resent} at {pump.Ticks}";
        }
        var first = Run();
        Assert.Equal(first, Run());
        Assert.Contains("59", first);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.1)]
    public void Pings_measure_the_trip_and_a_state_arrives_stamped_with_the_time_it_held_on_the_server(double delay)
    {
        var pump = new NetPump(new MemoryNetwork(), 0.02f);
        var (host, client, server, own) = Pair(pump);
        using var _h = host;
        using var _c = client;
        pump.Network.Delay = delay;
        pump.RunFor(3.0);
        // Peers stepping together lose no physics time between one frame's send and the next frame's read.
        Assert.InRange(host.Net.Connections.Single(c => !c.IsLocal).RoundTripSeconds, 2 * delay - 0.005, 2 * delay + 0.025);
        Assert.InRange(client.Net.ServerRoundTripSeconds, 2 * delay - 0.005, 2 * delay + 0.025);

        server.syncHealth = 42;
        double held = server.ReportedAt;
        Assert.True(pump.RunUntil(() => own.syncHealth == 42, 100));
        Assert.InRange(own.ReportedAt - held, -0.025, 0.025);
    }
}
