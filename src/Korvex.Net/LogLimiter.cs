using Korvex.Runtime.Logging;

namespace Korvex.Net;

/// <summary>
/// Keeps a flood of bad packets from flooding the log: at most a few lines per second, then one line
/// saying how many were held back, written when the next window opens. Seconds are the engine's
/// (its unscaled clock), so a peer's flood costs as many lines however slowly the frames run.
/// </summary>
public sealed class LogLimiter
{
    private readonly int _linesPerWindow;
    private readonly Func<long> _clock;
    private readonly long _window;
    private bool _started;
    private long _windowStart;
    private int _lines;
    private int _suppressed;
    private LogLevel _suppressedLevel;

    private const long TicksPerSecond = 1_000_000;

    /// <param name="seconds">The clock the windows are counted on, in seconds.</param>
    public LogLimiter(Func<double> seconds, int linesPerSecond = 10)
        : this(linesPerSecond, () => (long)(seconds() * TicksPerSecond), TicksPerSecond)
    {
    }

    /// <summary>A limiter on <paramref name="engine"/>'s unscaled clock.</summary>
    public static LogLimiter On(Korvex.Runtime.Engine engine, int linesPerSecond = 10) => new(() => engine.Clock.UnscaledTime, linesPerSecond);

    /// <param name="clock">Monotonic ticks; tests pass their own.</param>
    /// <param name="window">Ticks per window.</param>
    internal LogLimiter(int linesPerWindow, Func<long> clock, long window)
    {
        _linesPerWindow = linesPerWindow;
        _clock = clock;
        _window = window;
    }

    public void Write(Logger log, LogLevel level, string message)
    {
        long now = _clock();
        // The first line opens the window; a sentinel start would overflow the subtraction.
        if (!_started || now - _windowStart >= _window)
        {
            if (_suppressed > 0) log.Write(_suppressedLevel, $"{_suppressed} similar network messages were not logged");
            _started = true;
            _windowStart = now;
            _lines = 0;
            _suppressed = 0;
        }
        if (_lines < _linesPerWindow)
        {
            _lines++;
            log.Write(level, message);
        }
        else
        {
            _suppressedLevel = _suppressed == 0 || level > _suppressedLevel ? level : _suppressedLevel;
            _suppressed++;
        }
    }
}
