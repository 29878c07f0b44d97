using System.Numerics;
using Korvex.Net.Tests.Support;
using Korvex.Runtime.Logging;

namespace Korvex.Net.Tests.Behaviour;

/// <summary>
/// A host and clients pumped until what they wait for has happened, on the in-memory network; the
/// test of losses through the library's own resends runs over the real socket on 127.0.0.1
/// (end-to-end). <see cref="MemoryReplicationTests"/> says at which tick each message arrives.
/// </summary>
public class ReplicationTests
{
    /// <summary>Connects a client and makes it ready (as asking for a player does) so it receives spawns.</summary>
    private static TestPeer JoinReady(TestPeer host, Action<NetSystem>? setup = null, Func<NetConfig, NetConfig>? config = null)
    {
        var client = TestPeer.Join(host, setup: setup, config: config);
        // Runs when the client learns of its scene; the host sends no spawns to a connection that
        // has not asked to be ready.
        client.Net.ClientSceneChanged += _ => client.Net.RequestReady();
        Assert.True(Pump.Until(() => host.Net.Connections.Any(c => !c.IsLocal && c.IsReady), host, client), "client never became ready");
        return client;
    }

    /// <summary>
    /// Sets the variables before Spawn, so they travel as part of the initial state and not as a
    /// later update. The setters still run the host's own hooks.
    /// </summary>
    private static TestCar SpawnCar(TestPeer host, string? name = null, int health = 100, Vector3 position = default)
    {
        var node = host.Net.Instantiate(TestCar.Template, position, Quaternion.Identity);
        var car = node.Get<TestCar>()!;
        car.syncName = name;
        car.syncHealth = health;
        Assert.True(host.Net.Spawn(node));
        return car;
    }

    [Fact]
    public void Spawned_object_reaches_clients_with_its_id_pose_and_initial_state_and_late_joiners_get_the_current_state()
    {
        using var host = TestPeer.Host();
        using var early = JoinReady(host);
        var car = SpawnCar(host, "first", 80, new Vector3(1, 2, 3));
        uint id = car.NetId;
        Assert.True(Pump.Until(() => early.Car(id) is not null, host, early));
        // A separate object in the client's own scene; the peers share a process but no
        // components.
        var copy = early.Car(id)!;
        Assert.Equal(("first", 80), (copy.syncName, copy.syncHealth));
        Assert.Equal(new Vector3(1, 2, 3), copy.Node.Position);
        Assert.Empty(copy.NameHooks); // the initial state is stored, not hooked
        Assert.Equal(1, copy.ClientStarts);

        car.syncName = "renamed";
        car.syncHealth = 42;
        // Waiting here makes sure the change has already gone out, so the late joiner can get it
        // only from its spawn message.
        Assert.True(Pump.Until(() => copy.syncName == "renamed", host, early));
        using var late = JoinReady(host);
        Assert.True(Pump.Until(() => late.Car(id) is not null, host, early, late));
        Assert.Equal(("renamed", 42), (late.Car(id)!.syncName, late.Car(id)!.syncHealth));
        // No hook ran, which shows the current values came as initial state and not as a replayed
        // update.
        Assert.Empty(late.Car(id)!.NameHooks);
    }

