using System.Net;
using LiteNetLib;

namespace Korvex.Net;

/// <summary>
/// A host's side of finding games on the local network: answers each lobby's probe with the game
/// port, the host's name and the player count. Polled on the main thread; answers are capped per
/// second, and per second from each address, so that a flood of probes costs little and one
/// prober cannot take the answers every lobby waits for.
/// </summary>
public sealed class LanBeacon : IDisposable
{
    public const int AnswersPerSecond = 32;

    /// <summary>A lobby probes once a second (twice with a broadcast and a probe to this machine): room for that and a little more.</summary>
    public const int AnswersPerSource = 4;

    private readonly NetManager _transport;
    private readonly Func<(int Port, string Name, int Players, int MaxPlayers)> _describe;
    private readonly ProbeBudget _budget = new(AnswersPerSecond, AnswersPerSource);

    private LanBeacon(NetManager transport, Func<(int, string, int, int)> describe)
    {
        _transport = transport;
        _describe = describe;
    }

    /// <summary>Probes answered since the beacon started.</summary>
    public long Answered { get; private set; }

    /// <summary>Datagrams that were not probes, or probes over the cap, dropped.</summary>
    public long Ignored { get; private set; }

    public int Port => _transport.LocalPort;

    /// <summary>Listens on <paramref name="port"/>; null when the port is taken (another host on this machine has it).</summary>
    public static LanBeacon? Start(int port, Func<(int Port, string Name, int Players, int MaxPlayers)> describe)
    {
        var listener = new EventBasedNetListener();
        var transport = LanDiscovery.Transport(listener, receiveBroadcasts: true);
        var beacon = new LanBeacon(transport, describe);
        listener.NetworkReceiveUnconnectedEvent += beacon.OnReceive;
        long lines = LibraryLog.Count;
        if (transport.Start(IPAddress.Any, IPAddress.IPv6Any, port)) return beacon;
        transport.Stop();
        // The caller says it in one line; the library's bind exception would only repeat it raw.
        LibraryLog.Explain(lines);
        return null;
    }

    public void Poll() => _transport.PollEvents();

    private void OnReceive(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        if (!LanDiscovery.IsProbe(reader) || !_budget.Take(from.Address))
        {
            Ignored++;
            return;
        }
        var (port, name, players, max) = _describe();
        _transport.SendUnconnectedMessage(LanDiscovery.Answer(port, name, players, max), from);
        Answered++;
    }

    public void Dispose() => _transport.Stop();
}
