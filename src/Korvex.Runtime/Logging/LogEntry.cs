namespace Korvex.Runtime.Logging;

/// <summary>One logged event. <see cref="Context"/> names the scene object or component it concerns, if any.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string? Context)
{
    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };

    /// <summary>The entry as one line, e.g. <c>[warning] no smoke emitter (on Car)</c>.</summary>
    public string Format()
    {
        var text = Message.Contains('\n') || Message.Contains('\r')
            ? Message.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ')
            : Message;
        return Context is null ? $"[{LevelName(Level)}] {text}" : $"[{LevelName(Level)}] {text} (on {Context})";
    }
}
