/*
 * Pairs each kind of replicated value with one NetWriter method and the NetReader method that must
 * consume exactly the bytes it wrote, so both halves of a pair have to change together and on
 * every peer.
 */
using System.Numerics;

namespace Korvex.Net;

/// <summary>The encodings replicated variables use, one shared codec each.</summary>
public static class NetCodecs
{
    public static readonly NetCodec<string?> Text = new(static (w, v) => w.WriteText(v), static r => r.ReadText());

    /// <summary>A signed 32-bit integer sent as a packed value of its bit pattern.</summary>
    public static readonly NetCodec<int> PackedInt = new(static (w, v) => w.WritePackedInt(v), static r => r.ReadPackedInt());

    /// <summary>
    /// A value up to 240 comes back from a single byte, while a first byte above 250 announces four
    /// more, so large values cost five bytes.
    /// </summary>
    public static readonly NetCodec<uint> Packed = new(static (w, v) => w.WritePacked(v), static r => r.ReadPacked());

    /// <summary>
    /// Always reads four bytes; -1 would cost five in packed form, because its bit pattern is the
    /// largest unsigned value.
    /// </summary>
    public static readonly NetCodec<int> Int32 = new(static (w, v) => w.WriteInt32(v), static r => r.ReadInt32());

    public static readonly NetCodec<float> Float = new(static (w, v) => w.WriteFloat(v), static r => r.ReadFloat());

    public static readonly NetCodec<bool> Bool = new(static (w, v) => w.WriteBool(v), static r => r.ReadBool());

    public static readonly NetCodec<Vector3> Vector = new(static (w, v) => w.WriteVector(v), static r => r.ReadVector());

    public static readonly NetCodec<Quaternion> Rotation = new(static (w, v) => w.WriteRotation(v), static r => r.ReadRotation());
}
