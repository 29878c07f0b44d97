using System.Globalization;
using System.Runtime.InteropServices;

namespace Korvex.Drive.Tests.EndToEnd;

/// <summary>
/// A shell starts background jobs with Ctrl-C (SIGINT) ignored, and children inherit that: a suite
/// run from a background loop (CI, the load check) would start games that never see the SIGINT the
/// dedicated server test sends, and each run would wait out its patience. A game started from here
/// gets the default a terminal's foreground job has.
/// </summary>
internal static partial class InterruptDefault
{
    private const int SigInt = 2;
    private static int _done;

    public static void ForChildren()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _done, 1) == 1) return;
        var ignored = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        if (ignored is null || (ulong.Parse(ignored["SigIgn:".Length..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture) & 1UL << (SigInt - 1)) == 0) return;
        // Only when ignored: the runtime then has no handler of its own on SIGINT to lose.
        Signal(SigInt, 0);
    }

    [LibraryImport("libc", EntryPoint = "signal")]
    private static partial nint Signal(int signal, nint handler);
}
