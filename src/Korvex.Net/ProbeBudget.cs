using System.Diagnostics;
using System.Net;

namespace Korvex.Net;

/// <summary>
/// How many discovery probes a host answers: at most a few a second from any one address, and at
/// most a ceiling from all of them together, so one noisy source cannot spend the whole budget and
/// hide the host from every other lobby. Only addresses already answered in the current second are
/// remembered, so the table never holds more than the ceiling.
/// </summary>
internal sealed class ProbeBudget
{
    private readonly int _perSecond;
    private readonly int _perSource;
    private readonly Func<long> _clock;
    private readonly long _window;
    private readonly Dictionary<IPAddress, int> _bySource = new();
    private bool _started;
    private long _windowStart;
    private int _answers;

    public ProbeBudget(int perSecond, int perSource)
        : this(perSecond, perSource, Stopwatch.GetTimestamp, Stopwatch.Frequency)
    {
    }

    /// <param name="clock">Monotonic ticks; tests pass their own.</param>
    /// <param name="window">Ticks per second.</param>
    public ProbeBudget(int perSecond, int perSource, Func<long> clock, long window)
    {
        _perSecond = perSecond;
        _perSource = perSource;
        _clock = clock;
        _window = window;
    }

    /// <summary>Addresses answered in the current second (tests check it stays bounded).</summary>
    public int Sources => _bySource.Count;

    /// <summary>Whether a probe from <paramref name="source"/> may be answered now; counts it if so.</summary>
    public bool Take(IPAddress source)
    {
        long now = _clock();
        if (!_started || now - _windowStart >= _window)
        {
            _started = true;
            _windowStart = now;
            _answers = 0;
            _bySource.Clear();
        }
        if (_answers >= _perSecond) return false;
        _bySource.TryGetValue(source, out int taken);
        if (taken >= _perSource) return false;
        _bySource[source] = taken + 1;
        _answers++;
        return true;
    }
}
