using System.Numerics;
using Korvex.Net.Tests.Support;

namespace Korvex.Net.Tests.Performance;

/// <summary>A host serving a client that sends a command every step allocates nothing per frame.</summary>
public sealed class AllocationTests
{
    /// <summary>
    /// Given to host and client alike, as is the catalog entry for Pinger.
    /// </summary>
    private static readonly Func<NetConfig, NetConfig> WithPinger = c => c with { Spawnables = c.Spawnables.Append(Pinger.Template).ToArray() };

    // Over the real socket on 127.0.0.1, end-to-end: the allocations that matter are the UDP
    // transport's and the library's (the in-memory network allocates for its own bookkeeping).
    [Fact]
    public void A_host_receiving_a_command_every_step_and_sending_its_state_allocates_nothing()
    {
        using var host = TestPeer.Host(setup: n => n.Catalog.Add<Pinger>(), config: WithPinger, udp: true);
        using var client = TestPeer.Join(host, setup: n => n.Catalog.Add<Pinger>(), config: WithPinger);
        client.Net.ClientSceneChanged += _ => client.Net.RequestReady();
        Assert.True(Pump.Until(() => host.Net.Connections.Any(c => c is { IsLocal: false, IsReady: true }), host, client));
        var node = host.Net.Instantiate(Pinger.Template, default, Quaternion.Identity);
        Assert.True(host.Net.AddPlayer(host.Net.Connections.First(c => !c.IsLocal), node, 0));
        var served = node.Get<Pinger>()!;
        Assert.True(Pump.Until(() => client.Net.Objects.TryGetValue(served.NetId, out var o) && o.IsLocalPlayer, host, client));
        var own = client.Net.Objects[served.NetId].Node.Get<Pinger>()!;

        // Each round's host frames run until the round's command has been served, so every window
        // measured holds the receiving, the hook and the state sent back, however slow the socket.
        int value = 0;
        void Round(ref long hostBytes)
        {
            own.CmdPing(++value);
            client.Frame();
            for (int tries = 0; served.Pings < value && tries < 5000; tries++)
            {
                if (tries > 0) Thread.Sleep(1);
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.Frame();
                hostBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }

        long warm = 0;
        for (int i = 0; i < 100; i++) Round(ref warm);

        // The library's pools may grow now and then; a cost paid every frame shows in every window.
        long least = long.MaxValue;
        for (int window = 0; window < 4; window++)
        {
            long bytes = 0;
            for (int i = 0; i < 50; i++) Round(ref bytes);
            least = Math.Min(least, bytes);
        }
        Assert.True(served.Pings == value, $"{served.Pings} of {value} commands arrived");
        Assert.True(served.Hooks >= value, $"the hook ran {served.Hooks} times for {value} commands");
        Assert.True(least == 0, $"{least} bytes per 50 host frames");
    }

    [Fact]
    public void Setting_a_replicated_variable_with_a_hook_on_the_host_allocates_nothing()
    {
        using var host = TestPeer.Host(setup: n => n.Catalog.Add<Pinger>(), config: WithPinger);
        var node = host.Net.Instantiate(Pinger.Template, default, Quaternion.Identity);
        Assert.True(host.Net.Spawn(node));
        var pinger = node.Get<Pinger>()!;
        // Runs the hook once ahead of the measurement and makes the loop's first value, 0, a
        // change: 1 + 1,000 gives 1,001.
        pinger.syncLast = -1;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) pinger.syncLast = i;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(1001, pinger.Hooks);
        Assert.True(bytes == 0, $"{bytes} bytes for 1000 sets");
    }
}
