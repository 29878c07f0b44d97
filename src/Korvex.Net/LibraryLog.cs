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
    private long _explained;
    private string? _last;

    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 0) NetDebug.Logger = Instance;
    }

    public static long Count => Interlocked.Read(ref Instance._count);

    /// <summary>Lines not already said in our own words (see <see cref="Explain"/>): the ones worth reporting.</summary>
    public static long Unexplained => Count - Interlocked.Read(ref Instance._explained);

    /// <summary>
    /// Marks the lines written since <paramref name="countBefore"/> as said by our own code (a
    /// taken port, in one line of its own), so they are not reported again as raw library text.
    /// </summary>
    public static void Explain(long countBefore) => Interlocked.Add(ref Instance._explained, Math.Max(0, Count - countBefore));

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
