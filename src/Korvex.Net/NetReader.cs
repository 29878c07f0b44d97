using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Korvex.Net;

/// <summary>
/// Reads the game's wire encodings from a byte range. It never reads past its end: a truncated or
/// malformed value throws <see cref="NetReadException"/>, which the layer turns into a dropped message.
/// </summary>
public sealed class NetReader
{
    private byte[] _data;
    private int _end;

    public NetReader(byte[] data) : this(data, 0, data.Length) { }

    public NetReader(byte[] data, int offset, int count)
    {
        _data = data;
        Reset(data, offset, count);
    }

    public int Position { get; private set; }

    public int Remaining => _end - Position;

    public bool AtEnd => Position >= _end;

    /// <summary>The bytes read from (a frame's whole message lies in it from <see cref="Position"/> on).</summary>
    internal byte[] Buffer => _data;

    /// <summary>Points this reader at another byte range (readers are reused on hot paths).</summary>
    public void Reset(byte[] data, int offset, int count)
    {
        if (offset < 0 || count < 0 || offset + count > data.Length) throw new ArgumentOutOfRangeException(nameof(count));
        _data = data;
        Position = offset;
        _end = offset + count;
    }

    /// <summary>A reader over the next <paramref name="count"/> bytes; this reader moves past them.</summary>
    public NetReader Slice(int count)
    {
        int at = Take(count);
        return new NetReader(_data, at, count);
    }

    public byte ReadByte() => _data[Take(1)];

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(_data.AsSpan(Take(2), 2));

    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(_data.AsSpan(Take(2), 2));

    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(_data.AsSpan(Take(4), 4));

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(_data.AsSpan(Take(4), 4));

    public float ReadFloat() => BitConverter.UInt32BitsToSingle(ReadUInt32());

    /// <summary>Exactly 1 is true; any other byte is false.</summary>
    public bool ReadBool() => ReadByte() == 1;

    public uint ReadPacked()
    {
        byte b0 = ReadByte();
        if (b0 < 241) return b0;
        if (b0 <= 248) return 240u + 256u * (uint)(b0 - 241) + ReadByte();
        if (b0 == 249)
        {
            int at = Take(2);
            return 2288u + 256u * _data[at] + _data[at + 1];
        }
        if (b0 == 250)
        {
            int at = Take(3);
            return _data[at] | (uint)_data[at + 1] << 8 | (uint)_data[at + 2] << 16;
        }
        return ReadUInt32();
    }

    public int ReadPackedInt() => unchecked((int)ReadPacked());

    /// <summary>A text; the count 0 reads as the empty text. Counts of 32768 or more are refused.</summary>
    public string ReadText()
    {
        int count = ReadUInt16();
        if (count >= NetWriter.TextLimit) throw new NetReadException($"text count {count} is over the limit of {NetWriter.TextLimit - 1}");
        if (count == 0) return "";
        int at = Take(count);
        return Encoding.UTF8.GetString(_data, at, count);
    }

    public Vector3 ReadVector() => new(ReadFloat(), ReadFloat(), ReadFloat());

    public Quaternion ReadRotation() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    public uint ReadNetId() => ReadPacked();

    /// <summary>The bytes not read yet.</summary>
    /// <summary>Bytes of the underlying buffer from <paramref name="start"/>, whatever has been read.</summary>
    internal ReadOnlySpan<byte> Window(int start, int count) => _data.AsSpan(start, count);

    public ReadOnlySpan<byte> Rest => _data.AsSpan(Position, Remaining);

    private int Take(int count)
    {
        if (count < 0 || count > _end - Position)
            throw new NetReadException($"message truncated: needed {count} more bytes at offset {Position}, {Math.Max(0, _end - Position)} left");
        int at = Position;
        Position += count;
        return at;
    }
}
