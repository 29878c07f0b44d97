using LiteNetLib;

namespace Korvex.Net;

/// <summary>
/// Receives the transport library's own log lines on its thread. It only counts them and keeps the
/// last one: the library writes a line per bad datagram, so writing each would let a flood stall us.
/// Network systems report the count now and then on the main thread.
/// </summary>
internal sealed class LibraryLog : INetLogger
{
    private static readonly LibraryLog Instance = new();
    private static int _installed;
    private long _count;
    private string? _last;

    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 0) NetDebug.Logger = Instance;
    }

    public static long Count => Interlocked.Read(ref Instance._count);

    /// <summary>The last line, without the stack trace the library appends to socket errors.</summary>
    public static string? Last => Volatile.Read(ref Instance._last) is { } last ? Headline(last) : null;

    internal static string Headline(string line)
    {
        int trace = line.IndexOf("   at ", StringComparison.Ordinal);
        return (trace < 0 ? line : line[..trace]).TrimEnd();
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (level == NetLogLevel.Trace || level == NetLogLevel.Info) return;
        Interlocked.Increment(ref _count);
        Volatile.Write(ref _last, str);
    }
}
