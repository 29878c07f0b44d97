using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Layers;
using LiteNetLib.Utils;

namespace Korvex.Net;

/// <summary>
/// The UDP transport: one library manager, its peers and statistics. Frames queued for a link and
/// channel during a frame leave together as one library message per datagram's worth, so a step's
/// relay costs one message header per link instead of one per frame.
/// </summary>
internal sealed class UdpTransport : INetTransport
{
    // The largest frame (header plus a 65,535-byte payload) split at the smallest datagram the
    // library uses (576 B) needs about 120 fragments; a peer claiming more is refused by the library
    // instead of making it reserve room for them.
    internal const int MaxFragments = 160;

    // Our flush at frame end sends what a frame queued; the library's own tick then only carries
    // acknowledgements, resends and pings, so it need not run faster than the physics step.
    internal const int LibraryTickMs = 20;

    /// <summary>A channel's last batch and what compressing it gave (0 when that did not pay).</summary>
    private sealed class PackedBatch
    {
        public readonly byte[] Raw = new byte[BatchPacking.MaxDatagram];
        public readonly byte[] Packed = new byte[BatchPacking.MaxDatagram];
        public int RawLength;
        public int PackedLength;
    }

    private sealed class Link(NetPeer peer, int channels)
    {
        public readonly NetPeer Peer = peer;
        public readonly NetWriter?[] Batches = new NetWriter?[channels];
        public bool Queued;
    }

    private readonly NetManager _manager;
    private readonly INetLinkEvents _events;
    private readonly bool _isServer;
    private readonly DeliveryMethod[] _methods;
    private readonly Dictionary<int, Link> _links = new();
    private readonly HashSet<int> _pending = new();
    private readonly List<Link> _queued = new();
    private readonly NetReader _rx = new(Array.Empty<byte>());
    private readonly NetReader _said = new(Array.Empty<byte>());
    private readonly string _address;
    private readonly PackedBatch[] _lastPacked;
    private readonly byte[] _unpacked = new byte[BatchPacking.MaxDatagram];

    private UdpTransport(NetConfig config, INetLinkEvents events, bool isServer, PacketLayerBase? layer, string address)
    {
        _events = events;
        _isServer = isServer;
        _address = address;
        _methods = config.Channels.Select(ToMethod).ToArray();
        _lastPacked = _methods.Select(_ => new PackedBatch()).ToArray();
        var listener = new EventBasedNetListener();
        if (isServer) listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.PeerConnectedEvent += OnPeerConnected;
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        listener.NetworkReceiveEvent += OnReceive;
        _manager = new NetManager(listener, layer)
        {
            ChannelsCount = (byte)config.Channels.Count,
            AutoRecycle = true,
            DisconnectTimeout = config.DisconnectTimeoutMs,
            // Both families, so that a server is reachable as [::1]:7777 as well as 127.0.0.1:7777.
            IPv6Enabled = true,
            UnsyncedEvents = false,
            EnableStatistics = config.CollectStatistics,
            MaxFragmentsCount = MaxFragments,
            UpdateTime = LibraryTickMs,
            // Direct socket calls (UseNativeSockets) cut the library's receive cost by about a fifth
            // here, but made every stop of a transport take about half a second: left off.
        };
    }

    /// <summary>Tries at a free port before a server settles for one that IPv4 alone holds.</summary>
    internal const int FreePortTries = 8;

    /// <summary>A server on <paramref name="port"/> (0: a free one, on both families); null when the port cannot be used.</summary>
    public static UdpTransport? Listen(int port, NetConfig config, INetLinkEvents events, PacketLayerBase? layer)
    {
        for (int tried = 1; ; tried++)
        {
            var transport = new UdpTransport(config, events, isServer: true, layer, "");
            long lines = LibraryLog.Count;
            if (!transport._manager.Start(port)) return null;
            // The library takes a free IPv4 port and binds IPv6 to the same number, where another
            // socket on this machine may hold it: that server would be IPv4 only, and [::1]:PORT would
            // reach the other socket. Its only sign is the bind's log line, so a free port is picked
            // again until both families hold it.
            if (port != 0 || LibraryLog.Count == lines || tried == FreePortTries) return transport;
            transport._manager.Stop();
            LibraryLog.Explain(lines);
        }
    }