    [Fact]
    public void A_command_from_the_owner_runs_on_the_server_and_its_remote_call_reaches_every_client_the_hosts_own_included()
    {
        using var host = TestPeer.Host();
        // Without this the host's own client would not be ready, and serverCar would record no
        // echoes.
        host.Net.RequestReady();
        using var client = JoinReady(host);
        var node = host.Net.Instantiate(TestCar.Template, default, Quaternion.Identity);
        var clientConnection = host.Net.Connections.Single(c => !c.IsLocal);
        Assert.True(host.Net.AddPlayer(clientConnection, node, 0));
        var serverCar = node.Get<TestCar>()!;
        // Commands may be sent only by the owner, so the test waits for ownership as well as for
        // the object.
        Assert.True(Pump.Until(() => client.Car(serverCar.NetId) is { IsLocalPlayer: true }, host, client));
        var own = client.Car(serverCar.NetId)!;
        Assert.True(own.HasAuthority);
        Assert.Equal(1, own.LocalPlayerStarts);

        own.CmdPush(1.5f);
        own.CmdPush(2.5f);
        // The two echo lists fill by different routes, so both have to be awaited.
        Assert.True(Pump.Until(() => own.Echoes.Count == 2 && serverCar.Echoes.Count == 2, host, client));
        Assert.Equal(new[] { 1.5f, 2.5f }, serverCar.Pushes);
        Assert.Equal(new[] { 1.5f, 2.5f }, own.Echoes);
        Assert.Equal(new[] { 1.5f, 2.5f }, serverCar.Echoes); // through the host's own client
    }

    [Fact]
    public void On_the_host_a_command_runs_at_once_and_sends_nothing()
    {
        using var host = TestPeer.Host();
        host.Net.RequestReady();
        var node = host.Net.Instantiate(TestCar.Template, default, Quaternion.Identity);
        // With no remote client, the first connection is the host's own.
        Assert.True(host.Net.AddPlayer(host.Net.Connections[0], node, 0));
        var car = node.Get<TestCar>()!;
        Assert.True(Pump.Until(() => car.IsLocalPlayer, host));
        // Taken after the spawn has settled, so that the later comparison covers just the command
        // and its remote call.
        long sent = host.Net.MessagesSent;

        car.CmdPush(7f);
        Assert.Equal(new[] { 7f }, car.Pushes);
        Assert.Empty(car.Echoes); // the remote call travels through the layer to the host's own client
        Pump.Frames(1, host);
        // One frame of the host is enough, since the call only passes through its own queue.
        Assert.Equal(new[] { 7f }, car.Echoes);
        // The count covers messages sent to remote peers; the local round trip adds none.
        Assert.Equal(sent, host.Net.MessagesSent);
    }

    [Fact]
    public void Updates_carry_only_the_changed_variables_only_after_the_send_interval_and_hooks_run_on_clients_and_host()
    {
        using var host = TestPeer.Host();
        using var client = JoinReady(host);
        var car = SpawnCar(host, "a", 100);
        Assert.True(Pump.Until(() => client.Car(car.NetId) is not null, host, client));
        var copy = client.Car(car.NetId)!;

        // Setting the value it already holds marks nothing.
        car.syncHealth = 100;
        Assert.Equal(0u, car.DirtyMask);

        // Ten frames of 0.02 s are 0.2 s, twice the send interval, so the next change need not
        // wait.
        Pump.Frames(10, host);
        car.syncHealth = 55;
        // Each variable has its own bit: syncName is 0x1 and syncHealth 0x2.
        Assert.Equal(0x2u, car.DirtyMask);
        Pump.Frames(2, host);
        Assert.Equal(0u, car.DirtyMask); // the interval had passed since spawn: sent at the frame's end
        Assert.True(Pump.Until(() => copy.syncHealth == 55, host, client));
        Assert.Equal(new[] { 0x2u }, copy.ReceivedMasks);
        Assert.Empty(copy.NameHooks);

        // A change right after a send waits for the interval (0.1 s = 5 frames of 0.02 s).
        Pump.Frames(6, host);
        car.syncHealth = 56;
        // This one frame sends the health and starts a new interval, which the name change below
        // then falls into.
        Pump.Frames(1, host);
        Assert.Equal(0u, car.DirtyMask);
        car.syncName = "b";
        Assert.Equal(new[] { "a", "b" }, car.NameHooks); // host: the hook runs in the setter, once per set
        // Frames one to four after the send are too early, so the bit must survive each of them.
        for (int i = 0; i < 4; i++)
        {
            Pump.Frames(1, host);
            Assert.Equal(0x1u, car.DirtyMask);
        }
        Assert.True(Pump.Until(() => copy.syncName == "b", host, client));
        // Three updates, each with a single bit: health 55, health 56, then the name.
        Assert.Equal(new[] { 0x2u, 0x2u, 0x1u }, copy.ReceivedMasks);
        // The client never hooks "a", as that came with the spawn; the host's list above holds it
        // because the setter ran there.
        Assert.Equal(new[] { "b" }, copy.NameHooks);

        // Nothing changed: nothing is sent.
        long sent = host.Net.MessagesSent;
        // 30 frames are 0.6 s, or six send intervals, in which an idle object must stay silent.
        Pump.Frames(30, host, client);
        Assert.Equal(sent, host.Net.MessagesSent);
    }

