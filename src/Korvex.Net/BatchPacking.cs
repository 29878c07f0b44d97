using System.IO.Compression;

namespace Korvex.Net;

/// <summary>
/// Compression of a datagram's batch of frames. A packed batch starts with a length field no plain
/// frame of its size could have, so a receiver tells the two apart from the first two bytes.
/// </summary>
internal static class BatchPacking
{
    public const int MaxDatagram = 2048;

    // Batches shorter than this seldom get smaller and cost a compression each.
    public const int PackFrom = 64;

    public const int Quality = 3;

    // Our own batches never need more; the decoder reserves what a stream's header declares, so a
    // larger declared window is refused before decoding rather than trusted.
    public const int WindowBits = 10;

    private const byte Mark = 0xFF;

    public static bool IsPacked(ReadOnlySpan<byte> message) => message.Length >= 3 && message[0] == Mark && message[1] == Mark;

    /// <summary>Writes the packed batch into <paramref name="into"/>; false when packing would not make it smaller.</summary>
    public static bool TryPack(ReadOnlySpan<byte> batch, Span<byte> into, out int written)
    {
        written = 0;
        if (batch.Length < PackFrom || batch.Length > MaxDatagram || into.Length < batch.Length) return false;
        if (!BrotliEncoder.TryCompress(batch, into[2..(batch.Length - 1)], out int body, Quality, WindowBits)) return false;
        into[0] = into[1] = Mark;
        written = body + 2;
        return true;
    }

    /// <summary>Unpacks a packed message into <paramref name="into"/>; false for anything broken, empty or claiming a larger window than ours.</summary>
    public static bool TryUnpack(ReadOnlySpan<byte> message, Span<byte> into, out int written)
    {
        written = 0;
        if (!IsPacked(message) || message.Length >= NetFrame.HeaderSize + NetFrame.MaxPayload) return false;
        var stream = message[2..];
        if (DeclaredWindowBits(stream[0]) is not (>= 10 and <= WindowBits)) return false;
        return BrotliDecoder.TryDecompress(stream, into, out written) && written > 0;
    }

    /// <summary>The window size a compressed stream's first byte declares, in bits; 0 for the reserved codes.</summary>
    internal static int DeclaredWindowBits(byte first)
    {
        if ((first & 1) == 0) return 16;
        int n = (first >> 1) & 7;
        if (n != 0) return 17 + n;
        int m = (first >> 4) & 7;
        return m switch { 0 => 17, 1 => 0, _ => 8 + m };
    }
}
