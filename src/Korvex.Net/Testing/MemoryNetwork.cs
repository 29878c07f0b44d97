namespace Korvex.Net.Testing;

/// <summary>
/// Links between network systems in one process, without sockets, on a clock of its own. Frames a
/// transport flushes leave as datagrams (one per link and channel, like the UDP transport's
/// batches); each datagram is given an arrival time by the seeded schedule (<see cref="Delay"/>,
/// <see cref="Jitter"/>, <see cref="LossShare"/>) and arrives when <see cref="Advance"/> moves the
/// clock past it, to be seen at the receiver's next poll.
/// </summary>
/// <remarks>
/// Lost reliable datagrams are not dropped: they arrive a resend later, and every later reliable
/// datagram of their link and channel waits behind them, as an ordered channel does. Unreliable and
/// sequenced datagrams are dropped; a sequenced one older than the newest received is discarded.
/// <see cref="Deliver"/> ignores the clock and hands over everything in flight at once (tests that
/// count ticks and want no delay use it).
/// <para>
/// Timeouts run on this clock, as the library's run on the wall clock: a connect nobody answers
/// ends after the configuration's connect timeout, and a link whose other side stopped without a
/// word or was <see cref="Silence"/>d times out after its disconnect timeout. Keep-alives are not
/// datagrams here: a link hears one at every <see cref="Advance"/> while the other side holds it.
/// </para>
/// </remarks>
public sealed class MemoryNetwork : INetTransportFactory
{
    /// <summary>Added per lost try of a reliable datagram, beside a round trip (the library's resend wait is about this).</summary>
    public const double ResendPauseSeconds = 0.03;

    private readonly Dictionary<int, MemoryTransport> _servers = new();
    private readonly List<MemoryTransport> _live = new();
    private readonly HashSet<NetSystem> _silenced = new();
    private readonly List<Datagram> _inFlight = new();
    private readonly List<Datagram> _due = new();
    private readonly Dictionary<(MemoryTransport, MemoryTransport, int), double> _orderedUntil = new();
    private readonly Random _random;
    private int _nextPort = 1;
    private long _order;

    public MemoryNetwork(int seed = 1) => _random = new Random(seed);

    /// <summary>One-way delay of every datagram, in seconds.</summary>
    public double Delay { get; set; }

    /// <summary>Each datagram's delay varies by up to this much either way, drawn evenly (never below 0).</summary>
    public double Jitter { get; set; }

    /// <summary>Share of datagrams lost in flight, 0 to 1 (reliable ones are resent).</summary>
    public double LossShare { get; set; }

    /// <summary>With <see cref="Deliver"/>: unreliable datagrams in flight arrive in a shuffled order.</summary>
    public bool Reorder { get; set; }

    /// <summary>The network's clock, in seconds, moved only by <see cref="Advance"/>.</summary>
    public double Now { get; private set; }

    /// <summary>Unreliable datagrams lost so far.</summary>
    public int Lost { get; private set; }

    /// <summary>Reliable datagrams that had to be sent again so far.</summary>
    public int Resent { get; private set; }

    /// <summary>Datagrams sent so far, and their frame bytes (no headers).</summary>
    public long Datagrams { get; private set; }
    public long Bytes { get; private set; }

    /// <summary>Makes <paramref name="net"/> start its servers and clients on this network instead of UDP.</summary>
    public void Attach(NetSystem net) => net.Transports = this;

    /// <summary>
    /// From now on everything <paramref name="net"/> sends is lost, keep-alives included, as from a
    /// peer whose cable was pulled: the other side times the link out. False lets it through again.
    /// </summary>
    public void Silence(NetSystem net, bool silent = true)
    {
        if (silent) _silenced.Add(net);
        else _silenced.Remove(net);
    }

    internal bool IsSilenced(MemoryTransport transport) => transport.Events is NetSystem net && _silenced.Contains(net);

