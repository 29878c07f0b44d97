/*
 * Reads thread ids and CPU ticks from Linux's /proc; CpuTicks takes an id from Tasks or
 * CurrentTask and gives 0 if reading fails.
 */
namespace Korvex.Bench;

/// <summary>Per-thread CPU from the kernel: user plus system ticks of one task of this process.</summary>
internal static class ThreadCpu
{
    public const int ClockTicks = 100;

    public static HashSet<int> Tasks() => Directory.GetDirectories("/proc/self/task").Select(d => int.Parse(Path.GetFileName(d))).ToHashSet();

    public static int CurrentTask() => int.Parse(Path.GetFileName(new DirectoryInfo("/proc/thread-self").ResolveLinkTarget(false)!.FullName));

    public static long CpuTicks(int task)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/self/task/{task}/stat");
            // The thread name may contain spaces, so splitting starts after its last parenthesis;
            // fields 11 and 12 are then user and system ticks.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return long.Parse(fields[11]) + long.Parse(fields[12]);
        }
        catch (IOException)
        {
            return 0;
        }
    }
}
