/*
 * Steps the host and both clients in turn on a single thread, paced to the wall clock because the
 * relay's delays pass in real time. Run starts the host, puts the relay in front of its port and
 * points the clients at the relay. It ticks until the host and the second client both show a copy
 * of the driver's car, then drives that car through a warm-up and a recorded stretch. Distances
 * are taken after every peer has finished the same frame, so no interpolation between clocks is
 * needed.
 */
using System.Diagnostics;
using System.Numerics;
using Korvex.Net;

namespace Korvex.Bench;

/// <summary>
/// The net-quality drive over real UDP through a local relay that holds each datagram 75 ms each
/// way and loses 2 % of them by default (a 150 ms round trip over a poor line): a host and two clients in
/// one process, run in real time; client A weaves at about 23 m/s and each copy is measured
/// against A's car at the same instant.
/// </summary>
public sealed class NetProxyBenchmark : IBenchmark
{
    private const float FrameSeconds = 1f / 60f;
    private const double WarmSeconds = 10.0;
    private const double MeasureSeconds = 40.0;

    public string Name => "net-proxy";

    public string Description => "the net-quality drive over real UDP through a local relay: 150 ms round trip, 2 % loss each way (50 s in real time; [rtt_ms] [loss] for others)";

    public int Run(string[] args)
    {
        double rtt = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 150;
        double loss = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 0.02;
        using var host = new NetQualityBenchmark.Peer("Hana", 1, null, 3);
        if (!host.Net.StartHost(0, host.Manager.Configuration() with { CollectStatistics = true })) throw new InvalidOperationException("the host did not start");
        // Halving the round trip and converting from milliseconds makes 150 / 2000 = 0.075 s each
        // way. The relay needs the host's port, so the host has to be started first.
        using var proxy = new UdpDelayProxy(host.Net.Port, oneWayDelaySeconds: rtt / 2000.0, lossShare: loss);
        using var driver = new NetQualityBenchmark.Peer("Ada", 0, null, 3);
        using var other = new NetQualityBenchmark.Peer("Bea", 2, null, 3);
        foreach (var client in new[] { driver, other })
            if (!client.Net.StartClient("127.0.0.1", proxy.Port, client.Manager.Configuration() with { CollectStatistics = true }))
                throw new InvalidOperationException("a client did not start");
        var peers = new[] { host, driver, other };
        var clock = Stopwatch.StartNew();
        long frame = 0;
        void Tick()
        {
            foreach (var p in peers) p.Engine.RunFrame(FrameSeconds);
            frame++;
            // Compares simulated with elapsed time: after 600 frames, 10 s are simulated, and if
            // 9.99 s have passed the loop sleeps 10 ms. When behind it doesn't sleep, so later
            // frames can make up the lost time.
            double ahead = frame * FrameSeconds - clock.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        while (!(driver.Own is { } own && host.Copy(own.NetId) is not null && other.Copy(own.NetId) is not null))
        {
            if (clock.Elapsed.TotalSeconds > 30) throw new InvalidOperationException("the copies did not appear");
            Tick();
        }
        var car = driver.Own!;
        var onHost = host.Copy(car.NetId)!;
        var onOther = other.Copy(car.NetId)!;
        var hostErrors = new List<double>();
        var otherErrors = new List<double>();
        // Driving time counts from here, so frames spent waiting for the copies shorten neither
        // the warm-up nor the recording.
        long start = frame;
        while ((frame - start) * FrameSeconds < WarmSeconds + MeasureSeconds)
        {
            double time = (frame - start) * FrameSeconds;
            driver.Drive(time, car.Vehicle_Body!.Velocity.Length());
            Tick();
            // The car is already driven during the warm-up; only the samples are left out.
            if (time < WarmSeconds) continue;
            hostErrors.Add(Vector3.Distance(car.Node.Position, onHost.Node.Position));
            otherErrors.Add(Vector3.Distance(car.Node.Position, onOther.Node.Position));
        }
        double late = clock.Elapsed.TotalSeconds - frame * FrameSeconds;
        Console.WriteLine($"net-proxy rtt_ms={rtt} loss_each_way={loss} datagrams_forwarded={proxy.Forwarded} datagrams_dropped={proxy.Dropped} frames_behind_s={Math.Max(0, late):F2}");
        Console.WriteLine($"net-proxy host-median={NetQualityBenchmark.Median(hostErrors):F2} host-p95={NetQualityBenchmark.Percentile(hostErrors, 0.95):F2} " +
            $"other-median={NetQualityBenchmark.Median(otherErrors):F2} other-p95={NetQualityBenchmark.Percentile(otherErrors, 0.95):F2} other-max={otherErrors.Max():F2}");
        return 0;
    }
}
