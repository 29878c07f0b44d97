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

    private const int ShownProblems = 5;

    private static readonly JsonDocumentOptions ReadOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 16 };

    private readonly PreferenceField[] _fields;
    private readonly List<(string Name, string Json)> _unknown = new();
    private readonly Logger _log;
    private bool _readOnly;
    private bool _saveFailing;

    private PreferencesFile(string? path, IEnumerable<PreferenceField> fields, Logger log)
    {
        FilePath = path;
        _log = log;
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
    public string? FilePath { get; }

    public IReadOnlyList<PreferenceField> Fields => _fields;

    /// <summary>The preferences file in the settings file's folder.</summary>
    public static string BesideSettings(string settingsPath) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(settingsPath))!, FileName);

    public static PreferencesFile InMemory(IEnumerable<PreferenceField> fields, Logger log) => new(null, fields, log);

    /// <summary>Reads <paramref name="path"/> into <paramref name="fields"/>. Never throws for a bad file.</summary>
    public static PreferencesFile Open(string path, IEnumerable<PreferenceField> fields, Logger log)
    {
        var file = new PreferencesFile(Path.GetFullPath(path), fields, log);
        file.Load();
        return file;
    }

    internal void Save()
    {
        if (FilePath is null || _readOnly) return;
        try
        {
            AtomicFile.Write(FilePath, Write());
            _saveFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_saveFailing) _log.Error($"saving the preferences to {FilePath} failed: {e.Message}; they apply until the game ends");
            _saveFailing = true;
        }
    }

    // ---- Reading --------------------------------------------------------------------------

    private void Load()
    {
        var path = FilePath!;
        AtomicFile.RemoveLeftovers(path, _log);
        switch (SettingsFileReader.Read(path, MaxBytes, out var bytes, out var problem))
        {
            case SettingsFileState.Missing:
                return;
            case SettingsFileState.Unreadable:
                // It may read fine next time: writing over it now would lose it.
                _readOnly = true;
                _log.Warning($"preferences file {path} cannot be read ({problem}); left it untouched and started with the default choices, which will not be saved this run");
                return;
            case SettingsFileState.Unusable:
                SetAside($"is not a preferences file ({problem})");
                return;
        }
        var problems = new List<string>();
        if (Apply(bytes, problems) is { } fault)
        {
            foreach (var f in _fields) f.Reset();
            _unknown.Clear();
            SetAside(fault);
            return;
        }
        foreach (var p in problems.Take(ShownProblems)) _log.Warning($"preferences file {path}: {p}");
        if (problems.Count > ShownProblems) _log.Warning($"preferences file {path}: {problems.Count - ShownProblems} more problems");
    }

    private void SetAside(string trouble)
    {
        var aside = AtomicFile.MoveAside(FilePath!);
        if (aside is null)
        {
            _readOnly = true;
            _log.Warning($"preferences file {FilePath} {trouble}; it cannot be moved aside, so it is left untouched and the default choices, which will not be saved this run, apply");
            return;
        }
        _log.Warning($"preferences file {FilePath} {trouble}; kept it as {Path.GetFileName(aside)} and started with the default choices");
    }

    /// <summary>Returns why the whole file is unusable, or null; members bad by themselves are described in <paramref name="problems"/>.</summary>
    private string? Apply(ReadOnlySpan<byte> json, List<string> problems)
    {
        if (json.StartsWith("\uFEFF"u8)) json = json[3..];
        if (json.Trim(" \t\r\n"u8).IsEmpty) return "is empty";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json.ToArray(), ReadOptions);
        }
        catch (JsonException e)
        {
            return $"is not JSON ({e.Message})";
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "is not a JSON object";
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
