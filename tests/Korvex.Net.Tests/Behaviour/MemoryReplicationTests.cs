/*
 * Pins down in which frame state, commands and remote calls arrive, what survives a lossy link and
 * how many clients fit on a host. Host and JoinReady set up the peers on one shared MemoryNetwork,
 * and Tick moves them all forward. Where a test must look between sending and arrival, it calls
 * Frame and Deliver itself: a message flushed in one frame needs a Deliver and then a frame of the
 * receiver before its effect is checked.
 */
using System.Numerics;
using Korvex.Net.Testing;
using Korvex.Net.Tests.Support;

namespace Korvex.Net.Tests.Behaviour;

/// <summary>
/// Replication driven tick by tick over in-memory links: each tick every peer runs one frame, then
/// whatever was flushed is delivered, so each assertion can say exactly when a message arrives.
/// <see cref="ReplicationTests"/> runs the same behaviours waiting on conditions instead.
/// </summary>
public class MemoryReplicationTests
{
    /// <summary>
    /// Delivery comes after all the frames, so a peer later in the list does not see in this tick
    /// what an earlier one just sent.
    /// </summary>
    private static void Tick(MemoryNetwork network, params TestPeer[] peers)
    {
        foreach (var p in peers) p.Frame();
        network.Deliver();
    }

    private static TestPeer Host(MemoryNetwork network, Action<NetSystem>? setup = null, Func<NetConfig, NetConfig>? config = null)
    {
        var host = new TestPeer(setup: setup, config: config, network: network);
        Assert.True(host.Net.StartHost(0, host.Config));
        return host;
    }

    /// <summary>
    /// The wait ends when any remote client is ready, so it proves something about this client only
    /// if it is the first to join the host.
    /// </summary>
    private static TestPeer JoinReady(MemoryNetwork network, TestPeer host, Action<NetSystem>? setup = null, Func<NetConfig, NetConfig>? config = null)
    {
        var client = new TestPeer(setup: setup, config: config, network: network);
        client.Net.ClientSceneChanged += _ => client.Net.RequestReady();
        Assert.True(client.Net.StartClient("memory", host.Net.Port, client.Config));
        for (int i = 0; i < 5 && !host.Net.Connections.Any(c => c is { IsLocal: false, IsReady: true }); i++) Tick(network, host, client);
        Assert.True(host.Net.Connections.Any(c => c is { IsLocal: false, IsReady: true }), "the client was not ready within 5 ticks");
        return client;
    }

    [Fact]
    public void A_state_change_arrives_one_tick_later_and_a_change_inside_the_send_interval_waits_without_sending()
    {
        var network = new MemoryNetwork();
        using var host = Host(network);
        using var client = JoinReady(network, host);
        var node = host.Net.Instantiate(TestCar.Template, default, Quaternion.Identity);
        var car = node.Get<TestCar>()!;
        Assert.True(host.Net.Spawn(node));
        // Six ticks bring the spawn over and let the send interval run out; otherwise the change
        // below might not leave in the very next frame.
        for (int i = 0; i < 6; i++) Tick(network, host, client);
        var copy = client.Car(car.NetId)!;

        car.syncHealth = 55;
        host.Frame();
        Assert.Equal(100, copy.syncHealth); // sent, still in flight
        network.Deliver();
        client.Frame();
        Assert.Equal(55, copy.syncHealth);
        // Bit 0x2 is syncHealth, the only field changed, so the name did not travel.
        Assert.Equal(new[] { 0x2u }, copy.ReceivedMasks);

        // Right after a send, a change waits out the interval and nothing travels meanwhile.
        car.syncHealth = 56;
        car.syncName = "b";
        long sent = host.Net.MessagesSent;
        for (int i = 0; i < 4; i++)
        {
            Tick(network, host, client);
            // The waiting changes stay marked, 0x1 for the name and 0x2 for the health, and later
            // leave together as one 0x3 update.
            Assert.Equal(0x3u, car.DirtyMask);
        }
        Assert.Equal(sent, host.Net.MessagesSent);
        for (int i = 0; i < 2; i++) Tick(network, host, client);
        // If the host sent only in the last tick, the update was delivered after the client's
        // frame, so the client needs one more to read it.
        client.Frame();
        Assert.Equal((56, "b"), (copy.syncHealth, copy.syncName));
        Assert.Equal(new[] { 0x2u, 0x3u }, copy.ReceivedMasks);
        Assert.Equal(new[] { "b" }, copy.NameHooks);
    }