    [Fact]
    public void Destroy_reaches_every_client()
    {
        using var host = TestPeer.Host();
        using var client = JoinReady(host);
        var car = SpawnCar(host);
        uint id = car.NetId;
        Assert.True(Pump.Until(() => client.Car(id) is not null, host, client));
        // Kept before the destroy, because afterwards the client can no longer find the node by
        // its id.
        var copyNode = client.Car(id)!.Node;
        host.Net.Destroy(car.Node);
        // Both halves matter: the node leaves the scene and the id leaves the table of networked
        // objects.
        Assert.True(Pump.Until(() => copyNode.IsRemoved && !client.Net.Objects.ContainsKey(id), host, client));
        Assert.True(car.Node.IsRemoved);
    }

    [Fact]
    public void A_client_that_leaves_takes_its_player_objects_with_it_everywhere()
    {
        using var host = TestPeer.Host();
        using var leaver = JoinReady(host);
        using var stayer = JoinReady(host);
        var node = host.Net.Instantiate(TestCar.Template, default, Quaternion.Identity);
        var first = host.Net.Connections.First(c => !c.IsLocal);
        Assert.True(host.Net.AddPlayer(first, node, 0));
        uint id = node.Get<NetIdentity>()!.NetId;
        Assert.True(Pump.Until(() => leaver.Net.Objects.ContainsKey(id) && stayer.Net.Objects.ContainsKey(id), host, leaver, stayer));
        // The order of the host's connections need not be the order of the two variables, so the
        // owner is found by asking whose copy is the local player.
        var owner = leaver.Car(id)!.IsLocalPlayer ? leaver : stayer;
        var other = owner == leaver ? stayer : leaver;

        owner.Net.StopClient();
        // The owner has stopped and is no longer pumped; only the host and the remaining client
        // have to react.
        Assert.True(Pump.Until(() => node.IsRemoved && !other.Net.Objects.ContainsKey(id), host, other));
        Assert.Single(host.Net.Connections, c => !c.IsLocal);
        Assert.Contains(host.Lines(LogLevel.Info), l => l.StartsWith("client ") && l.Contains("disconnected"));
        // The client that stops clears its own objects as well, without waiting for word from the
        // host.
        Assert.Empty(owner.Net.Objects);
    }

