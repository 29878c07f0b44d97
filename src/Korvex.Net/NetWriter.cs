using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Korvex.Net;

/// <summary>
/// Builds a message in the game's wire encodings: little-endian integers, floats by bit pattern,
/// packed unsigned integers, texts with a 16-bit byte count. A text that cannot be encoded does not
/// throw: the writer records the fault and the layer refuses to send the message.
/// </summary>
public sealed class NetWriter
{
    /// <summary>Texts of this many UTF-8 bytes or more do not fit the count field.</summary>
    public const int TextLimit = 32768;

    private byte[] _buffer;

    public NetWriter(int capacity = 64) => _buffer = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }

    /// <summary>Why the message cannot be sent, or null.</summary>
    public string? Fault { get; private set; }

    public bool IsFaulted => Fault is not null;

    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, Length);

    internal byte[] Buffer => _buffer;

    public byte[] ToArray() => Span.ToArray();

    public void Clear()
    {
        Length = 0;
        Fault = null;
    }

    public void WriteByte(byte value) => Reserve(1)[0] = value;

    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);

    public void WriteInt16(short value) => BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), value);

    public void WriteUInt32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);

    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    public void WriteFloat(float value) => WriteUInt32(BitConverter.SingleToUInt32Bits(value));

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    /// <summary>The packed form: 1 byte up to 240, then 2, 3, 4 or 5 bytes.</summary>
    public void WritePacked(uint value)
    {
        if (value <= 240)
        {
            WriteByte((byte)value);
        }
        else if (value <= 2287)
        {
            var s = Reserve(2);
            s[0] = (byte)((value - 240) / 256 + 241);
            s[1] = (byte)((value - 240) % 256);
        }
        else if (value <= 67823)
        {
            var s = Reserve(3);
            s[0] = 249;
            s[1] = (byte)((value - 2288) / 256);
            s[2] = (byte)((value - 2288) % 256);
        }
        else if (value <= 16777215)
        {
            var s = Reserve(4);
            s[0] = 250;
            s[1] = (byte)value;
            s[2] = (byte)(value >> 8);
            s[3] = (byte)(value >> 16);
        }
        else
        {
            var s = Reserve(5);
            s[0] = 251;
            BinaryPrimitives.WriteUInt32LittleEndian(s[1..], value);
        }
    }

    /// <summary>A signed value sent packed by its bit pattern; negative values take five bytes.</summary>
    public void WritePackedInt(int value) => WritePacked(unchecked((uint)value));

    /// <summary>
    /// A text as its UTF-8 byte count and bytes; null is written as the count 0. A text of
    /// <see cref="TextLimit"/> bytes or more writes nothing and faults the writer.
    /// </summary>
    public void WriteText(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            WriteUInt16(0);
            return;
        }
        int count = Encoding.UTF8.GetByteCount(text);
        if (count >= TextLimit)
        {
            Fault ??= $"a text of {count} bytes is too long to send (limit {TextLimit - 1})";
            return;
        }
        WriteUInt16((ushort)count);
        Encoding.UTF8.GetBytes(text, Reserve(count));
    }

    public void WriteVector(Vector3 v)
    {
        WriteFloat(v.X);
        WriteFloat(v.Y);
        WriteFloat(v.Z);
    }

    public void WriteRotation(Quaternion q)
    {
        WriteFloat(q.X);
        WriteFloat(q.Y);
        WriteFloat(q.Z);
        WriteFloat(q.W);
    }

    public void WriteNetId(uint netId) => WritePacked(netId);

    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    /// <summary>Overwrites two bytes already written (the frame's length field).</summary>
    public void PatchUInt16(int offset, ushort value)
    {
        if (offset < 0 || offset + 2 > Length) throw new ArgumentOutOfRangeException(nameof(offset));
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(offset, 2), value);
    }

    private Span<byte> Reserve(int count)
    {
        int needed = Length + count;
        if (needed > _buffer.Length) Array.Resize(ref _buffer, Math.Max(needed, _buffer.Length * 2));
        var span = _buffer.AsSpan(Length, count);
        Length = needed;
        return span;
    }

    public override string ToString() => Convert.ToHexString(Span);
}
