/*
 * Checks that repeated network messages reach the log in limited numbers and that what is held
 * back gets counted. Two tests drive a LogLimiter through a clock they move by hand, so windows
 * open exactly when the test says, and then read the captured log. The third goes through a host
 * and a client to show that new objects do not renew the allowance.
 */
using Korvex.Net;
using Korvex.Net.Tests.Support;
using Korvex.Runtime.Logging;

namespace Korvex.Net.Tests.Robustness;

public sealed class LogLimiterTests
{
    private const long Second = 1000;

    [Fact]
    public void Each_burst_after_a_quiet_window_logs_again_and_counts_what_was_held_back()
    {
        long now = 5; // any start, as a monotonic clock has
        var limiter = new LogLimiter(10, () => now, Second);
        var log = new Logger { WriteToStandardError = false };
        using var capture = log.Capture();

        // Three bursts of 25 bad frames, 1.5 s apart, each spread over 0.2 s.
        for (int burst = 0; burst < 3; burst++, now += 1500)
        {
            for (int i = 0; i < 25; i++) limiter.Write(log, LogLevel.Warning, $"bad frame {burst}.{i}");
            // The burst's 25 writes see one clock value; with the loop's own 1500 the next burst
            // starts 1700 ms later, beyond the 1000 ms window.
            now += 200;
        }

        var lines = capture.Lines.ToList();
        // A count line appears only when a later burst writes, ahead of that burst's first line.
        // The third burst's 15 held-back messages therefore add no line: 32 in all, not 33.
        Assert.Equal(10 + 1 + 10 + 1 + 10, lines.Count);
        Assert.Equal("[warning] bad frame 0.9", lines[9]);
        Assert.Equal("[warning] 15 similar network messages were not logged", lines[10]);
        Assert.Equal("[warning] bad frame 1.0", lines[11]);
        Assert.Equal("[warning] 15 similar network messages were not logged", lines[21]);
        Assert.Equal("[warning] bad frame 2.9", lines[^1]);
    }

    [Fact]
    public void A_steady_flood_gets_its_quota_every_window_and_counts_at_the_worst_level_held_back()
    {
        long now = 0;
        var limiter = new LogLimiter(10, () => now, Second);
        var log = new Logger { WriteToStandardError = false };
        using var capture = log.Capture();

        // 6,200 frames evenly over 8 s, warnings and errors mixed: 775 a window.
        for (int i = 0; i < 6200; i++, now = i * 8 * Second / 6200)
            limiter.Write(log, i % 2 == 0 ? LogLevel.Warning : LogLevel.Error, "bad frame");

        var counts = capture.Entries.Where(e => e.Message.EndsWith("not logged")).ToList();
        // Window k starts at i = 775k, where the clock reads exactly 1000k, so each of the eight
        // gives 10 lines and the seven later ones also report their predecessor: 87.
        Assert.Equal(8 * 10 + 7, capture.Entries.Count);
        // Errors and warnings alternate, so every window holds back some errors.
        Assert.All(counts, e => Assert.Equal(LogLevel.Error, e.Level));
        // The last window's count waits for the next line.
        Assert.Equal(7 * (775 - 10), counts.Sum(e => int.Parse(e.Message.Split(' ')[0])));
    }

    [Fact]
    public void A_peer_making_new_objects_gets_no_fresh_allowance_of_lines_with_each()
    {
        var pump = new Korvex.Net.Testing.NetPump(new Korvex.Net.Testing.MemoryNetwork(), 0.02f);
        using var host = new TestPeer(network: pump.Network);
        using var client = new TestPeer(network: pump.Network);
        pump.Add(host.Engine).Add(client.Engine);
        Assert.True(host.Net.StartHost(0, host.Config));
        client.Net.ClientSceneChanged += _ => client.Net.RequestReady();
        Assert.True(client.Net.StartClient("memory", host.Net.Port, client.Config));
        Assert.True(pump.RunUntil(() => host.Net.Connections.Any(c => c is { IsLocal: false, IsReady: true }), 200));
        var connection = host.Net.Connections.Single(c => !c.IsLocal);

        // Fifty cars of one connection, one after another (a respawning player), each refused something.
        for (int i = 0; i < 50; i++)
        {
            var car = host.Net.Instantiate(TestCar.Template, default, System.Numerics.Quaternion.Identity);
            Assert.True(host.Net.Spawn(car, connection));
            car.Get<TestCar>()!.RefuseFromPeer("CmdPush", "a push of NaN");
            host.Net.Destroy(car);
        }
        // Each car is refused once, so an allowance per car would give 50 lines. At least one line
        // must appear, or the bound would also pass with nothing logged.
        Assert.InRange(host.Lines(LogLevel.Warning).Count(l => l.StartsWith("refused CmdPush")), 1, 10);
    }
}
