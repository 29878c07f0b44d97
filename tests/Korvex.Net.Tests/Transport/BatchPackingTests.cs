using System.IO.Compression;
using Korvex.Net.Tests.Support;

namespace Korvex.Net.Tests.Transport;

public class BatchPackingTests
{
    /// <summary>A batch of <paramref name="frames"/> drive-input-like frames (header, id, object, four floats).</summary>
    private static byte[] Batch(int frames, int seed)
    {
        var w = new NetWriter(64);
        for (int i = 0; i < frames; i++)
        {
            // The length covers what follows the next field: 4 bytes of id, 1 of object and 16 of
            // floats, 21 in all. With the two 16-bit fields a frame takes 25 bytes, so 17 frames
            // make 425.
            w.WriteUInt16(4 + 1 + 16);
            w.WriteUInt16(2);
            w.WriteUInt32(0x76B5811E);
            w.WriteByte((byte)(i + 1));
            // The one float that varies with the seed, so batches with different seeds differ
            // while the rest stays repetitive enough to shrink.
            w.WriteFloat(float.Sin(seed + i));
            w.WriteFloat(1f);
            w.WriteFloat(1f);
            w.WriteFloat(0f);
        }
        return w.Span.ToArray();
    }

    [Theory]
    [InlineData(3)]
    [InlineData(17)]
    [InlineData(40)]
    public void A_packed_batch_is_smaller_declares_our_window_and_unpacks_to_the_same_bytes(int frames)
    {
        var batch = Batch(frames, frames);
        var packed = new byte[BatchPacking.MaxDatagram];
        Assert.True(BatchPacking.TryPack(batch, packed, out int written));
        Assert.True(written < batch.Length);
        // The compressed stream begins at index 2, behind two leading bytes, so this is its first
        // byte, the one that declares the window.
        Assert.Equal(BatchPacking.WindowBits, BatchPacking.DeclaredWindowBits(packed[2]));

        var unpacked = new byte[BatchPacking.MaxDatagram];
        Assert.True(BatchPacking.TryUnpack(packed.AsSpan(0, written), unpacked, out int length));
        Assert.Equal(batch, unpacked.AsSpan(0, length).ToArray());
    }

    [Theory]
    [InlineData(16)]
    [InlineData(18)]
    [InlineData(24)]
    public void A_stream_declaring_a_larger_window_than_ours_is_refused_before_it_is_decoded(int windowBits)
    {
        // A valid stream a decoder would accept, but one that would make it reserve 2^bits bytes.
        var batch = Batch(17, 1);
        var stream = new byte[BatchPacking.MaxDatagram];
        // Written from index 2 to leave room for the two bytes set below, giving the same layout
        // as a packed batch.
        Assert.True(BrotliEncoder.TryCompress(batch, stream.AsSpan(2), out int written, BatchPacking.Quality, windowBits));
        Assert.Equal(windowBits, BatchPacking.DeclaredWindowBits(stream[2]));
        stream[0] = stream[1] = 0xFF;
        var message = stream.AsSpan(0, written + 2);
        // Shows that the stream itself decodes, so the refusal below comes from its declared
        // window and not from damaged data.
        Assert.True(BrotliDecoder.TryDecompress(message[2..], new byte[BatchPacking.MaxDatagram], out _));

        Assert.False(BatchPacking.TryUnpack(message, new byte[BatchPacking.MaxDatagram], out int length));
        Assert.Equal(0, length);
    }

    /// <summary>
    /// Bit 0 clear means 16. Otherwise bits 1 to 3, if not zero, are added to 17: 0x0F gives 17 + 7
    /// = 24. If they are zero, bits 4 to 6 are added to 8, so 0x21 gives 8 + 2 = 10, except that 0
    /// there means 17 and 1, as in 0x11, is no ordinary window and yields 0.
    /// </summary>
    [Theory]
    [InlineData(0x00, 16)]
    [InlineData(0x0F, 24)]
    [InlineData(0x03, 18)]
    [InlineData(0x21, 10)]
    [InlineData(0x71, 15)]
    [InlineData(0x01, 17)]
    [InlineData(0x11, 0)]
    public void The_declared_window_is_read_from_the_first_byte(byte first, int bits) =>
        Assert.Equal(bits, BatchPacking.DeclaredWindowBits(first));

    // Over the real socket on 127.0.0.1, end-to-end: the UDP transport's reuse of a packed batch is under test.
    [Fact]
    public void Links_given_the_same_and_different_batches_each_receive_exactly_their_own()
    {
        var config = NetConfig.Default;
        var serverEvents = new LinkRecorder();
        var server = UdpTransport.Listen(0, config, serverEvents, null)!;
        var clientEvents = Enumerable.Range(0, 3).Select(_ => new LinkRecorder()).ToArray();
        var transports = clientEvents.Select(e => (INetTransport)UdpTransport.Connect("127.0.0.1", server.LocalPort, [1], config, e, null)).Append(server).ToArray();
        try
        {
            // Both sides must be up first: the table of expected messages is keyed by the links
            // known at this moment.
            Assert.True(PumpUntil(() => serverEvents.Up.Count == 3 && clientEvents.All(e => e.Up.Count == 1), transports));

            // Every link gets the shared batch of a round, except that one link gets its own in
            // every other round: on one channel the same bytes and different bytes follow each other.
            var expected = serverEvents.Up.ToDictionary(l => l, _ => new List<string>());
            for (int round = 0; round < 6; round++)
            {
                var shared = Batch(17, round);
                foreach (int link in serverEvents.Up)
                {
                    // The second link gets its own batch in rounds 1, 3 and 5, with seeds 101, 103
                    // and 105, which no shared batch uses.
                    var batch = link == serverEvents.Up[1] && round % 2 == 1 ? Batch(17, 100 + round) : shared;
                    server.Send(link, batch, 0);
                    expected[link].Add(Convert.ToHexString(batch));
                }
                server.Flush();
            }
            Assert.True(PumpUntil(() => clientEvents.All(e => e.Messages[0].Count == 6), transports));

            // Which client is which link does not matter: the three sequences must match the three sent.
            static string Joined(List<string> messages) => string.Join(",", messages);
            Assert.Equal(expected.Values.Select(Joined).Order(), clientEvents.Select(e => Joined(e.Messages[0])).Order());
            // Two links share one sequence and the third has its own. This guards the test itself:
            // with three equal sequences, a mix-up between links would go unseen.
            Assert.Equal(2, expected.Values.Select(Joined).Distinct().Count());
        }
        finally
        {
            foreach (var t in transports) t.Stop();
        }
    }

    /// <summary>Polls until <paramref name="condition"/> holds, yielding a millisecond a round for the datagrams; the bound is generous.</summary>
    private static bool PumpUntil(Func<bool> condition, INetTransport[] transports)
    {
        for (int i = 0; i < 5000 && !condition(); i++)
        {
            foreach (var t in transports) t.Poll();
            Thread.Sleep(1);
        }
        return condition();
    }
}
