namespace Korvex.Net.Testing;

/// <summary>
/// One side of a <see cref="MemoryNetwork"/>: links by number; what a frame queues leaves at
/// <see cref="Flush"/> as one datagram per link and channel (split where it would outgrow a
/// datagram); events are raised at <see cref="Poll"/>, timeouts among them, on the network's clock.
/// </summary>
internal sealed class MemoryTransport(MemoryNetwork network, NetConfig config, INetLinkEvents events, int port) : INetTransport
{
    // What the UDP transport fits in one datagram.
    internal const int MaxDatagram = 1020;

    private readonly Dictionary<int, (MemoryTransport Other, int LinkThere)> _links = new();
    private readonly SortedDictionary<(int Link, int Channel), List<byte[]>> _outbox = new();
    private readonly Queue<Action<MemoryTransport>> _inbox = new();
    private readonly Dictionary<(int, int), int> _sent = new(), _newest = new();
    private readonly Dictionary<int, double> _heard = new();
    private readonly List<int> _timedOut = new();
    private MemoryTransport? _asked;
    private double _answerBy;
    private bool _connecting;
    private int _nextLink;
    private bool _stopped;

    internal INetLinkEvents Events => events;

    public int LocalPort => port;
    public long WireBytesSent { get; private set; }
    public long WirePacketsSent { get; private set; }
    public int HeldPeers => _links.Count;
    public int PendingLinks => 0;

    public void Poll()
    {
        while (!_stopped && _inbox.TryDequeue(out var arrive)) arrive(this);
        if (!_stopped) TimeOut();
    }

    /// <summary>A client asking <paramref name="server"/> (null: nobody listens) that gives up at <paramref name="answerBy"/>.</summary>
    internal void Connecting(MemoryTransport? server, double answerBy)
    {
        _asked = server;
        _answerBy = answerBy;
        _connecting = true;
    }

    /// <summary>Every link whose other side still holds it hears a keep-alive now.</summary>
    internal void KeepAlive(double now)
    {
        foreach (var (link, to) in _links)
            if (to.Other.KeepsAlive(to.LinkThere, this)) _heard[link] = now;
    }

    /// <summary>Whether this side still sends keep-alives on its link <paramref name="link"/> to <paramref name="to"/>.</summary>
    private bool KeepsAlive(int link, MemoryTransport to) =>
        !_stopped && !network.IsSilenced(this) &&
        ((_links.TryGetValue(link, out var l) && l.Other == to) || (_connecting && _asked == to));

    /// <summary>Ends a connect left unanswered and links gone quiet, as the library's timeouts do.</summary>
    private void TimeOut()
    {
        double now = network.Now;
        if (_connecting && now >= _answerBy)
        {
            _connecting = false;
            events.LinkDown(this, 0, NetLinkEnd.NoAnswer, "no answer", null);
            if (_stopped) return;
        }
        _timedOut.Clear();
        foreach (var (link, heard) in _heard)
            if (now - heard > config.DisconnectTimeoutMs / 1000.0 && _links.ContainsKey(link)) _timedOut.Add(link);
        foreach (int link in _timedOut)
        {
            _heard.Remove(link);
            if (_stopped || !_links.Remove(link)) continue;
            events.LinkDown(this, link, NetLinkEnd.Lost, "timed out", null);
        }
    }

    public void Send(int link, ReadOnlySpan<byte> frame, int channel)
    {
        if (frame.Length == 0) throw new InvalidOperationException("an empty network message must not be sent");
        if (!_links.ContainsKey(link)) return;
        if (!_outbox.TryGetValue((link, channel), out var frames)) _outbox[(link, channel)] = frames = new List<byte[]>();
        frames.Add(frame.ToArray());
    }