    [Fact]
    public void A_command_reaches_the_server_one_delivery_later_and_its_remote_call_the_client_one_more()
    {
        var network = new MemoryNetwork();
        using var host = Host(network);
        // Host does not make the host's own client ready, so the test asks here; that client's
        // echoes are checked below.
        host.Net.RequestReady();
        using var client = JoinReady(network, host);
        var node = host.Net.Instantiate(TestCar.Template, default, Quaternion.Identity);
        Assert.True(host.Net.AddPlayer(host.Net.Connections.Single(c => !c.IsLocal), node, 0));
        var serverCar = node.Get<TestCar>()!;
        for (int i = 0; i < 3; i++) Tick(network, host, client);
        var own = client.Car(serverCar.NetId)!;
        Assert.True(own.IsLocalPlayer);

        own.CmdPush(1.5f);
        own.CmdPush(2.5f);
        client.Frame();
        host.Frame();
        Assert.Empty(serverCar.Pushes); // flushed, not delivered
        network.Deliver();
        host.Frame();
        Assert.Equal(new[] { 1.5f, 2.5f }, serverCar.Pushes);
        Assert.Equal(new[] { 1.5f, 2.5f }, serverCar.Echoes); // the host's own client, within the same frame
        // The remote call to the joined client has been flushed but still needs a delivery and a
        // frame.
        Assert.Empty(own.Echoes);
        network.Deliver();
        client.Frame();
        Assert.Equal(new[] { 1.5f, 2.5f }, own.Echoes);
    }

    [Fact]
    public void Channel_1_state_lost_and_reordered_never_goes_back_while_channel_0_commands_all_arrive_in_order()
    {
        var network = new MemoryNetwork(seed: 7) { LossShare = 0.3, Reorder = true };
        // Both peers need the template among their spawnables and the type in their catalog, so
        // each gets the same setup.
        Func<NetConfig, NetConfig> withFastState = c => c with { Spawnables = c.Spawnables.Append(ReplicationTests.FastState.Template).ToArray() };
        using var host = Host(network, n => n.Catalog.Add<ReplicationTests.FastState>(), withFastState);
        using var client = JoinReady(network, host, n => n.Catalog.Add<ReplicationTests.FastState>(), withFastState);
        var node = host.Net.Instantiate(ReplicationTests.FastState.Template, default, Quaternion.Identity);
        var serverState = node.Get<ReplicationTests.FastState>()!;
        Assert.True(host.Net.AddPlayer(host.Net.Connections.Single(c => !c.IsLocal), node, 0));
        for (int i = 0; i < 3; i++) Tick(network, host, client);
        var copy = client.Net.Objects[serverState.NetId].Node.Get<ReplicationTests.FastState>()!;

        for (int i = 1; i <= 100; i++)
        {
            serverState.Counter = i;
            copy.SendTick(i);
            host.Frame();
            client.Frame();
            // Two steps' messages travel together, so reordering can swap them.
            if (i % 2 == 0) network.Deliver();
        }
        // The last command was delivered at the end of step 100, and the host reads it only in its
        // next frame.
        for (int i = 0; i < 2; i++) Tick(network, host, client);

        Assert.Equal(Enumerable.Range(1, 100), serverState.Ticks);
        Assert.True(network.Lost > 0);
        // At least one value came through and at least one of the hundred was skipped, so the
        // order checks below are not met by an empty list or a perfect link.
        Assert.InRange(copy.Seen.Count, 1, 99);
        // Seen must equal its own sorted copy: had 4 arrived before 3, the late 3 must not show up
        // after it.
        Assert.Equal(copy.Seen.OrderBy(v => v), copy.Seen);
        Assert.Equal(copy.Seen.Distinct(), copy.Seen);
    }

    [Fact]
    public void By_default_sixteen_clients_join_beside_the_hosts_own_and_the_next_is_refused_as_full()
    {
        var network = new MemoryNetwork();
        // Puts the default player limit in place of the one in the test config.
        using var host = Host(network, config: c => c with { MaxPlayers = NetConfig.Default.MaxPlayers });
        // One client more than fits: the limit of 17 includes the host's own, which leaves 16
        // places. The last to start, index 16, is the one expected to be refused.
        var clients = Enumerable.Range(0, 17).Select(_ => new TestPeer(network: network)).ToList();
        try
        {
            foreach (var c in clients) Assert.True(c.Net.StartClient("memory", host.Net.Port, c.Config));
            for (int i = 0; i < 4; i++) Tick(network, clients.Prepend(host).ToArray());

            Assert.Equal(16, clients.Count(c => c.Net.IsClientConnected));
            Assert.Equal(17, host.Net.Connections.Count); // the host's own counts
            Assert.Equal("refused by the server: the server is full (17 players)", clients[16].Net.LastDisconnectReason);
        }
        finally
        {
            // The clients are in a list rather than in using declarations, so they are disposed
            // here even when an assertion fails.
            foreach (var c in clients) c.Dispose();
        }
    }
}
