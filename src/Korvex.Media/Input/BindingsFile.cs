/*
 * Reads saved control bindings over an input system's defaults and writes the complete set back as
 * indented JSON whenever a binding changes. Attach is the way in: it loads first and only then
 * subscribes Save to the change event. Loading goes through Apply, which walks the axes and then
 * the actions, building each binding from its default and the fields present. A fault in the whole
 * document makes Load set the file aside, while faults in single entries are gathered in a list
 * and reported together. PlayerFile does the disk work; the code here deals with the JSON and the
 * input system.
 */
using System.Text.Json;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Settings;

namespace Korvex.Media.Input;

/// <summary>
/// The player's key and gamepad bindings in a file of their own:
/// <c>{"version":1,"axes":{"Horizontal":{"positive":["Right","D"],"negative":[…],"gamepad":"LeftStickX",
/// "gamepadNegative":"None","gamepadAlso":"None"},…},"actions":{"Reset":{"keys":["R"],"gamepad":"None"},…}}</c>.
/// Missing fields and entries keep their defaults. A file that is not a bindings file is moved
/// aside with one warning; a bad entry (an unknown key, say) keeps its default and is named in a
/// warning. Once attached, every change is written crash-safely.
/// </summary>
public sealed class BindingsFile
{
    public const string FileName = "bindings.json";

    /// <summary>Far above any real bindings file.</summary>
    public const int MaxBytes = 64 * 1024;

    private const int FormatVersion = 1;

    private readonly InputSystem _input;
    private readonly PlayerFile _file;

    private BindingsFile(InputSystem input, string path, Logger log)
    {
        _input = input;
        _file = new PlayerFile(path, "bindings", "the default controls", "the controls", MaxBytes, log);
    }

    public string FilePath => _file.FilePath;

    /// <summary>The bindings file in the settings file's folder.</summary>
    public static string BesideSettings(string settingsPath) => PlayerFile.BesideSettings(settingsPath, FileName);

    /// <summary>
    /// Loads the file into <paramref name="input"/> (declare the actions first) and saves there
    /// whenever a binding changes. Never throws for a bad file.
    /// </summary>
    public static BindingsFile Attach(InputSystem input, string path, Logger log)
    {
        var file = new BindingsFile(input, path, log);
        file.Load();
        // Subscribed after loading, so nothing read from the file can trigger a write. The event's
        // delegate also keeps this object alive with the input system, so a caller may drop the
        // returned reference.
        input.BindingsChanged += file.Save;
        return file;
    }

    /// <summary>
    /// Writes every axis and action the input system holds, not just the changed one. Names
    /// reported as unknown while loading are therefore absent from the next save.
    /// </summary>
    public void Save() => _file.Save(Write(_input));

    // ---- Reading --------------------------------------------------------------------------

    private void Load()
    {
        // With nothing to read, the input system simply keeps the bindings it already has.
        if (_file.Read() is not { } bytes) return;
        var problems = new List<string>();
        // A null fault does not mean a clean file: the problems list may still hold entries, and
        // those go to Report.
        if (Apply(_input, bytes, problems) is { } fault) _file.SetAside(fault);
        else _file.Report(problems);
    }

