using System.Net;
using LiteNetLib.Layers;

namespace Korvex.Net.Tests.Support;

/// <summary>Drops a share of incoming datagrams, the way a lossy link would.</summary>
public sealed class DropLayer(double dropShare, int seed) : PacketLayerBase(0)
{
    private readonly Random _random = new(seed);
    private int _dropped;

    /// <summary>Share of datagrams dropped, from 0 to 1; may change while running.</summary>
    public double DropShare
    {
        get { lock (_random) return dropShare; }
        set { lock (_random) dropShare = value; }
    }

    public int Dropped => Volatile.Read(ref _dropped);

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        lock (_random)
        {
            if (_random.NextDouble() >= dropShare) return;
        }
        Interlocked.Increment(ref _dropped);
        length = 0;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }
}
