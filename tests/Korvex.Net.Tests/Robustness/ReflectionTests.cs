/*
 * Measures whether a refused connection request gets a larger datagram back than it sent. A bare
 * LiteNetLib client asks a UDP host for a connection with each payload from Requests, all expected
 * to be rejected, while SizeRecorder, set in the client as its packet layer, notes the datagram
 * sizes. Once the client hears that it was disconnected, the largest size received is compared
 * with the largest sent.
 */
using System.Net;
using Korvex.Net.Tests.Support;
using LiteNetLib;
using LiteNetLib.Layers;
using LiteNetLib.Utils;
using Xunit.Abstractions;

namespace Korvex.Net.Tests.Robustness;

/// <summary>
/// A request the host refuses, from an address that may be forged, never earns a larger reply.
/// Over the real socket on 127.0.0.1, end-to-end: the sizes are the library's datagrams.
/// </summary>
public class ReflectionTests(ITestOutputHelper output)
{
    /// <summary>Sizes of every datagram that passes, each way.</summary>
    private sealed class SizeRecorder() : PacketLayerBase(0)
    {
        /// <summary>
        /// The library may call the layer from its own threads, so each list is locked for adding
        /// and for reading.
        /// </summary>
        public readonly List<int> In = new(), Out = new();

        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
        {
            lock (In) In.Add(length);
        }

        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
        {
            lock (Out) Out.Add(length);
        }
    }

    public static TheoryData<string, byte[]> Requests => new()
    {
        { "no payload", [] },
        { "one byte", [7] },
        { "a cut protocol key", [12, 0, (byte)'k', (byte)'o'] },
        { "another protocol", NetText.Encode("korvex-net/0") },
        { "the key alone", NetText.Encode(NetSystem.ProtocolKey) },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void A_refused_request_is_answered_with_no_more_bytes_than_it_carried(string what, byte[] payload)
    {
        using var host = TestPeer.Host(udp: true);
        var sizes = new SizeRecorder();
        var listener = new EventBasedNetListener();
        DisconnectInfo? ended = null;
        listener.PeerDisconnectedEvent += (_, info) => ended = info;
        var client = new NetManager(listener, sizes) { IPv6Enabled = false };
        Assert.True(client.Start());
        try
        {
            var writer = new NetDataWriter();
            writer.Put(payload);
            client.Connect("127.0.0.1", host.Net.Port, writer);
            // Listener events are raised inside PollEvents, so ended stays null unless the client
            // is polled between the host's rounds.
            Assert.True(Pump.Until(() => { client.PollEvents(); return ended is not null; }, host), $"{what}: no answer");

            int request, reply;
            lock (sizes.Out) request = sizes.Out.Max(); // the connection requests; anything else a client sends is smaller
            lock (sizes.In) reply = sizes.In.Max();
            output.WriteLine($"{what}: request {request} bytes, refusal {reply} bytes ({(double)reply / request:0.00}x)");
            // A timeout would end the attempt too; this reason shows that the host answered with a
            // refusal.
            Assert.Equal(DisconnectReason.ConnectionRejected, ended!.Value.Reason);
            Assert.True(reply <= request, $"{what}: a {request}-byte request got a {reply}-byte refusal");
        }
        finally
        {
            client.Stop();
        }
    }
}
