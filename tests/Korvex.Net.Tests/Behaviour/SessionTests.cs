using Korvex.Net.Testing;
using System.Numerics;
using Korvex.Net.Tests.Support;
using Korvex.Runtime;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Scene;

namespace Korvex.Net.Tests.Behaviour;

/// <summary>The network manager's flow: host, join, player spawning, scene objects, refusals, stopping.</summary>
public class SessionTests
{
    /// <summary>Like the game's manager: the client's scene change asks for a player with a chosen index attached.</summary>
    private sealed class ChoosingSession : NetSession
    {
        /// <summary>
        /// Index into SpawnableTemplates. It is set on the asking peer and travels in the request,
        /// so the server acts on the number it reads and not on its own field.
        /// </summary>
        public int Choice;
        /// <summary>
        /// Filled on the serving side in order of arrival, which lets a test check who asked first.
        /// </summary>
        public readonly List<(int ConnectionId, short ControllerId, int Choice)> Requests = new();

        /// <summary>
        /// Writes the choice as a packed integer; OnServerAddPlayer has to read it back with the
        /// same encoding. On a host this runs too, which is why the host's own request shows up in
        /// Requests.
        /// </summary>
        protected override void OnClientSceneChanged(NetConnection connection)
        {
            var message = new NetWriter();
            message.WritePackedInt(Choice);
            Net.RequestAddPlayer(0, message);
        }

        /// <summary>
        /// Logs the request before spawning, then instantiates the template and hands the node to
        /// AddPlayer. The choice must be a valid index: with the single template used here, that
        /// means 0.
        /// </summary>
        protected override void OnServerAddPlayer(NetConnection connection, short playerControllerId, NetReader message)
        {
            int choice = message.ReadPackedInt();
            Requests.Add((connection.Id, playerControllerId, choice));
            // Asked once per request because the round-robin rule moves on with each call. The
            // result is not null here, as BuildArena places two start points.
            var start = GetStartPosition()!;
            var player = Net.Instantiate(SpawnableTemplates[choice], start.Position, start.Rotation);
            Net.AddPlayer(connection, player, playerControllerId);
        }
    }

    private static void BuildArena(Engine e)
    {
        // Gives Start0 at (0, 0, 5) and Start1 at (10, 0, 5), the two positions the first test
        // expects.
        for (int i = 0; i < 2; i++)
            e.Create($"Start{i}", new Vector3(10 * i, 0, 5)).Attach(new NetStartPoint());
        // A scene object with the same component as a player's car, so that tests must tell the
        // two apart by node name. Identity and component are attached before the node enters the
        // engine.
        var spawner = new SceneNode("Spawner");
        spawner.Attach(new NetIdentity());
        spawner.Attach(new TestCar());
        e.Add(spawner);
    }

    private static TestPeer Peer(int choice = 0, int port = 0, int maxPlayers = 8, MemoryNetwork? network = null) => new(BuildArena, buildLobby: e =>
    {
        e.Create("Korvex_NetworkManager").Attach(new ChoosingSession
        {
            Choice = choice,
            Port = port,
            MaxPlayers = maxPlayers,
            OfflineScene = TestPeer.Lobby,
            OnlineScene = TestPeer.Arena,
            StartPositionRule = StartPositionRule.RoundRobin,
            SpawnableTemplates = { TestCar.Template },
        });
    }, start: TestPeer.Lobby, network: network);

    private static ChoosingSession SessionOf(TestPeer peer) => (ChoosingSession)NetSession.Of(peer.Engine)!;

    /// <summary>
    /// Skips the scene's Spawner, which is a networked TestCar as well. The query is lazy, so a
    /// pump condition sees the current objects on each check. It expects a TestCar on every
    /// networked object.
    /// </summary>
    private static IEnumerable<TestCar> Cars(TestPeer peer) =>
        peer.Net.Objects.Values.Select(o => o.Node.Get<TestCar>()!).Where(c => c.Node.Name == "TestCar");