    [Fact]
    public void A_respawned_player_replaces_the_old_one_as_the_owners_local_player()
    {
        using var host = TestPeer.Host();
        using var client = JoinReady(host);
        var connection = host.Net.Connections.First(c => !c.IsLocal);
        var old = host.Net.Instantiate(TestCar.Template, default, Quaternion.Identity);
        // The 3 is the player number within the connection; the replacement has to use the same
        // one.
        Assert.True(host.Net.AddPlayer(connection, old, 3));
        uint oldId = old.Get<NetIdentity>()!.NetId;
        Assert.True(Pump.Until(() => client.Car(oldId) is { IsLocalPlayer: true }, host, client));

        // The old object is destroyed first, and the new one then takes over its number on the
        // same connection.
        host.Net.DestroyPlayers(connection);
        var fresh = host.Net.Instantiate(TestCar.Template, new Vector3(5, 0, 0), Quaternion.Identity);
        Assert.True(host.Net.ReplacePlayer(connection, fresh, 3));
        uint freshId = fresh.Get<NetIdentity>()!.NetId;
        // Waits for both messages, the new player's arrival and the old one's removal.
        Assert.True(Pump.Until(() => client.Car(freshId) is { IsLocalPlayer: true } && client.Car(oldId) is null, host, client));
        // The new copy is told once, not once for the spawn and again for the ownership.
        Assert.Equal(1, client.Car(freshId)!.LocalPlayerStarts);
        // Players is keyed by number, so a leftover entry or a second number would show up here.
        var only = Assert.Single(connection.Players);
        Assert.Equal((short)3, only.Key);
        Assert.Same(fresh.Get<NetIdentity>(), only.Value);
        Assert.Same(connection, fresh.Get<NetIdentity>()!.Owner);
    }

    [Fact]
    public void A_client_that_goes_silent_times_out_and_its_player_is_removed()
    {
        using var host = TestPeer.Host();
        using var client = JoinReady(host);
        var node = host.Net.Instantiate(TestCar.Template, default, Quaternion.Identity);
        Assert.True(host.Net.AddPlayer(host.Net.Connections.First(c => !c.IsLocal), node, 0));
        Pump.Rounds(10, host, client);

        host.Network!.Silence(client.Net); // the host hears nothing more from the client
        double silentAt = host.Engine.Clock.UnscaledTime;
        Assert.True(Pump.Until(() => node.IsRemoved, 6000, host, client), "the silent client never timed out");
        // After the disconnect timeout (1.5 s) of the host's clock, give or take the frames of reading it.
        Assert.InRange(host.Engine.Clock.UnscaledTime - silentAt, 1.5, 1.5 + 0.1);
        Assert.Contains(host.Lines(LogLevel.Info), l => l.EndsWith("disconnected (timed out)"));
        Assert.Single(host.Net.Connections);
    }

    [Fact]
    public void A_client_whose_server_goes_silent_leaves_after_its_disconnect_timeout_and_drops_every_copy()
    {
        using var host = TestPeer.Host();
        using var client = JoinReady(host);
        var car = SpawnCar(host, "seen");
        Assert.True(Pump.Until(() => client.Car(car.NetId) is not null, host, client));
        var copy = client.Car(car.NetId)!.Node;

        host.Network!.Silence(host.Net);
        double silentAt = client.Engine.Clock.UnscaledTime;
        Assert.True(Pump.Until(() => !client.Net.IsClientActive, 6000, host, client), "the client never gave the silent server up");
        Assert.InRange(client.Engine.Clock.UnscaledTime - silentAt, 1.5, 1.5 + 0.1);
        Assert.Equal("timed out", client.Net.LastDisconnectReason);
        Assert.Contains(client.Lines(LogLevel.Info), l => l == $"disconnected from server 127.0.0.1:{host.Net.Port} (timed out)");
        Pump.Frames(1, client);
        Assert.True(copy.IsRemoved);
        Assert.Empty(client.Net.Objects);
        // The host, no longer hearing the client either, lets it go in turn.
        Assert.True(Pump.Until(() => host.Net.Connections.Count == 1, 6000, host, client));
    }

