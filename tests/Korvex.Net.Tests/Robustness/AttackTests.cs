using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Korvex.Net.Testing;
using Korvex.Net.Tests.Support;
using Korvex.Runtime.Logging;
using Xunit.Abstractions;

namespace Korvex.Net.Tests.Robustness;

/// <summary>
/// A hostile peer: the host keeps stepping, keeps its memory and its log, and honest clients keep
/// playing. Attacks on our own layer run on the in-memory network; those that throw datagrams at
/// the library itself (fragments, connection requests, probes) run over the real socket on
/// 127.0.0.1, end-to-end. Figures are printed, timings never asserted.
/// </summary>
public class AttackTests(ITestOutputHelper output)
{
    private const long MemoryAllowance = 100L << 20;

    /// <summary>A peer's frames during an attack: the longest one, and the managed memory before and after.</summary>
    private sealed class Watch
    {
        private readonly TestPeer _host;
        private readonly long _memoryBefore;
        private readonly int _linesBefore;

        public Watch(TestPeer host)
        {
            _host = host;
            _memoryBefore = GC.GetTotalMemory(forceFullCollection: true);
            _linesBefore = host.Log.Entries.Count;
        }

        public double LongestFrameMs { get; private set; }

        public void Frame()
        {
            long start = Stopwatch.GetTimestamp();
            _host.Frame();
            LongestFrameMs = Math.Max(LongestFrameMs, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        public long Growth => GC.GetTotalMemory(forceFullCollection: true) - _memoryBefore;

        public int Lines => _host.Log.Entries.Count - _linesBefore;

        public string Report(string attack) =>
            $"{attack}: managed memory {_memoryBefore >> 20} MB before, {(_memoryBefore + Growth) >> 20} MB after; " +
            $"{Lines} lines logged; longest frame {LongestFrameMs:0.0} ms";
    }

    /// <summary>A host that spawns a car for every player request, as the game's manager does.</summary>
    private static TestPeer SpawningHost(Func<NetConfig, NetConfig>? config = null, bool udp = false)
    {
        var host = TestPeer.Host(config: config, udp: udp);
        host.Net.ServerAddPlayer += (connection, controllerId, _) =>
            host.Net.AddPlayer(connection, host.Net.Instantiate(TestCar.Template, default, Quaternion.Identity), controllerId);
        return host;
    }

    /// <summary>A client with its own car on <paramref name="host"/>.</summary>
    private static (TestPeer Client, TestCar Car) Player(TestPeer host, Action<NetSystem>? setup = null)
    {
        var client = TestPeer.Join(host, setup: setup);
        client.Net.ClientSceneChanged += _ => client.Net.RequestAddPlayer(0);
        TestCar? car = null;
        Assert.True(Pump.Until(() => (car = client.Net.Objects.Values.FirstOrDefault(o => o.IsLocalPlayer)?.Node.Get<TestCar>()) is not null, host, client));
        return (client, car!);
    }

    private static void AssertStillServed(TestPeer host, TestPeer client, TestCar car)
    {
        int echoes = car.Echoes.Count;
        car.CmdPush(5f);
        Assert.True(Pump.Until(() => car.Echoes.Count > echoes, host, client), "the honest client is no longer served");
    }

    [Fact]
    public void A_flood_of_add_player_requests_gives_one_player_and_a_warning_line_a_second()
    {
        using var host = SpawningHost();
        var (attacker, car) = Player(host);
        using var _ = attacker;
        var connection = host.Net.Connections.Single(c => !c.IsLocal);
        var watch = new Watch(host);
        long received = host.Net.MessagesReceived;

        var network = host.Network!;
        for (int round = 0; round < 100; round++)
        {
            for (int i = 0; i < 200; i++) attacker.Net.RequestAddPlayer(0);
            attacker.Frame();
            network.Advance(host.FrameSeconds);
            watch.Frame();
        }
        for (int i = 0; i < 200; i++)
        {
            attacker.Frame();
            network.Advance(host.FrameSeconds);
            watch.Frame();
        }
        output.WriteLine(watch.Report($"20,000 add-player requests ({host.Net.MessagesReceived - received} messages received)"));

        Assert.Single(connection.Players);
        Assert.Single(host.Net.Objects); // the attacker's one car and nothing else
        Assert.True(watch.Growth < MemoryAllowance, watch.Report("add-player spam"));
        // Held to one line a second of the host's clock: 300 frames of 0.02 s.
        Assert.True(host.Lines(LogLevel.Warning).Count(l => l.Contains("refused a player")) <= 300 * 0.02 + 1, watch.Report("add-player spam"));
        AssertStillServed(host, attacker, car);
    }

    // Over the real socket: the library's reassembly is under test.
    [Fact]
    public void A_peer_claiming_huge_fragmented_messages_reserves_nothing_and_an_honest_client_keeps_playing()
    {
        using var host = SpawningHost(udp: true);
        var (honest, car) = Player(host);
        using var _ = honest;
        FragmentBomb? bomb = null;
        using var attacker = TestPeer.Join(host, setup: n => n.PacketLayers = () => bomb = new FragmentBomb());
        Assert.True(Pump.Until(() => attacker.Net.IsClientConnected, host, honest, attacker));
        var watch = new Watch(host);

        // Each message gets a fresh fragment id, so each claims its own 65,535 parts.
        var message = new byte[1100];
        for (int i = 0; i < 200; i++)
        {
            attacker.Net.SendRawToServer(message);
            if (i % 10 == 0)
            {
                attacker.Frame();
                honest.Frame();
                watch.Frame();
            }
        }
        for (int i = 0; i < 100; i++)
        {
            attacker.Frame();
            honest.Frame();
            Thread.Sleep(1);
            watch.Frame();
        }
        output.WriteLine(watch.Report($"200 fragmented messages ({bomb!.Rewritten} fragments rewritten)"));

        Assert.True(bomb.Rewritten > 0);
        Assert.True(watch.Growth < 20L << 20, watch.Report("fragment bomb"));
        AssertStillServed(host, honest, car);
    }

    // Over the real socket: raw connection requests from many addresses meet the library first.
    [Fact]
    public void A_flood_of_connection_requests_keeps_no_peers_logs_a_summary_and_a_refused_client_still_hears_why()
    {
        using var host = SpawningHost(udp: true);
        var (honest, car) = Player(host);
        using var _ = honest;

        // A request the host refuses (its networked classes differ), replayed from many addresses.
        RequestRecorder? recorder = null;
        using (var mismatched = new TestPeer(setup: n =>
        {
            n.Catalog.RegisterClass("Extra", 1);
            n.PacketLayers = () => recorder = new RequestRecorder();
        }, udp: true))
        {
            Assert.True(mismatched.Net.StartClient("127.0.0.1", host.Net.Port, mismatched.Config));
            Assert.True(Pump.Until(() => mismatched.Net.LastDisconnectReason is not null, host, honest, mismatched));
        }
        var request = recorder!.First!;
        var watch = new Watch(host);
        var target = new IPEndPoint(IPAddress.Loopback, host.Net.Port);
        var sockets = Enumerable.Range(0, 50).Select(_ => new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))).ToList();
        try
        {
            for (int round = 0; round < 40; round++)
            {
                foreach (var socket in sockets) socket.Send(request, request.Length, target);
                Thread.Sleep(1);
                watch.Frame();
                honest.Frame();
            }

            // A real client refused during the flood still gets its reason.
            using var refused = new TestPeer(setup: n => n.Catalog.RegisterClass("Extra", 1), udp: true);
            Assert.True(refused.Net.StartClient("127.0.0.1", host.Net.Port, refused.Config));
            Assert.True(Pump.Until(() => refused.Net.LastDisconnectReason is not null, honest, refused, host));
            Assert.Contains("networked classes differ", refused.Net.LastDisconnectReason);
        }
        finally
        {
            foreach (var socket in sockets) socket.Dispose();
        }
        for (int i = 0; i < 20; i++)
        {
            Thread.Sleep(1);
            watch.Frame();
            honest.Frame();
        }
        int refusals = host.Lines(LogLevel.Warning).Count(l => l.StartsWith("refused a connection"));
        output.WriteLine(watch.Report($"2,000 connection requests from 50 addresses ({refusals} refusal lines, {host.Net.LibraryPeerCount} library peers kept)"));

