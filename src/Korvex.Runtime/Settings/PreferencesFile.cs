using System.Text.Json;
using Korvex.Runtime.Logging;

namespace Korvex.Runtime.Settings;

/// <summary>
/// The player's own choices (display, sound, ...) in a file beside the settings file: one flat
/// JSON object, <c>{"version":1,"quality":3,"music":true,…}</c>, one member per declared
/// <see cref="PreferenceField"/>. A missing file or member means the default; a member that breaks
/// its field's rule keeps the default and is named in a warning; a file that is not a preferences
/// file is moved aside with one warning. Members this build does not know are kept and written
/// back, so a newer build's choices survive an older one. Every change is written crash-safely.
/// </summary>
/// <remarks>A new choice is one more field in the owner's list: no version change is needed while fields are only added.</remarks>
public sealed class PreferencesFile
{
    public const string FileName = "preferences.json";

    /// <summary>Far above any real preferences file.</summary>
    public const int MaxBytes = 64 * 1024;

    public const int FormatVersion = 1;

    private readonly PreferenceField[] _fields;
    private readonly List<(string Name, string Json)> _unknown = new();
    private readonly PlayerFile? _file;

    private PreferencesFile(string? path, IEnumerable<PreferenceField> fields, Logger log)
    {
        if (path is not null) _file = new PlayerFile(path, "preferences", "the default choices", "the preferences", MaxBytes, log);
        _fields = fields.ToArray();
        var names = new HashSet<string>(StringComparer.Ordinal) { "version" };
        foreach (var f in _fields)
        {
            if (f.Owner is not null) throw new ArgumentException($"preference {f.Name} already belongs to a file");
            if (!names.Add(f.Name)) throw new ArgumentException($"preference {f.Name} is declared twice");
            f.Owner = this;
        }
    }

    /// <summary>The file, or null for choices kept in memory (tests, tools).</summary>
    public string? FilePath => _file?.FilePath;

    public IReadOnlyList<PreferenceField> Fields => _fields;

    /// <summary>The preferences file in the settings file's folder.</summary>
    public static string BesideSettings(string settingsPath) => PlayerFile.BesideSettings(settingsPath, FileName);

    public static PreferencesFile InMemory(IEnumerable<PreferenceField> fields, Logger log) => new(null, fields, log);

    /// <summary>Reads <paramref name="path"/> into <paramref name="fields"/>. Never throws for a bad file.</summary>
    public static PreferencesFile Open(string path, IEnumerable<PreferenceField> fields, Logger log)
    {
        var file = new PreferencesFile(path, fields, log);
        file.Load();
        return file;
    }

    internal void Save() => _file?.Save(Write());

    // ---- Reading --------------------------------------------------------------------------

    private void Load()
    {
        if (_file!.Read() is not { } bytes) return;
        var problems = new List<string>();
        if (Apply(bytes, problems) is { } fault)
        {
            foreach (var f in _fields) f.Reset();
            _unknown.Clear();
            _file.SetAside(fault);
        }
        else _file.Report(problems);
    }

    /// <summary>Returns why the whole file is unusable, or null; members bad by themselves are described in <paramref name="problems"/>.</summary>
    private string? Apply(ReadOnlySpan<byte> json, List<string> problems)
    {
        if (PlayerFile.ParseObject(json, out var fault) is not { } doc) return fault;
        using (doc)
        {
            var root = doc.RootElement;
            foreach (var member in root.EnumerateObject())
            {
                if (member.NameEquals("version"))
                {
                    if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetInt32(out int v) || v < 1)
                        problems.Add("\"version\" is not a version number; read the rest as this version's");
                    continue;
                }
                var field = Array.Find(_fields, f => f.Name == member.Name);
                if (field is null)
                {
                    // Another build's choice: kept for it.
                    _unknown.RemoveAll(u => u.Name == member.Name);
                    _unknown.Add((member.Name, member.Value.GetRawText()));
                    continue;
                }
                field.Reset();
                if (field.Read(member.Value) is { } why) problems.Add($"\"{field.Name}\" {why}; kept its default");
            }
        }
        return null;
    }

    // ---- Writing --------------------------------------------------------------------------

    internal byte[] Write()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            foreach (var f in _fields) f.Write(w);
            foreach (var (name, json) in _unknown)
            {
                w.WritePropertyName(name);
                w.WriteRawValue(json, skipInputValidation: true);
            }
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
