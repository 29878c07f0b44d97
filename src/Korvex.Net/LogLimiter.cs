using System.Diagnostics;
using Korvex.Runtime.Logging;

namespace Korvex.Net;

/// <summary>
/// Keeps a flood of bad packets from flooding the log: at most a few lines per second, then one line
/// saying how many were held back.
/// </summary>
internal sealed class LogLimiter(int linesPerSecond = 10)
{
    private long _windowStart = long.MinValue;
    private int _lines;
    private int _suppressed;

    public void Write(Logger log, LogLevel level, string message)
    {
        long now = Stopwatch.GetTimestamp();
        if (now - _windowStart >= Stopwatch.Frequency)
        {
            if (_suppressed > 0) log.Write(level, $"{_suppressed} similar network messages were not logged");
            _windowStart = now;
            _lines = 0;
            _suppressed = 0;
        }
        if (_lines < linesPerSecond)
        {
            _lines++;
            log.Write(level, message);
        }
        else
        {
            _suppressed++;
        }
    }
}