    /// <summary>A client asking <paramref name="address"/>:<paramref name="port"/> to connect; throws a socket or address error.</summary>
    public static UdpTransport Connect(string address, int port, ReadOnlySpan<byte> request, NetConfig config, INetLinkEvents events, PacketLayerBase? layer)
    {
        var transport = new UdpTransport(config, events, isServer: false, layer, $"{address}:{port}");
        var manager = transport._manager;
        manager.ReconnectDelay = 250;
        manager.MaxConnectAttempts = Math.Max(1, config.ConnectTimeoutMs / manager.ReconnectDelay);
        try
        {
            if (!manager.Start()) throw new SocketException();
            var data = new NetDataWriter();
            data.Put(request.ToArray());
            manager.Connect(address, port, data);
        }
        catch
        {
            manager.Stop();
            throw;
        }
        return transport;
    }

    public int LocalPort => _manager.LocalPort;

    public long WireBytesSent => _manager.Statistics.BytesSent;

    public long WirePacketsSent => _manager.Statistics.PacketsSent;

    public long WireBytesReceived => _manager.Statistics.BytesReceived;

    public int HeldPeers => _manager.GetPeersCount(ConnectionState.Any);

    public int PendingLinks => _pending.Count;

    public void Poll() => _manager.PollEvents();

    public void Send(int link, ReadOnlySpan<byte> frame, int channel)
    {
        // The library stalls every later message on a channel after an empty reliable one.
        if (frame.Length == 0) throw new InvalidOperationException("an empty network message must not be sent");
        if (!_links.TryGetValue(link, out var l)) return;
        var method = _methods[channel];
        if (frame.Length > l.Peer.GetMaxSinglePacketSize(method))
        {
            // Only reliable delivery splits a message over several datagrams: a big frame goes alone,
            // after what its channel holds so that order is kept.
            if (method != DeliveryMethod.ReliableOrdered)
            {
                channel = 0;
                method = DeliveryMethod.ReliableOrdered;
            }
            SendBatch(l, channel);
            l.Peer.Send(frame, (byte)channel, method);
            return;
        }
        var batch = l.Batches[channel] ??= new NetWriter(l.Peer.GetMaxSinglePacketSize(method));
        if (batch.Length + frame.Length > l.Peer.GetMaxSinglePacketSize(method)) SendBatch(l, channel);
        batch.WriteBytes(frame);
        if (l.Queued) return;
        l.Queued = true;
        _queued.Add(l);
    }

    public void Flush()
    {
        if (_queued.Count == 0) return;
        foreach (var l in _queued)
        {
            l.Queued = false;
            for (int ch = 0; ch < l.Batches.Length; ch++) SendBatch(l, ch);
        }
        _queued.Clear();
        _manager.TriggerUpdate();
    }

    private void SendBatch(Link link, int channel)
    {
        if (link.Batches[channel] is not { Length: > 0 } batch) return;
        link.Peer.Send(Pack(batch.Span, channel), (byte)channel, _methods[channel]);
        batch.Clear();
    }

    /// <summary>
    /// The batch compressed behind its mark when that is smaller, else as it is. A server's links
    /// mostly get the same frames in the same order, so the last batch of each channel is kept and
    /// an identical one reuses its result instead of being compressed again.
    /// </summary>
    private ReadOnlySpan<byte> Pack(ReadOnlySpan<byte> batch, int channel)
    {
        if (batch.Length < BatchPacking.PackFrom || batch.Length > BatchPacking.MaxDatagram) return batch;
        var last = _lastPacked[channel];
        if (!batch.SequenceEqual(last.Raw.AsSpan(0, last.RawLength)))
        {
            batch.CopyTo(last.Raw);
            last.RawLength = batch.Length;
            last.PackedLength = BatchPacking.TryPack(batch, last.Packed, out int written) ? written : 0;
        }
        return last.PackedLength > 0 ? last.Packed.AsSpan(0, last.PackedLength) : batch;
    }

