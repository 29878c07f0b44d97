/*
 * Feeds damaged copies of real frames to a host and to a client and checks that both survive.
 * Session plays a short traced game so that the logs hold received frames as hex, Recorded turns
 * those lines back into bytes, and Mutate damages one at random. The server test sends the results
 * through the session's own client; the client test closes the session first and replays them from
 * a RawServer. AssertRefusedButNeverTripped then judges the receiver, and each test checks that
 * the link is still up.
 */
using System.Numerics;
using Korvex.Net.Testing;
using Korvex.Net.Tests.Support;
using Korvex.Runtime.Logging;

namespace Korvex.Net.Tests.Robustness;

/// <summary>
/// Real frames recorded from a session, mutated at random (seeded) and fed back: every one must be
/// refused as malformed or handled, never reach the catch-all for unexpected failures, and the peer
/// must keep working.
/// </summary>
public class MutatedFrameTests
{
    private const int Mutations = 400;

    /// <summary>A host with its own car and a client with its car, traced so that every frame is recorded.</summary>
    private static (TestPeer Host, TestPeer Client, uint ClientCar) Session()
    {
        var host = TestPeer.Host(setup: n => n.Trace = true);
        host.Net.RequestReady();
        var hostCar = host.Net.Instantiate(TestCar.Template, default, Quaternion.Identity);
        Assert.True(host.Net.AddPlayer(host.Net.Connections[0], hostCar, 0));
        var client = TestPeer.Join(host, setup: n => n.Trace = true);
        client.Net.ClientSceneChanged += _ => client.Net.RequestReady();
        Assert.True(Pump.Until(() => host.Net.Connections.Any(c => c is { IsLocal: false, IsReady: true }), host, client));
        var car = host.Net.Instantiate(TestCar.Template, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.True(host.Net.AddPlayer(host.Net.Connections.First(c => !c.IsLocal), car, 0));
        uint id = car.Get<NetIdentity>()!.NetId;
        // CmdPush below is called on the client's own copy of the car, which exists only once the
        // spawn has arrived.
        Assert.True(Pump.Until(() => client.Car(id) is { IsLocalPlayer: true }, host, client));

        // Some traffic of every kind: commands, remote calls, state deltas, a destroy.
        client.Car(id)!.CmdPush(1.5f);
        car.Get<TestCar>()!.syncName = "driver";
        car.Get<TestCar>()!.syncHealth = 7;
        var doomed = host.Net.Instantiate(TestCar.Template, default, Quaternion.Identity);
        Assert.True(host.Net.Spawn(doomed));
        uint doomedId = doomed.Get<NetIdentity>()!.NetId;
        // The client must hold the object before the destroy, so that the absence waited for below
        // is a real removal and not an object it never had.
        Assert.True(Pump.Until(() => client.Net.Objects.ContainsKey(doomedId), host, client));
        host.Net.Destroy(doomed);
        // The corpus is what this traffic makes, not what a stretch of wall-clock time catches.
        Assert.True(Pump.Until(() => client.Car(id) is { Echoes.Count: 1, syncName: "driver", syncHealth: 7 }
            && !client.Net.Objects.ContainsKey(doomedId), host, client));
        return (host, client, id);
    }

    /// <summary>
    /// A trace line ends in the frame's hex after its last space. Frames under four bytes are left
    /// out because Mutate edits from index 4 on and rewrites the first two bytes.
    /// </summary>
    private static List<byte[]> Recorded(TestPeer peer, string prefix) => peer.Log.Entries
        .Select(e => e.Message)
        .Where(m => m.StartsWith(prefix, StringComparison.Ordinal))
        .Select(m => Convert.FromHexString(m[(m.LastIndexOf(' ') + 1)..]))
        .Where(b => b.Length >= 4)
        .ToList();

    /// <summary>One mutation of a real frame; most keep a length field that matches so the body gets parsed.</summary>
    private static byte[] Mutate(byte[] frame, Random random)
    {
        var bytes = new List<byte>(frame);
        int edits = random.Next(1, 4);
        for (int i = 0; i < edits; i++)
        {
            // Index 4 is the lowest, so edits spare the first four bytes. With exactly four bytes,
            // at is already past the end: the guarded cases fall to the default, which then does
            // nothing, and only an insert changes the frame.
            int at = random.Next(4, Math.Max(5, bytes.Count));
            switch (random.Next(5))
            {
                case 0 when at < bytes.Count: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 1 when at < bytes.Count: bytes[at] = random.Next(2) == 0 ? (byte)0xFF : (byte)0x00; break;
                case 2 when at < bytes.Count: bytes.RemoveRange(at, bytes.Count - at); break;
                case 3: bytes.Insert(Math.Min(at, bytes.Count), (byte)random.Next(256)); break;
                default: if (at < bytes.Count) bytes[at] = (byte)random.Next(256); break;
            }
        }
        if (bytes.Count < 4) return bytes.ToArray();
        // Eight in ten frames get the length of what follows the first four bytes, low byte first:
        // 300 gives 0x2C, 0x01. The rest keep the recorded length, which no longer matches if the
        // edits changed the size.
        if (random.Next(10) < 8)
        {
            int length = bytes.Count - 4;
            bytes[0] = (byte)length;
            bytes[1] = (byte)(length >> 8);
        }
        return bytes.ToArray();
    }

    private static void AssertRefusedButNeverTripped(TestPeer peer)
    {
        // Without at least one dropped message the zero below would prove little, since the
        // mutations might never have been refused at all.
        Assert.Contains(peer.Log.Entries, e => e.Message.StartsWith("dropped", StringComparison.Ordinal));
        Assert.True(peer.Net.UnexpectedFailures == 0,
            $"{peer.Net.UnexpectedFailures} messages tripped the catch-all; the last was {peer.Net.LastFailedMessage}");
    }

    [Fact]
    public void Mutated_client_frames_never_trip_the_server()
    {
        var (host, client, id) = Session();
        using (host)
        using (client)
        {
            var frames = Recorded(host, "net receive from connection");
            Assert.NotEmpty(frames);
            host.Net.Trace = client.Net.Trace = false;
            var random = new Random(20261222);
            for (int i = 0; i < Mutations; i++)
            {
                client.Net.SendRawToServer(Mutate(frames[random.Next(frames.Count)], random));
                if (i % 20 == 0) Pump.Frames(1, host, client);
            }
            // At 0.02 s a round this is 2 s of simulated time, beyond the 1.5 s disconnect
            // timeout, so a link that had gone dead would show as lost below.
            Pump.Rounds(100, host, client);

            AssertRefusedButNeverTripped(host);
            Assert.True(client.Net.IsClientConnected);
            // Mutated commands may have been echoed too, so the check is for more echoes than now,
            // not for a fixed number.
            int echoes = client.Car(id)?.Echoes.Count ?? 0;
            client.Car(id)?.CmdPush(9f);
            Assert.True(Pump.Until(() => client.Car(id) is { } car && car.Echoes.Count > echoes, host, client), "the server should still serve the client");
        }
    }

    [Fact]
    public void Mutated_server_frames_never_trip_a_client()
    {
        List<byte[]> frames;
        var (host, client, _) = Session();
        using (host)
        using (client)
            frames = Recorded(client, "net receive from server");
        Assert.NotEmpty(frames);

        using var server = new RawServer(new MemoryNetwork());
        using var victim = new TestPeer(network: server.Network);
        Assert.True(victim.Net.StartClient("127.0.0.1", server.Port, victim.Config));
        // Pump runs only TestPeers, so the raw server has to be polled by hand. Sending before its
        // link is up would throw.
        Assert.True(Pump.Until(() => { server.Poll(); return server.Linked && victim.Net.IsClientConnected; }, victim));

        var random = new Random(20261223);
        for (int i = 0; i < Mutations; i++)
        {
            server.Send(Mutate(frames[random.Next(frames.Count)], random));
            if (i % 20 == 0)
            {
                server.Poll();
                Pump.Frames(1, victim);
            }
        }
        Pump.Rounds(100, victim);
        server.Poll();

        AssertRefusedButNeverTripped(victim);
        Assert.True(victim.Net.IsClientConnected);
    }
}
