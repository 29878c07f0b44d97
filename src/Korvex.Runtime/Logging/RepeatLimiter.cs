namespace Korvex.Runtime.Logging;

/// <summary>
/// Lets the first few lines of one kind through in each window of time and counts the rest, so a
/// fault that repeats every step fills the log with a handful of lines and a count, not thousands.
/// </summary>
/// <remarks>A window starts with the first line of its kind; when it is over the kind starts afresh.</remarks>
public sealed class RepeatLimiter<TKey> where TKey : notnull
{
    private sealed class Window
    {
        public double Start;
        public int Passed;
        public int Held;
    }

    private readonly Dictionary<TKey, Window> _windows = new();
    private readonly List<TKey> _over = new();

    public RepeatLimiter(int linesPerWindow = 3, double windowSeconds = 10.0)
    {
        if (linesPerWindow < 1) throw new ArgumentOutOfRangeException(nameof(linesPerWindow));
        if (!(windowSeconds > 0.0)) throw new ArgumentOutOfRangeException(nameof(windowSeconds));
        LinesPerWindow = linesPerWindow;
        WindowSeconds = windowSeconds;
    }

    public int LinesPerWindow { get; }

    public double WindowSeconds { get; }

    /// <summary>Whether a line of <paramref name="key"/> at time <paramref name="now"/> (seconds) may be written; counts it if not.</summary>
    public bool Admit(TKey key, double now, Action<TKey, int>? held = null)
    {
        if (_windows.TryGetValue(key, out var w) && now - w.Start >= WindowSeconds)
        {
            if (w.Held > 0) held?.Invoke(key, w.Held);
            _windows.Remove(key);
            w = null;
        }
        if (w is null)
        {
            _windows[key] = new Window { Start = now, Passed = 1 };
            return true;
        }
        if (w.Passed < LinesPerWindow)
        {
            w.Passed++;
            return true;
        }
        w.Held++;
        return false;
    }

    /// <summary>Closes the windows that are over, calling <paramref name="held"/> for each that held lines back.</summary>
    public void Expire(double now, Action<TKey, int> held)
    {
        if (_windows.Count == 0) return;
        foreach (var (key, w) in _windows)
            if (now - w.Start >= WindowSeconds) _over.Add(key);
        if (_over.Count == 0) return;
        foreach (var key in _over)
        {
            var w = _windows[key];
            _windows.Remove(key);
            if (w.Held > 0) held(key, w.Held);
        }
        _over.Clear();
    }
}
