/*
 * Carries frames between two in-process peers as queued delegates. Send only fills the outbox,
 * Flush hands it to the network, MemoryNetwork.Deliver puts arrivals into the other side's inbox,
 * and Poll runs them there and raises the events. A connection starts with Requested on the
 * server, which answers the client with Accepted or Ended. A client's single link is 0, while a
 * server numbers its links upwards.
 */
namespace Korvex.Net.Tests.Support;

/// <summary>One side of <see cref="MemoryNetwork"/>: links by number, one frame per message, events raised at <see cref="Poll"/>.</summary>
internal sealed class MemoryTransport(MemoryNetwork network, NetConfig config, INetLinkEvents events, int port) : INetTransport
{
    private readonly Dictionary<int, (MemoryTransport Other, int LinkThere)> _links = new();
    private readonly List<(int Link, byte[] Frame, int Channel)> _outbox = new();
    private readonly Queue<Action<MemoryTransport>> _inbox = new();
    /// <summary>
    /// Both are keyed by link and channel. Numbers start at 1, so the missing entry's 0 lets the
    /// first message through.
    /// </summary>
    private readonly Dictionary<(int, int), int> _sent = new(), _newest = new();
    private int _nextLink;
    private bool _stopped;

    public int LocalPort => port;
    public long WireBytesSent { get; private set; }
    public long WirePacketsSent { get; private set; }
    public int HeldPeers => _links.Count;
    public int PendingLinks => 0;

    public void Poll()
    {
        while (!_stopped && _inbox.TryDequeue(out var arrive)) arrive(this);
    }

    public void Send(int link, ReadOnlySpan<byte> frame, int channel)
    {
        if (frame.Length == 0) throw new InvalidOperationException("an empty network message must not be sent");
        // The frame is copied because a span cannot be kept until Flush.
        if (_links.ContainsKey(link)) _outbox.Add((link, frame.ToArray(), channel));
    }

    public void Flush()
    {
        foreach (var (link, frame, channel) in _outbox)
        {
            // A link closed between Send and Flush loses its waiting frames.
            if (!_links.TryGetValue(link, out var to)) continue;
            var delivery = config.Channels[channel];
            int sequence = _sent[(link, channel)] = _sent.GetValueOrDefault((link, channel)) + 1;
            WireBytesSent += frame.Length;
            WirePacketsSent++;
            // Everything except ReliableOrdered is open to loss and reordering.
            network.Send(to.Other, t => t.Message(to.LinkThere, frame, channel, delivery, sequence), delivery != NetDelivery.ReliableOrdered);
        }
        _outbox.Clear();
    }

    public void Disconnect(int link, ReadOnlySpan<byte> reason)
    {
        // The link goes at once and no LinkDown is raised on this side; a second call does
        // nothing.
        if (!_links.Remove(link, out var to)) return;
        var said = reason.ToArray();
        network.Send(to.Other, t => t.Dropped(to.LinkThere, "closed by the other side", said), unreliable: false);
    }

    public void Stop()
    {
        // The keys are copied because Disconnect removes entries during the loop.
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
            network.Send(client, c => c.Ended(NetLinkEnd.Refused, "refused", said), unreliable: false);
            return;
        }
        int link = _nextLink++;
        // The server's side is linked before the client hears of it, so a later reply finds the
        // link in place.
        _links[link] = (client, 0);
        events.LinkUp(this, link, $"memory:{link}");
        network.Send(client, c => c.Accepted(this, link), unreliable: false);
    }

    private void Accepted(MemoryTransport server, int linkThere)
    {
        _links[0] = (server, linkThere);
        events.LinkUp(this, 0, $"memory:{server.LocalPort}");
    }

    internal void Ended(NetLinkEnd end, string why, byte[]? said) =>
        events.LinkDown(this, 0, end, why, said is { Length: > 0 } ? new NetReader(said) : null);

    private void Dropped(int link, string why, byte[] said)
    {
        // If this side closed the link first, the other side's notice is ignored.
        if (!_links.Remove(link)) return;
        events.LinkDown(this, link, NetLinkEnd.Lost, why, said.Length > 0 ? new NetReader(said) : null);
    }

    private void Message(int link, byte[] frame, int channel, NetDelivery delivery, int sequence)
    {
        if (!_links.ContainsKey(link)) return;
        // If 3 arrives before 2, then 2 is dropped and 4 still passes. Other delivery kinds skip
        // this check.
        if (delivery == NetDelivery.Sequenced)
        {
            // An older message arriving after a newer one is dropped.
            if (sequence <= _newest.GetValueOrDefault((link, channel))) return;
            _newest[(link, channel)] = sequence;
        }
        events.Received(this, link, new NetReader(frame));
    }
}
