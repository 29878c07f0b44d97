namespace Korvex.Net;

/// <summary>
/// One side's link to other peers: a server's links to its clients, or a client's one link to its
/// server. Replication sees only links (small numbers), frames and events; sockets, peers, queues and
/// statistics stay behind this.
/// </summary>
/// <remarks>
/// Frames handed to <see cref="Send"/> are queued and leave at <see cref="Flush"/>; a transport may
/// carry several frames in one message, so a received message holds one or more whole frames.
/// </remarks>
internal interface INetTransport
{
    /// <summary>The port a server listens on; 0 for a client.</summary>
    int LocalPort { get; }

    /// <summary>Bytes put on the wire so far (0 unless statistics are collected).</summary>
    long WireBytesSent { get; }

    /// <summary>Bytes taken off the wire so far (0 unless statistics are collected).</summary>
    long WireBytesReceived => 0;

    /// <summary>Datagrams put on the wire so far (0 unless statistics are collected).</summary>
    long WirePacketsSent { get; }

    /// <summary>Peers the transport holds in any state (refused requests must leave none).</summary>
    int HeldPeers { get; }

    /// <summary>Links admitted but not up yet: they count against the player limit.</summary>
    int PendingLinks { get; }

    /// <summary>Raises the events that arrived, on the calling thread.</summary>
    void Poll();

    /// <summary>Queues a finished frame on a channel; throws on an empty frame (it would stall the channel).</summary>
    void Send(int link, ReadOnlySpan<byte> frame, int channel);

    /// <summary>Puts everything queued on the wire now.</summary>
    void Flush();

    /// <summary>Closes one link; the other side hears <paramref name="reason"/>. No event follows here.</summary>
    void Disconnect(int link, ReadOnlySpan<byte> reason);

    /// <summary>Closes every link and releases the socket.</summary>
    void Stop();
}
