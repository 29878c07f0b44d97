namespace Korvex.Net.Tests.Support;

/// <summary>
/// Links between network systems without sockets: what is flushed waits in flight until
/// <see cref="Deliver"/>, and the unreliable channels may lose or reorder it, by a seeded draw.
/// </summary>
internal sealed class MemoryNetwork : INetTransportFactory
{
    private readonly Dictionary<int, MemoryTransport> _servers = new();
    private readonly List<(MemoryTransport To, Action<MemoryTransport> Arrive, bool Unreliable)> _inFlight = new();
    private readonly Random _random;
    private int _nextPort = 1;

    public MemoryNetwork(int seed = 1) => _random = new Random(seed);

    /// <summary>Share of unreliable messages lost in flight, 0 to 1.</summary>
    public double LossShare { get; set; }

    /// <summary>Unreliable messages in flight arrive in a shuffled order.</summary>
    public bool Reorder { get; set; }

    public int Lost { get; private set; }

    public INetTransport? Listen(int port, NetConfig config, INetLinkEvents events, out string error)
    {
        error = "the port is not available";
        if (port == 0) port = _nextPort++;
        if (_servers.ContainsKey(port)) return null;
        var server = new MemoryTransport(this, config, events, port);
        _servers[port] = server;
        return server;
    }

    public INetTransport? Connect(string address, int port, ReadOnlySpan<byte> request, NetConfig config, INetLinkEvents events, out string error)
    {
        error = "";
        var client = new MemoryTransport(this, config, events, 0);
        var bytes = request.ToArray();
        if (_servers.TryGetValue(port, out var server)) Send(server, s => s.Requested(client, bytes), unreliable: false);
        else Send(client, c => c.Ended(NetLinkEnd.NoAnswer, "no answer", null), unreliable: false);
        return client;
    }

    internal void Closed(MemoryTransport transport)
    {
        if (transport.LocalPort != 0) _servers.Remove(transport.LocalPort);
    }

    internal void Send(MemoryTransport to, Action<MemoryTransport> arrive, bool unreliable) => _inFlight.Add((to, arrive, unreliable));

    /// <summary>Hands every message in flight to its receiver (which sees it at its next poll); returns how many arrived.</summary>
    public int Deliver()
    {
        var batch = _inFlight.ToList();
        _inFlight.Clear();
        if (Reorder)
        {
            // Only unreliable messages swap places; reliable ones keep their order.
            var loose = batch.Where(m => m.Unreliable).OrderBy(_ => _random.Next()).ToList();
            int next = 0;
            for (int i = 0; i < batch.Count; i++)
                if (batch[i].Unreliable) batch[i] = loose[next++];
        }
        int arrived = 0;
        foreach (var (to, arrive, unreliable) in batch)
        {
            if (unreliable && _random.NextDouble() < LossShare)
            {
                Lost++;
                continue;
            }
            to.Arrive(arrive);
            arrived++;
        }
        return arrived;
    }
}
