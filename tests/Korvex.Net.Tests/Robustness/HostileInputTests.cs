using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Korvex.Net.Testing;
using Korvex.Net.Tests.Support;
using Korvex.Runtime.Logging;

namespace Korvex.Net.Tests.Robustness;

/// <summary>Bad input from the network is logged and dropped; the peer goes on working.</summary>
public class HostileInputTests
{
    /// <summary>
    /// The header is the length and then the type, each two bytes with the low byte first, and the
    /// length counts the body alone. Frame(20, "01") gives 01001400 followed by 01. Passing length
    /// overrides the count, which is how the wrong-length rows are made.
    /// </summary>
    private static string Frame(ushort type, string bodyHex, int? length = null)
    {
        // Network ids stand in as {own} and {other}; both are under 241, so one byte each.
        int len = length ?? bodyHex.Replace("{own}", "00").Replace("{other}", "00").Length / 2;
        return $"{len & 0xFF:X2}{len >> 8:X2}{type & 0xFF:X2}{type >> 8:X2}{bodyHex}";
    }

    private static string Packed(uint v)
    {
        // The writer's text form is the hex of its bytes, so the result can be put straight into a
        // frame.
        var w = new NetWriter();
        w.WritePacked(v);
        return w.ToString();
    }

    /// <summary>
    /// A packed value below 241 takes one byte, while FB announces four more, low byte first, so
    /// FBEFBEADDE reads as 0xDEADBEEF. The two length rows claim 40 bytes for a body of 6 and 2
    /// bytes for a body of 10. The last row is shorter than the header itself.
    /// </summary>
    public static TheoryData<string, string, string> FromClient => new()
    {
        // name, frame (with {own} and {other} for network ids), expected log text
        { "truncated command", Frame(5, "FB0100" + "5A"), "malformed command" },
        { "length field too long", Frame(5, "FB01005A5A" + "{own}", length: 40), "length field" },
        { "length field too short", Frame(5, "FB01005A5A" + "{own}" + "0000803F", length: 2), "length field" },
        { "unknown identifier", Frame(5, "FBEFBEADDE" + "{own}" + "0000803F"), "unknown identifier 0xDEADBEEF" },
        { "unknown network id", Frame(5, "FB01005A5A" + "FA000010" + "0000803F"), "there is no network object" },
        { "command on an object the sender does not own", Frame(5, "FB01005A5A" + "{other}" + "0000803F"), "does not own network object" },
        { "remote call sent by a client", Frame(2, "FB02005A5A" + "{own}" + "0000803F"), "clients do not send it" },
        { "remote-call identifier in a command", Frame(5, "FB02005A5A" + "{own}" + "0000803F"), "it arrived as a command" },
        { "server message sent by a client", Frame(20, "01"), "clients do not send it" },
        { "oversized add-player message", Frame(25, "0000" + "FBFFFFFF7F" + "00"), "malformed add player" },
        { "header only", "0100", "malformed" },
    };

    /// <summary>A client that has joined <paramref name="host"/> and holds a player object of its own.</summary>
    private static TestPeer JoinWithPlayer(TestPeer host, out Korvex.Runtime.Scene.SceneNode player)
    {
        var client = TestPeer.Join(host);
        // The wait below needs the client to ask for readiness, so this handler must be attached
        // before the peers are pumped again.
        client.Net.ClientSceneChanged += _ => client.Net.RequestReady();
        Assert.True(Pump.Until(() => host.Net.Connections.Any(c => c is { IsLocal: false, IsReady: true }), host, client));
        var node = host.Net.Instantiate(TestCar.Template, default, Quaternion.Identity);
        Assert.True(host.Net.AddPlayer(host.Net.Connections.First(c => !c.IsLocal), node, 0));
        uint id = node.Get<NetIdentity>()!.NetId;
        // The tests drive the car from the client, so it is not enough that the host has spawned
        // it.
        Assert.True(Pump.Until(() => client.Car(id) is { IsLocalPlayer: true }, host, client));
        player = node;
        return client;
    }

    [Theory]
    [MemberData(nameof(FromClient))]
    public void The_server_drops_bad_client_messages_and_keeps_serving(string what, string frameHex, string expected)
    {
        using var host = TestPeer.Host();
        host.Net.RequestReady();
        // The host's own car supplies {other}, an object that the remote client does not own.
        var hostCar = host.Net.Instantiate(TestCar.Template, default, Quaternion.Identity);
        Assert.True(host.Net.AddPlayer(host.Net.Connections[0], hostCar, 0));
        using var client = JoinWithPlayer(host, out var own);
        uint ownId = own.Get<NetIdentity>()!.NetId;

        // Frame counted one byte for each id. A larger id would pack into several, the length
        // field would no longer match, and the row would hit the length check instead of its own.
        Assert.True(ownId < 241 && hostCar.Get<NetIdentity>()!.NetId < 241);
        var hex = frameHex.Replace("{own}", Packed(ownId)).Replace("{other}", Packed(hostCar.Get<NetIdentity>()!.NetId));
        client.Net.SendRawToServer(Convert.FromHexString(hex));
        Assert.True(Pump.Until(() => host.Log.Entries.Any(e => e.Message.Contains(expected)), host, client), $"{what}: no log line with \"{expected}\"");
        // A refusal that logs but still runs the command would show up here.
        Assert.Empty(own.Get<TestCar>()!.Pushes);
        Assert.Empty(hostCar.Get<TestCar>()!.Pushes);

        // The connection is still served.
        client.Car(ownId)!.CmdPush(3f);
        Assert.True(Pump.Until(() => client.Car(ownId)!.Echoes.Count == 1, host, client), what);
    }