    /// <summary>Points <paramref name="reader"/> at the frames of a received message; a broken compressed one is passed on as it came.</summary>
    private void Unpack(NetReader reader, byte[] data, int offset, int length)
    {
        reader.Reset(data, offset, length);
        if (BatchPacking.TryUnpack(data.AsSpan(offset, length), _unpacked, out int written)) reader.Reset(_unpacked, 0, written);
    }

    public void Disconnect(int link, ReadOnlySpan<byte> reason)
    {
        if (!_links.Remove(link, out var l)) return;
        _manager.DisconnectPeer(l.Peer, reason.ToArray());
    }

    public void Stop() => _manager.Stop(true);

    /// <summary>
    /// Reason bytes a refusal may carry beyond the request's own payload: a request's header (34
    /// bytes and up) is larger than a refusal's (9) by more than this, so the reply stays smaller.
    /// </summary>
    internal const int RefusalRoom = 16;

    private void OnConnectionRequest(ConnectionRequest request)
    {
        var data = request.Data;
        _rx.Reset(data.RawData ?? Array.Empty<byte>(), data.Position, data.AvailableBytes);
        // Refusals are forced: a plain reject keeps a library peer per request, which a flood of
        // requests turns into unbounded memory. The refused client still receives the reason, cut
        // so that a request from a forged address never earns a larger reply than it was.
        if (_events.Admit(this, _rx, request.RemoteEndPoint) is { } refusal)
        {
            request.RejectForce(NetText.EncodeWithin(refusal, data.AvailableBytes + RefusalRoom));
            return;
        }
        _pending.Add(request.Accept().Id);
    }

    private void OnPeerConnected(NetPeer peer)
    {
        int link = _isServer ? peer.Id : 0;
        _pending.Remove(peer.Id);
        _links[link] = new Link(peer, _methods.Length);
        _events.LinkUp(this, link, _isServer ? peer.ToString() : _address);
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        _pending.Remove(peer.Id);
        int link = _isServer ? peer.Id : 0;
        bool wasUp = _links.TryGetValue(link, out var l) && l.Peer == peer;
        if (wasUp) _links.Remove(link);
        // A client hears every ending (a refusal comes before any link); a server only of links it had.
        if (!wasUp && _isServer) return;
        NetReader? said = null;
        if (info.AdditionalData is { AvailableBytes: > 0 } extra)
        {
            _said.Reset(extra.RawData, extra.Position, extra.AvailableBytes);
            said = _said;
        }
        var (end, why) = info.Reason switch
        {
            DisconnectReason.ConnectionRejected => (NetLinkEnd.Refused, "refused"),
            DisconnectReason.ConnectionFailed => (NetLinkEnd.NoAnswer, "no answer"),
            DisconnectReason.Timeout => (NetLinkEnd.Lost, "timed out"),
            DisconnectReason.RemoteConnectionClose => (NetLinkEnd.Lost, "closed by the other side"),
            DisconnectReason.DisconnectPeerCalled => (NetLinkEnd.Lost, "disconnected"),
            var other => (NetLinkEnd.Lost, other.ToString()),
        };
        _events.LinkDown(this, link, end, why, said);
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        int link = _isServer ? peer.Id : 0;
        if (!_links.TryGetValue(link, out var l) || l.Peer != peer) return;
        Unpack(_rx, reader.RawData, reader.Position, reader.AvailableBytes);
        _events.Received(this, link, _rx);
    }

    private static DeliveryMethod ToMethod(NetDelivery delivery) => delivery switch
    {
        NetDelivery.Sequenced => DeliveryMethod.Sequenced,
        NetDelivery.Unreliable => DeliveryMethod.Unreliable,
        _ => DeliveryMethod.ReliableOrdered,
    };
}
