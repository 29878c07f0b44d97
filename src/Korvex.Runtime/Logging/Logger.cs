namespace Korvex.Runtime.Logging;

/// <summary>
/// The engine log: one line per entry on standard error, plus any number of listeners
/// (tests capture entries through <see cref="Capture"/>).
/// </summary>
public sealed class Logger
{
    private readonly List<Action<LogEntry>> _listeners = new();
    private readonly object _writeLock = new();

    /// <summary>Entries below this level are dropped.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>When false, entries reach only the listeners (quiet tests).</summary>
    public bool WriteToStandardError { get; set; } = true;

    public int WarningCount { get; private set; }
    public int ErrorCount { get; private set; }

    public void Info(string message, object? context = null) => Write(LogLevel.Info, message, context);
    public void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);
    public void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    public void Write(LogLevel level, string message, object? context = null)
    {
        if (level == LogLevel.Warning) WarningCount++;
        else if (level == LogLevel.Error) ErrorCount++;
        if (level < MinimumLevel) return;

        var entry = new LogEntry(level, message, DescribeContext(context));
        if (WriteToStandardError)
        {
            // Engines on other threads (tests run several at once) share the console; keep lines whole.
            lock (_writeLock) Console.Error.WriteLine(entry.Format());
        }
        for (int i = 0; i < _listeners.Count; i++) _listeners[i](entry);
    }

    public void AddListener(Action<LogEntry> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<LogEntry> listener) => _listeners.Remove(listener);

    /// <summary>Starts recording entries; dispose the capture to stop.</summary>
    public LogCapture Capture() => new(this);

    private static string? DescribeContext(object? context) => context switch
    {
        null => null,
        Scene.SceneNode node => node.Name,
        Scene.Component component => component.Node is { } n ? $"{n.Name}/{component.GetType().Name}" : component.GetType().Name,
        _ => context.ToString(),
    };

    public static bool TryParseLevel(string text, out LogLevel level)
    {
        switch (text.ToLowerInvariant())
        {
            case "info": level = LogLevel.Info; return true;
            case "warning": case "warn": level = LogLevel.Warning; return true;
            case "error": level = LogLevel.Error; return true;
            default: level = LogLevel.Info; return false;
        }
    }
}