        Assert.True(refusals <= 20, $"{refusals} refusal lines for 2,000 requests");
        Assert.True(host.Net.LibraryPeerCount <= 1, $"{host.Net.LibraryPeerCount} peers kept by the library");
        Assert.True(watch.Growth < MemoryAllowance, watch.Report("connection flood"));
        AssertStillServed(host, honest, car);
    }

    [Fact]
    public void A_connection_that_asks_for_no_player_in_time_is_dropped_with_a_reason()
    {
        using var host = TestPeer.Host(config: c => c with { PlayerRequestTimeoutMs = 300 });
        using var idle = TestPeer.Join(host);
        Assert.True(Pump.Until(() => idle.Net.IsClientConnected, host, idle));
        double connectedAt = host.Engine.Clock.UnscaledTime;

        // Not before 0.3 s of the host's clock, and at once after (a frame to drop, one to hear it).
        Assert.True(Pump.Until(() => host.Net.Connections.Count == 1, host, idle), "the idle connection was kept");
        Assert.InRange(host.Engine.Clock.UnscaledTime - connectedAt, 0.3 - 0.02 - 1e-4, 0.3 + 0.02 + 1e-4);
        Assert.True(Pump.Until(() => idle.Net.LastDisconnectReason is not null, 10, host, idle), "the client never heard why");
        Assert.Contains("no player was asked for within 0.3 s", idle.Net.LastDisconnectReason);
        Assert.Single(host.Net.Connections); // the host's own
    }

    [Fact]
    public void Sending_an_empty_message_is_refused_loudly()
    {
        using var host = TestPeer.Host();
        using var client = TestPeer.Join(host);
        Assert.True(Pump.Until(() => client.Net.IsClientConnected, host, client));
        Assert.Throws<InvalidOperationException>(() => client.Net.SendRawToServer(Array.Empty<byte>()));
    }

