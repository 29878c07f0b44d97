using System.Net;
using LiteNetLib.Layers;

namespace Korvex.Net.Tests.Support;

/// <summary>
/// Rewrites every outgoing fragment of a split message to claim it is one of 65,535 parts, the
/// way a hostile peer would to make the receiver reserve room for them.
/// </summary>
public sealed class FragmentBomb() : PacketLayerBase(0)
{
    private const byte FragmentedFlag = 0x80;
    private const int TotalOffset = 8; // after property, sequence, channel, fragment id and part

    private int _rewritten;

    public int Rewritten => Volatile.Read(ref _rewritten);

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length) { }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        if (length < TotalOffset + 2 || (data[offset] & FragmentedFlag) == 0) return;
        data[offset + TotalOffset] = 0xFF;
        data[offset + TotalOffset + 1] = 0xFF;
        Interlocked.Increment(ref _rewritten);
    }
}