    public void Flush()
    {
        // Walking a sorted dictionary allocates, and a server alone (the allocation tests' host) sends nothing.
        if (_outbox.Count == 0) return;
        foreach (var ((link, channel), frames) in _outbox)
        {
            if (frames.Count == 0 || !_links.TryGetValue(link, out var to)) continue;
            int from = 0;
            while (from < frames.Count)
            {
                int count = 0, bytes = 0;
                while (from + count < frames.Count && (count == 0 || bytes + frames[from + count].Length <= MaxDatagram)) bytes += frames[from + count++].Length;
                var datagram = new byte[bytes];
                for (int i = 0, at = 0; i < count; at += frames[from + i].Length, i++) frames[from + i].CopyTo(datagram, at);
                from += count;
                SendDatagram(link, to, channel, datagram);
            }
            frames.Clear();
        }
    }

    private void SendDatagram(int link, (MemoryTransport Other, int LinkThere) to, int channel, byte[] datagram)
    {
        var delivery = config.Channels[channel];
        int sequence = _sent[(link, channel)] = _sent.GetValueOrDefault((link, channel)) + 1;
        WireBytesSent += datagram.Length;
        WirePacketsSent++;
        network.Send(this, to.Other, channel, t => t.Message(to.LinkThere, datagram, channel, delivery, sequence),
            delivery != NetDelivery.ReliableOrdered, datagram.Length);
    }

    public void Disconnect(int link, ReadOnlySpan<byte> reason)
    {
        if (!_links.Remove(link, out var to)) return;
        _heard.Remove(link);
        var said = reason.ToArray();
        network.Send(this, to.Other, -1, t => t.Dropped(to.LinkThere, "closed by the other side", said), unreliable: false, said.Length);
    }

    public void Stop()
    {
        Flush();
        foreach (var link in _links.Keys.ToList()) Disconnect(link, ReadOnlySpan<byte>.Empty);
        _stopped = true;
        network.Closed(this);
    }

    internal void Arrive(Action<MemoryTransport> arrive)
    {
        if (!_stopped) _inbox.Enqueue(arrive);
    }

    internal void Requested(MemoryTransport client, byte[] request)
    {
        if (events.Admit(this, new NetReader(request), "memory") is { } refusal)
        {
            var said = NetText.Encode(refusal);
            network.Send(this, client, -1, c => c.Ended(NetLinkEnd.Refused, "refused", said), unreliable: false, said.Length);
            return;
        }
        int link = _nextLink++;
        _links[link] = (client, 0);
        _heard[link] = network.Now;
        events.LinkUp(this, link, $"memory:{link}");
        network.Send(this, client, -1, c => c.Accepted(this, link), unreliable: false, 0);
    }

    private void Accepted(MemoryTransport server, int linkThere)
    {
        if (!_connecting) return;
        _connecting = false;
        _links[0] = (server, linkThere);
        _heard[0] = network.Now;
        events.LinkUp(this, 0, $"memory:{server.LocalPort}");
    }

    /// <summary>A connect ends unanswered or refused; only the first ending of a connect counts.</summary>
    internal void Ended(NetLinkEnd end, string why, byte[]? said)
    {
        if (!_connecting) return;
        _connecting = false;
        events.LinkDown(this, 0, end, why, said is { Length: > 0 } ? new NetReader(said) : null);
    }

    private void Dropped(int link, string why, byte[] said)
    {
        if (!_links.Remove(link)) return;
        _heard.Remove(link);
        events.LinkDown(this, link, NetLinkEnd.Lost, why, said.Length > 0 ? new NetReader(said) : null);
    }

    private void Message(int link, byte[] datagram, int channel, NetDelivery delivery, int sequence)
    {
        if (!_links.ContainsKey(link)) return;
        if (delivery == NetDelivery.Sequenced)
        {
            // An older datagram arriving after a newer one is dropped.
            if (sequence <= _newest.GetValueOrDefault((link, channel))) return;
            _newest[(link, channel)] = sequence;
        }
        events.Received(this, link, new NetReader(datagram));
    }
}