    [Fact]
    public void Host_and_client_each_get_a_player_at_the_start_positions_and_see_each_other()
    {
        using var host = Peer();
        Assert.True(SessionOf(host).StartHost());
        Assert.True(Pump.Until(() => Cars(host).Count() == 1, host));
        using var client = Peer(port: host.Net.Port, network: host.Network);
        Assert.True(SessionOf(client).StartClient());
        Assert.True(Pump.Until(() => Cars(host).Count() == 2 && Cars(client).Count() == 2, host, client));

        // The host's own request goes through the same steps as the remote client's.
        Assert.Equal(new[] { (0, (short)0, 0), (host.Net.Connections[1].Id, (short)0, 0) }, SessionOf(host).Requests);
        Assert.Equal(TestPeer.Arena, client.Engine.SceneName);
        Assert.Single(Cars(host), c => c.IsLocalPlayer);
        Assert.Single(Cars(client), c => c.IsLocalPlayer);
        var hostOwn = Cars(host).Single(c => c.IsLocalPlayer);
        var clientOwn = Cars(client).Single(c => c.IsLocalPlayer);
        Assert.NotEqual(hostOwn.NetId, clientOwn.NetId);
        Assert.Equal(new Vector3(0, 0, 5), hostOwn.Node.Position); // round robin: first start, then second
        Assert.Equal(new Vector3(10, 0, 5), clientOwn.Node.Position);
        Assert.True(clientOwn.HasAuthority);
        Assert.False(client.Car(hostOwn.NetId)!.HasAuthority);
        Assert.False(host.Car(clientOwn.NetId)!.HasAuthority); // the owner decides, not the host
        Assert.Equal(1, clientOwn.LocalPlayerStarts);
        Assert.Equal(1, hostOwn.LocalPlayerStarts);
        Assert.Contains("connected to server 127.0.0.1:" + host.Net.Port, client.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_scene_object_with_an_identity_is_matched_and_waits_hidden_on_the_client_until_spawned()
    {
        using var host = Peer();
        Assert.True(SessionOf(host).StartHost());
        Assert.True(Pump.Until(() => host.Engine.Find("Spawner") is not null && host.Net.Objects.Count == 2, host));
        var serverSpawner = host.Engine.Find("Spawner")!.Get<TestCar>()!;
        serverSpawner.syncHealth = 7;
        using var client = Peer(port: host.Net.Port, network: host.Network);
        Assert.True(SessionOf(client).StartClient());
        Assert.True(Pump.Until(() => client.Car(serverSpawner.NetId) is not null, host, client));
        var copy = client.Car(serverSpawner.NetId)!;
        Assert.Equal("Spawner", copy.Node.Name);
        Assert.True(copy.Node.Shown);
        Assert.Equal(7, copy.syncHealth);
        Assert.False(copy.HasAuthority);
        Assert.True(serverSpawner.HasAuthority);
    }

    [Fact]
    public void Stopping_the_client_returns_it_offline_and_the_host_drops_its_player()
    {
        using var host = Peer();
        Assert.True(SessionOf(host).StartHost());
        using var client = Peer(port: host.Net.Port, network: host.Network);
        Assert.True(SessionOf(client).StartClient());
        Assert.True(Pump.Until(() => Cars(host).Count() == 2, host, client));

        SessionOf(client).StopClient();
        Assert.True(Pump.Until(() => Cars(host).Count() == 1 && client.Engine.SceneName == TestPeer.Lobby, host, client));
        Pump.Frames(1, client);
        Assert.Same(SessionOf(client), NetSession.Of(client.Engine)); // the lobby's new manager gave way to the kept one
        Assert.Single(client.Engine.FindAll<ChoosingSession>());
        Assert.False(client.Net.IsClientActive);

        SessionOf(host).StopHost();
        Pump.Frames(2, host);
        Assert.Equal(TestPeer.Lobby, host.Engine.SceneName);
        Assert.False(host.Net.IsServerActive);
    }

    [Fact]
    public void A_client_whose_networked_classes_differ_is_refused_with_the_reason_on_both_sides()
    {
        using var host = TestPeer.Host();
        using var client = new TestPeer(setup: n => n.Catalog.RegisterClass("Extra", 1), network: host.Network);
        string? reason = null;
        client.Net.ClientDisconnected += (_, r) => reason = r;
        Assert.True(client.Net.StartClient("127.0.0.1", host.Net.Port, client.Config));
        Assert.True(Pump.Until(() => reason is not null, host, client));
        Assert.Contains("networked classes differ", reason);
        Assert.Contains("\"Extra\"", reason);
        Assert.Contains(client.Lines(LogLevel.Error), l => l.Contains("refused by the server") && l.Contains("Extra"));
        Assert.Contains(host.Lines(LogLevel.Warning), l => l.StartsWith("refused a connection") && l.Contains("Extra"));
        Assert.False(client.Net.IsClientActive);
        Assert.Single(host.Net.Connections);
    }

    [Theory]
    [InlineData("0.9.0", "0.8.1", "refused by the server: the server runs version 0.9.0 and the client 0.8.1")]
    [InlineData("0.9.0", "", "refused by the server: the server runs version 0.9.0 and the client (none)")]
    [InlineData("0.9.0", "0.9.0", null)]
    public void A_client_of_another_game_version_is_refused_with_both_versions_named(string server, string client, string? refusal)
    {
        var network = new MemoryNetwork();
        using var host = new TestPeer(network: network, config: c => c with { GameVersion = server });
        Assert.True(host.Net.StartHost(0, host.Config));
        using var guest = new TestPeer(network: network, config: c => c with { GameVersion = client });
        Assert.True(guest.Net.StartClient("memory", host.Net.Port, guest.Config));
        for (int i = 0; i < 10 && guest.Net.LastDisconnectReason is null && !guest.Net.IsClientConnected; i++)
        {
            host.Frame();
            guest.Frame();
            network.Deliver();
        }
        Assert.Equal(refusal, guest.Net.LastDisconnectReason);
        Assert.Equal(refusal is null, guest.Net.IsClientConnected);
    }

    [Fact]
    public void A_full_server_refuses_a_join_with_a_reason_the_client_shows()
    {
        // The host counts as a player: host and first client make 2, so the next join is one too
        // many.
        using var host = TestPeer.Host(config: c => c with { MaxPlayers = 2 });
        using var first = TestPeer.Join(host);
        // Without this wait either client could take the last place.
        Assert.True(Pump.Until(() => first.Net.IsClientConnected, host, first));
        using var second = TestPeer.Join(host);
        Assert.True(Pump.Until(() => second.Net.LastDisconnectReason is not null, host, first, second));
        Assert.Equal("refused by the server: the server is full (2 players)", second.Net.LastDisconnectReason);
        Assert.True(first.Net.IsClientConnected);
    }

    // Over the real socket on 127.0.0.1, end-to-end: the bind itself is under test.
    [Fact]
    public void A_server_on_a_port_in_use_does_not_start_and_says_so()
    {
        using var first = TestPeer.Host(udp: true);
        using var second = new TestPeer(udp: true);
        Assert.False(second.Net.StartServer(first.Net.Port, second.Config));
        Assert.False(second.Net.IsServerActive);
        Assert.Contains($"cannot start a server on port {first.Net.Port}: the port is not available", second.Lines(LogLevel.Error));
    }

    // Over the real socket on 127.0.0.1, end-to-end: the library's own connect attempts are under test.
    [Fact]
    public void A_client_that_cannot_reach_a_server_says_so_after_its_timeout()
    {
        // A socket that is held but never read: nothing answers there, and nobody else can take the port meanwhile.
        using var silent = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        int port = ((System.Net.IPEndPoint)silent.Client.LocalEndPoint!).Port;
        using var client = new TestPeer(config: c => c with { ConnectTimeoutMs = 500 }, udp: true);
        NetConnection? connection = null;
        string? reason = null;
        client.Net.ClientDisconnected += (c, r) => (connection, reason) = (c, r);
        Assert.True(client.Net.StartClient("127.0.0.1", port, client.Config));
        Assert.True(Pump.Until(() => reason is not null, 20000, client));
        Assert.Null(connection);
        Assert.Contains(client.Lines(LogLevel.Error), l => l == $"cannot connect to 127.0.0.1:{port}: no answer within 0.5 s");
    }

    [Theory]
    [InlineData(30, false)]
    [InlineData(60, false)]
    [InlineData(144, false)]
    [InlineData(60, true)]
    public void A_connect_nobody_answers_ends_after_the_connect_timeout_of_simulated_time(int fps, bool serverGoneSilent)
    {
        using var host = new TestPeer(frameSeconds: 1f / fps);
        Assert.True(host.Net.StartServer(0, host.Config));
        using var client = new TestPeer(config: c => c with { ConnectTimeoutMs = 500 }, network: host.Network, frameSeconds: 1f / fps);
        string? reason = null;
        client.Net.ClientDisconnected += (_, r) => reason = r;
        // Nobody listens on the next port; a server that went silent hears the request but its answer is lost.
        if (serverGoneSilent) host.Network!.Silence(host.Net);
        int port = serverGoneSilent ? host.Net.Port : host.Net.Port + 1;
        Assert.True(client.Net.StartClient("127.0.0.1", port, client.Config));

        Assert.True(Pump.Until(() => reason is not null, 1000, host, client));
        Assert.InRange(client.Engine.Clock.UnscaledTime, 0.5, 0.5 + 2.0 / fps + 1e-4);
        Assert.Equal($"no answer from 127.0.0.1:{port}", reason);
        Assert.Contains($"cannot connect to 127.0.0.1:{port}: no answer within 0.5 s", client.Lines(LogLevel.Error));
        Assert.False(client.Net.IsClientActive);
        if (!serverGoneSilent) return;

        // The server took the link; once the client gave up it hears nothing and lets the link time out.
        Assert.Single(host.Net.Connections);
        Assert.True(Pump.Until(() => host.Net.Connections.Count == 0, 1000, host, client));
        Assert.InRange(host.Engine.Clock.UnscaledTime, 0.5 + 1.5, 0.5 + 1.5 + 3.0 / fps + 1e-4);
        Assert.Contains(host.Lines(LogLevel.Info), l => l.EndsWith("disconnected (timed out)"));
    }
}