    // Over the real socket on 127.0.0.1, end-to-end: junk datagrams at the port meet the library first.
    [Fact]
    public void A_flood_of_random_datagrams_neither_stops_the_server_nor_is_logged_per_packet()
    {
        using var host = TestPeer.Host(udp: true);
        using var client = JoinWithPlayer(host, out var car);
        uint id = car.Get<NetIdentity>()!.NetId;

        var random = new Random(99);
        using var udp = new UdpClient();
        var target = new IPEndPoint(IPAddress.Loopback, host.Net.Port);
        var datagram = new byte[64];
        for (int i = 0; i < 3000; i++)
        {
            random.NextBytes(datagram);
            udp.Send(datagram, random.Next(1, datagram.Length), target);
            if (i % 300 == 0) Pump.Frames(1, host, client);
        }
        Pump.Rounds(100, host, client);
        int logged = host.Log.Entries.Count;
        client.Car(id)!.CmdPush(1f);
        Assert.True(Pump.Until(() => client.Car(id)!.Echoes.Count == 1, host, client));
        Assert.True(logged < 50, $"{logged} log lines for 3000 bad datagrams");
    }
    public static TheoryData<string, string, string> FromServer => new()
    {
        { "spawn of an unknown template", Frame(20, "05" + "00" + "F0" + "00" + new string('0', 56) + "00"), "no spawnable template 240" },
        { "spawn of a template with a wrong component count", Frame(20, "05" + "00" + "00" + "00" + new string('0', 56) + "03"), "networked components" },
        { "spawn with a state longer than the message", Frame(20, "05" + "00" + "00" + "00" + new string('0', 56) + "01" + "F9FFFF" + "00"), "malformed spawn" },
        { "spawn of a scene object that is not here", Frame(20, "05" + "07" + "00" + new string('0', 56) + "00"), "no scene object 7" },
        { "spawn with a count over the index range", Frame(20, "05" + "FBFFFFFFFF"), "out of range" },
        { "state for an unknown object", Frame(22, "09" + "00" + "01" + "00"), "state update for network object 9" },
        { "remote call with an unknown identifier", Frame(2, "FB11111111" + "01"), "unknown identifier 0x11111111" },
        { "scene change with an oversized text count", Frame(24, "FF80"), "over the limit" },
        { "scene change to a scene this peer lacks", Frame(24, "0300" + "58595A"), "\"XYZ\"" },
        { "client message sent by a server", Frame(25, "0000"), "servers do not send it" },
    };

    /// <summary>A spawn of a test car with network id 6 and health 42.</summary>
    private static readonly string GoodSpawn = Frame(20, "06" + "00" + "00" + "00" + new string('0', 56) + "01" + "03" + "0000" + "2A");

    private static TestPeer JoinRaw(RawServer server)
    {
        var client = new TestPeer(network: server.Network);
        Assert.True(client.Net.StartClient("127.0.0.1", server.Port, client.Config));
        Assert.True(Pump.Until(() => { server.Poll(); return server.Linked && client.Net.IsClientConnected; }, client));
        return client;
    }

    public static TheoryData<string, string, string> RepeatedFromServer => new()
    {
        // (Spawns from a template count against the spawn rate: a server repeating one is left, below.)
        { "spawn of a scene object that is not here", Frame(20, "05" + "07" + "00" + new string('0', 56) + "00"), "no scene object 7" },
        { "command sent to a client", Frame(5, "FB01005A5A" + "06" + "0000803F"), "Command CmdPush called on client." },
    };

    [Theory]
    [MemberData(nameof(RepeatedFromServer))]
    public void A_message_a_server_repeats_is_logged_a_few_times_not_every_time(string what, string frameHex, string expected)
    {
        using var server = new RawServer(new MemoryNetwork());
        using var client = JoinRaw(server);
        server.Send(GoodSpawn);
        Assert.True(Pump.Until(() => client.Car(6) is not null, client));

        for (int i = 0; i < 200; i++) server.Send(frameHex);
        Assert.True(Pump.Until(() => client.Net.MessagesReceived >= 201, client), what);
        int lines = client.Log.Entries.Count(e => e.Message.Contains(expected));
        Assert.True(lines is > 0 and <= 20, $"{what}: {lines} lines for 200 messages");
    }

    [Theory]
    [MemberData(nameof(FromServer))]
    public void A_client_drops_bad_server_messages_without_crashing(string what, string frameHex, string expected)
    {
        using var server = new RawServer(new MemoryNetwork());
        using var client = JoinRaw(server);

        server.Send(frameHex);
        Assert.True(Pump.Until(() => client.Log.Entries.Any(e => e.Message.Contains(expected)), client), $"{what}: no log line with \"{expected}\"; got {string.Join(" | ", client.Log.Lines)}");
        Assert.Empty(client.Net.Objects);
        Assert.True(client.Net.IsClientConnected);

        // A well-formed spawn still works afterwards.
        server.Send(GoodSpawn);
        Assert.True(Pump.Until(() => client.Car(6) is not null, client), what);
        Assert.Equal(42, client.Car(6)!.syncHealth);
    }
}
