/*
 * Listens on a port picked by the system, which Port reports, and sends frames given as bytes or
 * hex. Peer is filled by an event raised inside Poll, so call Poll until it is set before calling
 * Send.
 */
using LiteNetLib;

namespace Korvex.Net.Tests.Support;

/// <summary>A hostile server: accepts anyone and sends whatever bytes it is given.</summary>
public sealed class RawServer : IDisposable
{
    private readonly NetManager _manager;

    public RawServer()
    {
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += r => r.Accept();
        // A later connection replaces the earlier one, so Send reaches the newest peer.
        listener.PeerConnectedEvent += p => Peer = p;
        _manager = new NetManager(listener) { ChannelsCount = 2, AutoRecycle = true, IPv6Enabled = false };
        _manager.Start(0);
    }

    public NetPeer? Peer { get; private set; }

    public int Port => _manager.LocalPort;

    public void Poll() => _manager.PollEvents();

    public void Send(string hex) => Send(Convert.FromHexString(hex));

    public void Send(byte[] frame)
    {
        Peer!.Send(frame, 0, DeliveryMethod.ReliableOrdered);
        _manager.TriggerUpdate();
    }

    public void Dispose() => _manager.Stop();
}