    /// <summary>
    /// Applies the file's bindings over the defaults. Returns why the whole file is unusable, or
    /// null; entries that are bad by themselves keep their defaults and are described in <paramref name="problems"/>.
    /// </summary>
    internal static string? Apply(InputSystem input, ReadOnlySpan<byte> json, List<string> problems)
    {
        if (PlayerFile.ParseObject(json, out var fault) is not { } doc) return fault;
        // The elements read below point into this document and are valid only until it is
        // disposed. Only strings, key arrays and enum values leave the block.
        using (doc)
        {
            var root = doc.RootElement;
            // Shared by both sections and keyed on the problem text without the entry's name. If
            // three entries use the same unknown key, one message appears, naming the first of
            // them.
            var reported = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (name, entry) in Section(root, "axes", problems))
            {
                if (!input.AxisNames.Contains(name)) { problems.Add($"unknown axis \"{Short(name)}\""); continue; }
                // Starts from the default rather than the current binding, so a field left out of
                // the file means its default.
                var axis = ReadAxis(input.GetDefaultAxisBinding(name), entry, out var problem);
                if (problem is not null && reported.Add(problem)) problems.Add($"{problem} in \"{name}\"; kept its default");
                // A null axis means some field was bad, and the entry falls back to its default as
                // a whole. Passing notify: false keeps loading from announcing a change for each
                // entry.
                input.SetAxisBinding(axis ?? input.GetDefaultAxisBinding(name), notify: false);
            }
            foreach (var (name, entry) in Section(root, "actions", problems))
            {
                // Looks only among actions already declared, which is why declaring them must come
                // before Attach; otherwise valid entries are reported as unknown.
                if (input.FindAction(name) is not { } action) { problems.Add($"unknown action \"{Short(name)}\""); continue; }
                var binding = ReadAction(action.Default, entry, out var problem);
                if (problem is not null && reported.Add(problem)) problems.Add($"{problem} in \"{name}\"; kept its default");
                input.SetActionBinding(binding ?? action.Default, notify: false);
            }
        }
        return null;
    }

    /// <summary>The entries of one section, the last of any name given twice (which is a problem).</summary>
    private static List<(string Name, JsonElement Entry)> Section(JsonElement root, string section, List<string> problems)
    {
        var entries = new List<(string, JsonElement)>();
        // A missing section is not a problem: the empty list leaves its bindings untouched.
        if (!root.TryGetProperty(section, out var value)) return entries;
        if (value.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"\"{section}\" is not an object; kept the defaults");
            return entries;
        }
        // Maps each name to its place in the list, so a repeat overwrites the earlier value there.
        // Entries A, B, A give two results: A with its second value, then B.
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var p in value.EnumerateObject())
        {
            if (index.TryGetValue(p.Name, out int at))
            {
                problems.Add($"\"{Short(p.Name)}\" appears twice in \"{section}\"; the last one counts");
                entries[at] = (p.Name, p.Value);
            }
            else
            {
                index[p.Name] = entries.Count;
                entries.Add((p.Name, p.Value));
            }
        }
        return entries;
    }

    /// <summary>
    /// All or nothing: the first bad field sets problem, the remaining reads then return their
    /// fallbacks at once, and the result is null. A bad "negative" list thus discards a good
    /// "positive" one too.
    /// </summary>
    private static AxisBinding? ReadAxis(AxisBinding d, JsonElement entry, out string? problem)
    {
        problem = entry.ValueKind == JsonValueKind.Object ? null : "an entry that is not an object";
        if (problem is not null) return null;
        var positive = Keys(entry, "positive", d.PositiveKeys, ref problem);
        var negative = Keys(entry, "negative", d.NegativeKeys, ref problem);
        var pad = Pad(entry, "gamepad", d.GamepadPositive, ref problem);
        var padNegative = Pad(entry, "gamepadNegative", d.GamepadNegative, ref problem);
        var padAlso = Pad(entry, "gamepadAlso", d.GamepadAlso, ref problem);
        // Sensitivity, gravity, snap and the pointer settings are not read from the file; the copy
        // carries them over from the default.
        return problem is null
            ? d with { PositiveKeys = positive, NegativeKeys = negative, GamepadPositive = pad, GamepadNegative = padNegative, GamepadAlso = padAlso }
            : null;
    }

    private static ActionBinding? ReadAction(ActionBinding d, JsonElement entry, out string? problem)
    {
        problem = entry.ValueKind == JsonValueKind.Object ? null : "an entry that is not an object";
        if (problem is not null) return null;
        var keys = Keys(entry, "keys", d.Keys, ref problem);
        var pad = Pad(entry, "gamepad", d.Gamepad, ref problem);
        return problem is null ? d with { Keys = keys, Gamepad = pad } : null;
    }

    /// <summary>
    /// An absent field gives the fallback, but an empty list is a valid answer and leaves the
    /// binding without keys. One unknown name rejects the whole list.
    /// </summary>
    private static Key[] Keys(JsonElement entry, string field, Key[] fallback, ref string? problem)
    {
        if (problem is not null || !entry.TryGetProperty(field, out var list)) return fallback;
        if (list.ValueKind != JsonValueKind.Array)
        {
            problem = $"\"{field}\" that is not a list of keys";
            return fallback;
        }
        var keys = new List<Key>();
        foreach (var item in list.EnumerateArray())
        {
            // The kind is tested first because GetString throws on a number or an object.
            if (item.ValueKind != JsonValueKind.String || !InputScript.TryKey(item.GetString()!, out var key))
            {
                problem = $"unknown key {Describe(item)}";
                return fallback;
            }
            // Repeats are dropped silently, so ["R","R"] becomes a single R.
            if (!keys.Contains(key)) keys.Add(key);
        }
        return keys.ToArray();
    }

    private static GamepadInput Pad(JsonElement entry, string field, GamepadInput fallback, ref string? problem)
    {
        if (problem is not null || !entry.TryGetProperty(field, out var value)) return fallback;
        // Anything but a string becomes empty text, which the length test below turns down before
        // the first character is looked at.
        var name = value.ValueKind == JsonValueKind.String ? value.GetString()! : "";
        // Enum.TryParse would also take numbers and comma lists.
        if (name.Length > 0 && char.IsAsciiLetter(name[0]) && !name.Contains(',') && Enum.TryParse<GamepadInput>(name, ignoreCase: true, out var pad)) return pad;
        problem = $"unknown gamepad control {Describe(value)}";
        return fallback;
    }

    /// <summary>
    /// Strings are shown in quotes and other values as raw JSON, so a message tells "42" from 42.
    /// </summary>
    private static string Describe(JsonElement value) =>
        value.ValueKind == JsonValueKind.String ? $"\"{Short(value.GetString()!)}\"" : Short(value.GetRawText());

    /// <summary>
    /// The result is at most 40 characters: a 41-character name becomes its first 37 and three
    /// dots. This keeps a long value in the file from flooding the log.
    /// </summary>
    private static string Short(string s) => s.Length <= 40 ? s : s[..37] + "...";

    // ---- Writing --------------------------------------------------------------------------

    internal static byte[] Write(InputSystem input)
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes its last bytes into the buffer. The
        // newline and ToArray must stay after it, or the JSON would be cut short.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("axes");
            foreach (var a in input.AxisBindings)
            {
                w.WriteStartObject(a.Name);
                WriteKeys(w, "positive", a.PositiveKeys);
                WriteKeys(w, "negative", a.NegativeKeys);
                // Controls are stored by enum name, the form Pad parses, so reordering the enum's
                // members does not alter saved files but renaming one does.
                w.WriteString("gamepad", a.GamepadPositive.ToString());
                w.WriteString("gamepadNegative", a.GamepadNegative.ToString());
                w.WriteString("gamepadAlso", a.GamepadAlso.ToString());
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteStartObject("actions");
            foreach (var action in input.Actions)
            {
                w.WriteStartObject(action.Name);
                WriteKeys(w, "keys", action.Binding.Keys);
                w.WriteString("gamepad", action.Binding.Gamepad.ToString());
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// Empty slots (Key.None) are skipped. A binding with nothing else is written as [], which
    /// reads back as no keys rather than as the default.
    /// </summary>
    private static void WriteKeys(Utf8JsonWriter w, string field, Key[] keys)
    {
        w.WriteStartArray(field);
        foreach (var k in keys)
            if (k != Key.None) w.WriteStringValue(k.ToString());
        w.WriteEndArray();
    }
}
