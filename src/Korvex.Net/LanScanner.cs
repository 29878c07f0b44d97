using System.Diagnostics;
using System.Net;
using LiteNetLib;

namespace Korvex.Net;

/// <summary>
/// A lobby's side of finding games: probes for hosts every <see cref="ProbeInterval"/> seconds (a
/// broadcast on the local network, when allowed, and a probe to this machine) and keeps the games
/// that answered recently. Polled on the main thread; nothing answering is the normal case.
/// </summary>
public sealed class LanScanner : IDisposable
{
    public const double ProbeInterval = 1.0;

    /// <summary>A game not heard for this long is dropped from the list.</summary>
    public const double ForgetAfter = 3.5;

    /// <summary>Most games listed; more answers (a flood, or a very busy network) are not taken.</summary>
    public const int MaxGames = 16;

    private readonly NetManager _transport;
    private readonly int _port;
    private readonly bool _broadcast;
    private readonly byte[] _probe = LanDiscovery.Probe();
    private readonly LanGameTable _table;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _nextProbe;

    private LanScanner(NetManager transport, int port, bool broadcast)
    {
        _transport = transport;
        _port = port;
        _broadcast = broadcast;
        _table = new LanGameTable(ThisMachine.Addresses());
    }

    /// <summary>The games heard, in the order first heard; a game on this machine heard at two addresses is one.</summary>
    public IReadOnlyList<LanGame> Games => _table.Games;

    /// <summary>Changes each time the list does, so a view rebuilds only then.</summary>
    public int Version => _table.Version;

    /// <summary>
    /// Starts a scanner probing port <paramref name="port"/>; with <paramref name="broadcast"/> off it
    /// asks this machine only. Null (nothing to scan with) when no socket can be opened.
    /// </summary>
    public static LanScanner? Start(int port = LanDiscovery.DefaultPort, bool broadcast = true)
    {
        var listener = new EventBasedNetListener();
        var transport = LanDiscovery.Transport(listener, receiveBroadcasts: false);
        var scanner = new LanScanner(transport, port, broadcast);
        listener.NetworkReceiveUnconnectedEvent += scanner.OnReceive;
        if (transport.Start(IPAddress.Any, IPAddress.IPv6Any, 0)) return scanner;
        transport.Stop();
        return null;
    }

    /// <summary>Reads answers, probes when due and forgets games gone quiet.</summary>
    public void Poll()
    {
        double now = _clock.Elapsed.TotalSeconds;
        _transport.PollEvents();
        if (now >= _nextProbe)
        {
            _nextProbe = now + ProbeInterval;
            if (_broadcast) _transport.SendBroadcast(_probe, 0, _probe.Length, _port);
            _transport.SendUnconnectedMessage(_probe, new IPEndPoint(IPAddress.Loopback, _port));
        }
        _table.Forget(now);
    }

    private void OnReceive(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type) =>
        _table.Hear(from.Address, reader.RawData.AsSpan(reader.Position, reader.AvailableBytes), _clock.Elapsed.TotalSeconds);

    public void Dispose() => _transport.Stop();
}
