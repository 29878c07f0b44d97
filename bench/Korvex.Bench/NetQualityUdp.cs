using System.Diagnostics;
using System.Numerics;

namespace Korvex.Bench;

/// <summary>
/// The net-quality conditions again over real UDP, as a check on the in-memory figures: the host
/// and two clients in one process, each engine on its own thread at 60 frames a second, the clients
/// reaching the host through <see cref="UdpProxy"/>. Each pose is stamped with the wall time its
/// physics step stands for, and a copy is measured against the owner's track at that time.
/// </summary>
internal static class NetQualityUdp
{
    private const float FrameSeconds = 1f / 60f;
    private const double WarmSeconds = 10.0, MeasureSeconds = 20.0;

    private sealed class Track
    {
        public readonly List<(double At, Vector3 Pose, Vector3 Drawn)> Samples = new();
    }

    public static void Measure(string name, double delay, double jitter, double loss)
    {
        using var host = new NetQualityBenchmark.Peer("Hana", 1, null, 3);
        using var driver = new NetQualityBenchmark.Peer("Ada", 0, null, 3);
        using var other = new NetQualityBenchmark.Peer("Bea", 2, null, 3);
        if (!host.Net.StartHost(0, host.Manager.Configuration())) throw new InvalidOperationException("the host did not start");
        using var proxy = new UdpProxy(host.Net.Port, delay, jitter, loss, seed: 5);
        if (!driver.Net.StartClient("127.0.0.1", proxy.Port, driver.Manager.Configuration())) throw new InvalidOperationException("a client did not start");
        if (!other.Net.StartClient("127.0.0.1", proxy.Port, other.Manager.Configuration())) throw new InvalidOperationException("a client did not start");

        var clock = Stopwatch.StartNew();
        var owner = new Track();
        var onHost = new Track();
        var onOther = new Track();
        bool recording = false;
        using var stop = new CancellationTokenSource();
        var threads = new[]
        {
            new Thread(() => Run(host, clock, stop.Token, null, () => Volatile.Read(ref recording), (h, at) => Copy(h, driver, at, onHost))),
            new Thread(() => Run(driver, clock, stop.Token, driver, () => Volatile.Read(ref recording), (d, at) => { if (d.Own is { } car) owner.Samples.Add((at, car.Node.Position, car.Node.DrawnPosition)); })),
            new Thread(() => Run(other, clock, stop.Token, null, () => Volatile.Read(ref recording), (o, at) => Copy(o, driver, at, onOther))),
        };
        foreach (var t in threads) t.Start();
        Thread.Sleep(TimeSpan.FromSeconds(WarmSeconds));
        Volatile.Write(ref recording, true);
        Thread.Sleep(TimeSpan.FromSeconds(MeasureSeconds));
        Volatile.Write(ref recording, false);
        stop.Cancel();
        foreach (var t in threads) t.Join();

        var hostErrors = Errors(owner, onHost);
        var otherErrors = Errors(owner, onOther);
        var line = NetQualityBenchmark.Line("udp-" + name, hostErrors, otherErrors, onOther.Samples.Select(s => s.Drawn).ToList());
        Console.WriteLine($"{line} (proxy dropped {proxy.Dropped})");
    }

    private static void Copy(NetQualityBenchmark.Peer peer, NetQualityBenchmark.Peer driver, double at, Track into)
    {
        if (driver.Own is { } car && peer.Copy(car.NetId) is { } copy) into.Samples.Add((at, copy.Node.Position, copy.Node.DrawnPosition));
    }

    /// <summary>Each copy sample's distance from the owner's track at the same time.</summary>
    private static List<double> Errors(Track owner, Track copy)
    {
        var track = owner.Samples.OrderBy(s => s.At).ToArray();
        var errors = new List<double>();
        foreach (var (at, pose, _) in copy.Samples)
        {
            int i = Array.FindIndex(track, s => s.At >= at);
            if (i <= 0) continue;
            var (a, b) = (track[i - 1], track[i]);
            float f = (float)((at - a.At) / Math.Max(1e-6, b.At - a.At));
            errors.Add(Vector3.Distance(Vector3.Lerp(a.Pose, b.Pose, f), pose));
        }
        return errors;
    }

    private static void Run(NetQualityBenchmark.Peer peer, Stopwatch clock, CancellationToken stop, NetQualityBenchmark.Peer? drives,
        Func<bool> recording, Action<NetQualityBenchmark.Peer, double> sample)
    {
        double start = clock.Elapsed.TotalSeconds, next = start;
        while (!stop.IsCancellationRequested)
        {
            double frameStart = clock.Elapsed.TotalSeconds;
            if (drives is not null) drives.Drive(frameStart - start, drives.Own?.Vehicle_Body?.Velocity.Length() ?? 0f);
            peer.Engine.RunFrame(FrameSeconds);
            // The pose stands for the physics time, which trails the frame's time by what the steps left over.
            var c = peer.Engine.Clock;
            if (recording()) sample(peer, frameStart - (c.UnscaledTime - c.PhysicsTime));
            next += FrameSeconds;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else next = clock.Elapsed.TotalSeconds;
        }
    }
}
