using System.Diagnostics;

namespace Korvex.Bench;

/// <summary>
/// Fair timing: warm every side until its figures settle (tiered compilation installs optimised
/// code only after a while), then alternate the sides over several rounds and take medians, so a
/// burst of load elsewhere on the machine hits both sides alike.
/// </summary>
internal static class Rounds
{
    private const double MinWarmSeconds = 1.5, MaxWarmSeconds = 12, Settled = 0.05;

    /// <summary>Median rate of each side; each delegate runs one round and returns its rate (things per second).</summary>
    public static double[] Compare(int rounds, params Func<double>[] sides)
    {
        var history = sides.Select(_ => new List<double>()).ToArray();
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < MaxWarmSeconds)
        {
            for (int s = 0; s < sides.Length; s++) history[s].Add(sides[s]());
            if (warm.Elapsed.TotalSeconds >= MinWarmSeconds && history.All(IsSteady)) break;
        }
        var samples = sides.Select(_ => new List<double>()).ToArray();
        for (int r = 0; r < rounds; r++)
            for (int k = 0; k < sides.Length; k++)
            {
                // Alternate the order every round so neither side always runs first.
                int s = r % 2 == 0 ? k : sides.Length - 1 - k;
                samples[s].Add(sides[s]());
            }
        return samples.Select(Median).ToArray();
    }

    public static double Single(int rounds, Func<double> side) => Compare(rounds, side)[0];

    /// <summary>The last three rounds lie within a few per cent of each other.</summary>
    private static bool IsSteady(List<double> h)
    {
        if (h.Count < 3) return false;
        var last = h.Skip(h.Count - 3).ToArray();
        double mid = Median(last);
        return mid > 0 && last.All(v => Math.Abs(v - mid) <= Settled * mid);
    }

    public static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0) return double.NaN;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>Rate of <paramref name="work"/> run <paramref name="times"/> times.</summary>
    public static double Rate(int times, Action work)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < times; i++) work();
        return times / sw.Elapsed.TotalSeconds;
    }

    /// <summary>The machine's load as the kernel reports it, to judge how far to trust the figures.</summary>
    public static void PrintLoad(string when)
    {
        string load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown";
        Console.WriteLine($"machine_load_{when}={load} (cores {Environment.ProcessorCount})");
    }
}