    /// <summary>Moves the clock on by <paramref name="seconds"/> and hands over every datagram due by then; returns how many arrived.</summary>
    public int Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "the clock only moves forward");
        Now += seconds;
        _due.Clear();
        for (int i = _inFlight.Count - 1; i >= 0; i--)
        {
            if (_inFlight[i].Due > Now) continue;
            _due.Add(_inFlight[i]);
            _inFlight.RemoveAt(i);
        }
        _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        int arrived = Hand(_due);
        foreach (var transport in _live) transport.KeepAlive(Now);
        return arrived;
    }

    /// <summary>Hands every datagram in flight to its receiver now, whatever its arrival time; returns how many arrived.</summary>
    public int Deliver()
    {
        var batch = _inFlight.OrderBy(d => d.Order).ToList();
        _inFlight.Clear();
        if (Reorder)
        {
            // Only unreliable datagrams swap places; reliable ones keep their order.
            var loose = batch.Where(d => d.Unreliable).OrderBy(_ => _random.Next()).ToList();
            int next = 0;
            for (int i = 0; i < batch.Count; i++)
                if (batch[i].Unreliable) batch[i] = loose[next++];
        }
        return Hand(batch);
    }

    /// <summary>Gives each datagram that was not lost to its receiver's queue; how many were given.</summary>
    private static int Hand(List<Datagram> datagrams)
    {
        int arrived = 0;
        foreach (var d in datagrams)
        {
            if (d.Lost) continue;
            d.To.Arrive(d.Arrive);
            arrived++;
        }
        return arrived;
    }

    INetTransport? INetTransportFactory.Listen(int port, NetConfig config, INetLinkEvents events, out string error)
    {
        error = "the port is not available";
        if (port == 0)
            while (_servers.ContainsKey(_nextPort)) _nextPort++;
        if (port == 0) port = _nextPort++;
        if (_servers.ContainsKey(port)) return null;
        var server = new MemoryTransport(this, config, events, port);
        _servers[port] = server;
        _live.Add(server);
        return server;
    }

    INetTransport? INetTransportFactory.Connect(string address, int port, ReadOnlySpan<byte> request, NetConfig config, INetLinkEvents events, out string error)
    {
        error = "";
        var server = _servers.GetValueOrDefault(port);
        var client = new MemoryTransport(this, config, events, 0);
        client.Connecting(server, Now + config.ConnectTimeoutMs / 1000.0);
        _live.Add(client);
        var bytes = request.ToArray();
        if (server is not null) Send(client, server, -1, s => s.Requested(client, bytes), unreliable: false, bytes.Length);
        // Nobody listens: the answer is the timeout, at once for Deliver.
        else Later(client, config.ConnectTimeoutMs / 1000.0, c => c.Ended(NetLinkEnd.NoAnswer, "no answer", null));
        return client;
    }

    internal void Closed(MemoryTransport transport)
    {
        if (transport.LocalPort != 0 && _servers.GetValueOrDefault(transport.LocalPort) == transport) _servers.Remove(transport.LocalPort);
        _live.Remove(transport);
    }

    /// <summary>An event of the network's own for <paramref name="to"/>, <paramref name="seconds"/> from now (no datagram).</summary>
    private void Later(MemoryTransport to, double seconds, Action<MemoryTransport> arrive) =>
        _inFlight.Add(new Datagram(to, arrive, Unreliable: false, Lost: false, Now + seconds, _order++));

    /// <summary>Schedules one datagram from <paramref name="from"/> to <paramref name="to"/>; <paramref name="channel"/> -1 is the link's own handshake traffic.</summary>
    internal void Send(MemoryTransport from, MemoryTransport to, int channel, Action<MemoryTransport> arrive, bool unreliable, int bytes)
    {
        Datagrams++;
        Bytes += bytes;
        if (IsSilenced(from)) return;
        double due = Now + Math.Max(0, Delay + (Jitter > 0 ? (_random.NextDouble() * 2 - 1) * Jitter : 0));
        // Nothing of a link's channels arrives before the handshake that opened the link.
        if (channel >= 0 && _orderedUntil.TryGetValue((to, from, -1), out double opened) && opened > due) due = opened;
        bool lost = false;
        if (unreliable)
        {
            lost = LossShare > 0 && _random.NextDouble() < LossShare;
            if (lost) Lost++;
        }
        else
        {
            // Each lost try costs a round trip and the resend pause; the channel holds later datagrams behind it.
            for (int tries = 0; LossShare > 0 && tries < 50 && _random.NextDouble() < LossShare; tries++)
            {
                due += 2 * Delay + ResendPauseSeconds;
                Resent++;
            }
            var key = (to, from, channel);
            if (_orderedUntil.TryGetValue(key, out double until) && until > due) due = until;
            _orderedUntil[key] = due;
        }
        _inFlight.Add(new Datagram(to, arrive, unreliable, lost, due, _order++));
    }

    private readonly record struct Datagram(MemoryTransport To, Action<MemoryTransport> Arrive, bool Unreliable, bool Lost, double Due, long Order);
}
