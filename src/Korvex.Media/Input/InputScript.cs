using System.Globalization;
using System.Numerics;

namespace Korvex.Media.Input;

/// <summary>
/// Scripted input, one event per line, <c>#</c> starting a comment:
/// <c>&lt;frame&gt; down|up &lt;Key&gt;</c>, <c>&lt;frame&gt; axis &lt;Name&gt; &lt;value|none&gt;</c>,
/// <c>&lt;frame&gt; pointer|click &lt;x&gt; &lt;y&gt;</c> (window pixels), <c>&lt;frame&gt; text &lt;characters&gt;</c>
/// (typed into the focused field, the rest of the line after one space), <c>&lt;frame&gt; wait &lt;text&gt;</c> (from
/// that frame the script stands still until the game has logged a line holding the text, the rest of the
/// line; later events come as many frames later as it stood). Frames count from 1.
/// </summary>
public sealed class InputScript
{
    /// <summary>Long enough for any hand-written script, short enough that a stray file is refused quickly.</summary>
    public const int MaxLines = 1_000_000;

    private readonly InputEvent[] _events;

    private InputScript(InputEvent[] events) => _events = events;

    /// <summary>Events in frame order (the file's order within a frame).</summary>
    public IReadOnlyList<InputEvent> Events => _events;

    public static bool TryLoad(string path, IReadOnlyCollection<string> axisNames, out InputScript script, out string error)
    {
        script = Empty;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot read input file {path}: {e.Message}";
            return false;
        }
        if (!TryParse(text, axisNames, out script, out error))
        {
            error = $"input file {path} {error}";
            return false;
        }
        return true;
    }

    public static InputScript Empty { get; } = new(Array.Empty<InputEvent>());

    /// <summary>Parses a script; on failure <paramref name="error"/> names the first bad line ("line N: …").</summary>
    public static bool TryParse(string text, IReadOnlyCollection<string> axisNames, out InputScript script, out string error)
    {
        script = Empty;
        error = "";
        var events = new List<InputEvent>();
        int number = 0;
        foreach (var raw in text.Split('\n'))
        {
            if (++number > MaxLines)
            {
                error = $"line {number}: more than {MaxLines} lines";
                return false;
            }
            int hash = raw.IndexOf('#');
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0) continue;
            if (!TryParseLine(line, axisNames, out var e, out var problem))
            {
                error = $"line {number}: {problem} in \"{Shorten(line)}\"";
                return false;
            }
            events.Add(e);
        }
        // Stable: events of one frame keep the file's order.
        script = new InputScript(events.Select((e, i) => (e, i)).OrderBy(p => p.e.Frame).ThenBy(p => p.i).Select(p => p.e).ToArray());
        return true;
    }

    private static bool TryParseLine(string line, IReadOnlyCollection<string> axisNames, out InputEvent e, out string problem)
    {
        e = default;
        var t = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (!long.TryParse(t[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame) || frame < 1)
        {
            problem = $"the frame must be a whole number from 1, not \"{Shorten(t[0])}\"";
            return false;
        }
        if (t.Length < 2)
        {
            problem = "an event (down, up, axis, pointer, click, text or wait) must follow the frame";
            return false;
        }
        switch (t[1])
        {
            case "text":
            case "wait":
                // The rest of the line, inner spaces kept: "12 text Ada Lovelace".
                int at = line.IndexOf(t[1], t[0].Length, StringComparison.Ordinal) + t[1].Length + 1;
                if (at > line.Length) { problem = t[1] == "text" ? "\"text\" takes the characters to type" : "\"wait\" takes the text of a log line"; return false; }
                e = new InputEvent(frame, t[1] == "text" ? InputEventKind.Text : InputEventKind.Wait, Text: line[at..]);
                break;
            case "down":
            case "up":
                if (t.Length != 3) { problem = $"\"{t[1]}\" takes one key name"; return false; }
                if (!TryKey(t[2], out var key)) { problem = $"unknown key \"{Shorten(t[2])}\""; return false; }
                e = new InputEvent(frame, t[1] == "down" ? InputEventKind.Down : InputEventKind.Up, key);
                break;
            case "axis":
                if (t.Length < 4) { problem = "\"axis\" takes an axis name and a value"; return false; }
                // Names may hold spaces ("Mouse X"): everything between the event and the value.
                string axis = string.Join(' ', t[2..^1]);
                if (!axisNames.Contains(axis)) { problem = $"unknown axis \"{Shorten(axis)}\" (known: {string.Join(", ", axisNames)})"; return false; }
                float value = float.NaN;
                if (t[^1] != "none" && !TryNumber(t[^1], out value)) { problem = $"the axis value must be a number or none, not \"{Shorten(t[^1])}\""; return false; }
                e = new InputEvent(frame, InputEventKind.Axis, Axis: axis, Value: value);
                break;
            case "pointer":
            case "click":
                if (t.Length != 4) { problem = $"\"{t[1]}\" takes x and y in window pixels"; return false; }
                if (!TryNumber(t[2], out var x) || !TryNumber(t[3], out var y) || x < 0 || y < 0)
                {
                    problem = "x and y must be numbers of 0 or more";
                    return false;
                }
                e = new InputEvent(frame, t[1] == "click" ? InputEventKind.Click : InputEventKind.Pointer, Position: new Vector2(x, y));
                break;
            default:
                problem = $"unknown event \"{Shorten(t[1])}\" (down, up, axis, pointer, click, text or wait)";
                return false;
        }
        problem = "";
        return true;
    }

    internal static bool TryKey(string name, out Key key)
    {
        key = Key.None;
        // Enum.TryParse would also take numbers and comma lists; only single names are keys.
        return char.IsAsciiLetter(name[0]) && !name.Contains(',') && Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None;
    }

    private static bool TryNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static string Shorten(string s) => s.Length <= 60 ? s : s[..57] + "...";
}
