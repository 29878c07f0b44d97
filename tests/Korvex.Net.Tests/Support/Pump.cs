using Korvex.Net.Testing;

namespace Korvex.Net.Tests.Support;

/// <summary>
/// Runs peers round by round: every peer's frame, then each in-memory network they talk over moves
/// on by the frame's time. Only when a peer is on real UDP does a round also yield a millisecond
/// of real time, so that its datagrams can travel.
/// </summary>
public static class Pump
{
    // Real sockets get more rounds: a loaded machine may hold a datagram for a while.
    public static bool Until(Func<bool> condition, params TestPeer[] peers) => Until(condition, peers.Any(p => p.Network is null) ? 5000 : 1500, peers);

    public static bool Until(Func<bool> condition, int maxRounds, params TestPeer[] peers)
    {
        for (int i = 0; i < maxRounds; i++)
        {
            if (condition()) return true;
            Rounds(1, peers);
        }
        return condition();
    }

    /// <summary>
    /// <paramref name="count"/> rounds without yielding to real datagrams: on the in-memory network
    /// time still passes, on UDP only what already arrived is read.
    /// </summary>
    public static void Frames(int count, params TestPeer[] peers) => Run(count, peers, yieldForUdp: false);

    /// <summary>Runs <paramref name="count"/> rounds, each giving datagrams their frame's time to travel.</summary>
    public static void Rounds(int count, params TestPeer[] peers) => Run(count, peers, yieldForUdp: true);

    private static void Run(int count, TestPeer[] peers, bool yieldForUdp)
    {
        if (peers.Length == 0) throw new ArgumentException("no peers to pump", nameof(peers));
        float frame = peers[0].FrameSeconds;
        if (peers.Any(p => p.FrameSeconds != frame)) throw new ArgumentException("peers pumped together must share a frame time", nameof(peers));
        var networks = Networks(peers);
        bool udp = peers.Any(p => p.Network is null);
        for (int i = 0; i < count; i++)
        {
            foreach (var p in peers) p.Frame();
            foreach (var n in networks) n.Advance(frame);
            if (udp && yieldForUdp) Thread.Sleep(1);
        }
    }

    private static MemoryNetwork[] Networks(TestPeer[] peers)
    {
        var networks = new List<MemoryNetwork>(1);
        foreach (var p in peers)
            if (p.Network is { } n && !networks.Contains(n)) networks.Add(n);
        return networks.ToArray();
    }
}
