using System.Diagnostics;

namespace Korvex.Bench;

/// <summary>
/// Times two sides doing the same work: both warmed until their speed settles, then timed in
/// turn over several rounds, so a burst of load on a shared machine falls on both.
/// </summary>
internal static class Rounds
{
    /// <summary>Runs <paramref name="chunk"/> until two chunks in a row agree within 5 % (at least 1 s, at most 10 s).</summary>
    public static void WarmUntilSteady(Action chunk)
    {
        var total = Stopwatch.StartNew();
        double last = double.NaN;
        while (total.Elapsed.TotalSeconds < 10)
        {
            double t = Time(chunk);
            bool steady = double.Abs(t - last) <= 0.05 * last;
            last = t;
            if (steady && total.Elapsed.TotalSeconds >= 1) return;
        }
    }

    /// <summary>Median seconds per chunk of each side, the sides taking turns (which goes first alternates too).</summary>
    public static (double A, double B) Alternate(Action a, Action b, int rounds)
    {
        var ta = new double[rounds];
        var tb = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            if (r % 2 == 0) { ta[r] = Time(a); tb[r] = Time(b); }
            else { tb[r] = Time(b); ta[r] = Time(a); }
        }
        return (Median(ta), Median(tb));
    }

    /// <summary>Median seconds per chunk of one side, after warming it until steady.</summary>
    public static double Steady(Action chunk, int rounds)
    {
        WarmUntilSteady(chunk);
        var t = new double[rounds];
        for (int r = 0; r < rounds; r++) t[r] = Time(chunk);
        return Median(t);
    }

    /// <summary>Both sides warmed until steady, then <see cref="Alternate"/>.</summary>
    public static (double A, double B) WarmAndAlternate(Action a, Action b, int rounds)
    {
        WarmUntilSteady(a);
        WarmUntilSteady(b);
        return Alternate(a, b, rounds);
    }

    /// <summary><paramref name="work"/> <paramref name="times"/> times over, as one chunk.</summary>
    public static Action Repeat(int times, Action work) => () =>
    {
        for (int i = 0; i < times; i++) work();
    };

    public static double Time(Action chunk)
    {
        var sw = Stopwatch.StartNew();
        chunk();
        return sw.Elapsed.TotalSeconds;
    }

    public static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    /// <summary>The machine's load averages as the kernel reports them, for reading the figures beside.</summary>
    public static string MachineLoad() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}