    // Over the real socket on 127.0.0.1, end-to-end: a packet layer drops datagrams and the library resends.
    [Fact]
    public void Channel_1_state_survives_losses_while_channel_0_commands_all_arrive_in_order()
    {
        DropLayer? clientLayer = null;
        Func<NetConfig, NetConfig> withFastState = c => c with { Spawnables = c.Spawnables.Append(FastState.Template).ToArray() };
        using var host = TestPeer.Host(setup: n => n.Catalog.Add<FastState>(), config: withFastState, udp: true);
        using var client = JoinReady(host, n =>
        {
            n.Catalog.Add<FastState>();
            n.PacketLayers = () => clientLayer = new DropLayer(0.3, seed: 7);
        }, withFastState);

        var node = host.Net.Instantiate(FastState.Template, default, Quaternion.Identity);
        var serverState = node.Get<FastState>()!;
        Assert.True(host.Net.AddPlayer(host.Net.Connections.First(c => !c.IsLocal), node, 0));
        Assert.True(Pump.Until(() => client.Net.Objects.TryGetValue(serverState.NetId, out var o) && o.IsLocalPlayer, host, client));
        var copy = client.Net.Objects[serverState.NetId].Node.Get<FastState>()!;

        for (int i = 1; i <= 100; i++)
        {
            serverState.Counter = i;
            copy.SendTick(i);
            Pump.Rounds(1, host, client);
        }
        Assert.True(Pump.Until(() => serverState.Ticks.Count == 100, 20000, host, client), $"{serverState.Ticks.Count} of 100 commands arrived");
        Assert.Equal(Enumerable.Range(1, 100), serverState.Ticks);
        Assert.True(clientLayer!.Dropped > 0);
        Assert.NotEmpty(copy.Seen);
        Assert.True(copy.Seen.Count < 100);
        // Sequenced: an older update never follows a newer one.
        Assert.Equal(copy.Seen.OrderBy(v => v), copy.Seen);
    }

    /// <summary>Fast state on channel 1 and a command on channel 0, as the pose and velocity components have.</summary>
    public sealed class FastState : Networked, INetworkedClass
    {
        public const uint CmdTickId = 0x5A5A0101;

        /// <summary>
        /// The delegate builds a new node tree on each call, so the host and the client in this
        /// process never share a component through the static template.
        /// </summary>
        public static readonly Korvex.Runtime.Content.Template Template = new("FastState", static _ =>
        {
            var root = new Korvex.Runtime.Scene.SceneNode("FastState");
            root.Attach(new NetIdentity { LocalPlayerAuthority = true });
            root.Attach(new FastState());
            return root;
        });

        private readonly Replicated<int> _counter;
        /// <summary>
        /// Filled on the server, in the order in which the commands run.
        /// </summary>
        public readonly List<int> Ticks = new();
        /// <summary>
        /// Filled on the client, in the order in which updates are applied.
        /// </summary>
        public readonly List<int> Seen = new();

        public static int ClassChannel => 1;
        /// <summary>
        /// No waiting between updates, so each frame with a changed counter can send one.
        /// </summary>
        public override float SendInterval => 0.0f;

        /// <summary>
        /// Sets up the replicated counter with its codec, a start value of 0 and OnCounter as its
        /// hook.
        /// </summary>
        public FastState() => _counter = Replicate(NetCodecs.PackedInt, 0, OnCounter);

        public int Counter
        {
            get => _counter.Value;
            set => _counter.Value = value;
        }

        /// <summary>
        /// Writes the value back through the property; setting a value already held marks nothing,
        /// so this does not start a new update. The IsServer check keeps the host's own changes out
        /// of Seen.
        /// </summary>
        private void OnCounter(int value)
        {
            Counter = value;
            if (!IsServer) Seen.Add(value);
        }

        public static void RegisterNetworking(NetCatalog catalog)
        {
            catalog.RegisterCommand<FastState>(CmdTickId, "CmdTick", static (s, args) =>
            {
                if (s.AcceptCommand("CmdTick")) s.Ticks.Add(args.ReadPackedInt());
            });
            catalog.RegisterClass<FastState>("FastState");
        }

        public void SendTick(int value)
        {
            if (RouteCommand("CmdTick") != CallRoute.Send) return;
            var frame = BeginCommand(CmdTickId);
            frame.WritePackedInt(value);
            // On the reliable channel, although the class's is the sequenced one: the tests count every tick.
            SendCommand(frame, "CmdTick", channel: 0);
        }
    }
}
