using System.Net;
using LiteNetLib.Layers;

namespace Korvex.Net.Tests.Support;

/// <summary>Keeps the first datagram a client sends: its connection request, for replaying from other addresses.</summary>
public sealed class RequestRecorder() : PacketLayerBase(0)
{
    private byte[]? _first;

    public byte[]? First => Volatile.Read(ref _first);

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length) { }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) =>
        Interlocked.CompareExchange(ref _first, data.AsSpan(offset, length).ToArray(), null);
}