    [Fact]
    public void A_prober_above_the_answer_budget_does_not_hide_the_host_from_an_honest_lobby()
    {
        int port;
        using (var free = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) port = ((IPEndPoint)free.Client.LocalEndPoint!).Port;
        using var beacon = LanBeacon.Start(port, () => (7777, "Real host", 2, 17))!;
        // The prober speaks from another loopback address than the lobby, as another machine would.
        var listener = new LiteNetLib.EventBasedNetListener();
        var prober = new LiteNetLib.NetManager(listener) { UnconnectedMessagesEnabled = true, IPv6Enabled = false };
        Assert.True(prober.Start(IPAddress.Parse("127.0.0.2"), IPAddress.IPv6Any, 0));
        long before = GC.GetTotalMemory(forceFullCollection: true);
        double longest = 0;
        int sent = 0;
        try
        {
            var target = new IPEndPoint(IPAddress.Loopback, port);
            var probe = LanDiscovery.Probe();
            void Flood()
            {
                for (int i = 0; i < 20; i++, sent++) prober.SendUnconnectedMessage(probe, target);
                long start = Stopwatch.GetTimestamp();
                beacon.Poll();
                longest = Math.Max(longest, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                prober.PollEvents();
                Thread.Sleep(2);
            }
            // The flood runs first, so each second's answers are spent before the lobby asks.
            while (beacon.Ignored == 0) Flood();
            using var lobby = LanScanner.Start(port, broadcast: false)!;
            // The lobby probes once a second, each time in a second whose answers the flood went for;
            // the wait ends when it hears the host (the bound is only for a broken budget).
            var clock = Stopwatch.StartNew();
            double? heard = null;
            while (heard is null && clock.Elapsed.TotalSeconds < 20)
            {
                Flood();
                lobby.Poll();
                if (lobby.Games.Count > 0) heard = clock.Elapsed.TotalSeconds;
            }
            long growth = GC.GetTotalMemory(forceFullCollection: true) - before;
            output.WriteLine($"{sent:N0} probes from one address in {clock.Elapsed.TotalSeconds:0.0} s: {(heard is { } at ? $"the lobby heard the host after {at:0.00} s" : "the lobby never heard the host")}; " +
                $"{beacon.Answered} answered, {beacon.Ignored:N0} ignored; managed memory {before >> 20} MB before, {(before + growth) >> 20} MB after; " +
                $"0 lines logged; longest beacon poll {longest:0.0} ms");
            Assert.Equal("Real host", Assert.Single(lobby.Games).Name);
            Assert.True(growth < 20L << 20, $"memory grew by {growth >> 20} MB");
        }
        finally
        {
            prober.Stop();
        }
    }

    /// <summary>A spawn of a test car as a hostile server writes it: template 0, no flags, the car's state.</summary>
    private static byte[] SpawnFrame(uint netId)
    {
        var w = new NetWriter();
        NetFrame.WriteHeader(w, NetFrame.Spawn);
        w.WriteNetId(netId);
        w.WritePacked(0);
        w.WritePacked(0);
        w.WriteByte(0);
        w.WriteVector(new Vector3(netId % 50, 0, netId / 50));
        w.WriteRotation(Quaternion.Identity);
        w.WritePacked(1);
        w.WritePacked(3);
        w.WriteText("");
        w.WritePacked(42);
        Assert.True(NetFrame.FillLength(w, out _));
        return w.ToArray();
    }

    [Fact]
    public void A_hostile_host_spawning_3000_cars_is_left_with_the_reason_and_the_client_keeps_its_memory()
    {
        using var server = new RawServer(new MemoryNetwork());
        using var client = new TestPeer(network: server.Network);
        Assert.True(client.Net.StartClient("127.0.0.1", server.Port, client.Config));
        Assert.True(Pump.Until(() => { server.Poll(); return server.Linked && client.Net.IsClientConnected; }, client));
        var watch = new Watch(client);
        int made = 0;
        client.Net.ClientDisconnected += (_, _) => made = client.Engine.FindAll<TestCar>().Count;

        for (uint id = 1; id <= 3000; id++)
        {
            server.Send(SpawnFrame(id));
            if (id % 100 == 0)
            {
                server.Poll();
                server.Network.Advance(client.FrameSeconds);
                watch.Frame();
            }
        }
        for (int i = 0; i < 100 && client.Net.IsClientActive; i++)
        {
            server.Poll();
            server.Network.Advance(client.FrameSeconds);
            watch.Frame();
        }
        watch.Frame();
        output.WriteLine(watch.Report($"3,000 spawns from a hostile host ({made} taken before leaving: {client.Net.LastDisconnectReason})"));

        Assert.False(client.Net.IsClientActive);
        Assert.Contains("the server spawned more than", client.Net.LastDisconnectReason);
        Assert.InRange(made, 1, 37); // the client's own 17 players with room to spare: this server announced nothing
        Assert.True(watch.Growth < 20L << 20, watch.Report("hostile host"));
        Assert.True(watch.Lines < 20, watch.Report("hostile host"));
    }
}
