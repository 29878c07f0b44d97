/*
 * Listens to a logger from construction to disposal, keeping in order the entries that pass its
 * minimum level.
 */
namespace Korvex.Runtime.Logging;

/// <summary>Records log entries until disposed.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Logger _logger;
    private readonly List<LogEntry> _entries = new();

    internal LogCapture(Logger logger)
    {
        _logger = logger;
        _logger.AddListener(Record);
    }

    public IReadOnlyList<LogEntry> Entries => _entries;

    public IEnumerable<string> Lines => _entries.Select(e => e.Format());

    public int Count(LogLevel level) => _entries.Count(e => e.Level == level);

    public void Clear() => _entries.Clear();

    private void Record(LogEntry entry) => _entries.Add(entry);

    /// <summary>
    /// This delegate equals the one added, having the same target and method, so the logger's list
    /// finds it.
    /// </summary>
    public void Dispose() => _logger.RemoveListener(Record);
}
