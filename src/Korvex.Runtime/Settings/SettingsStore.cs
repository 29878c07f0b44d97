using System.Text.Json;
using Korvex.Runtime.Logging;

namespace Korvex.Runtime.Settings;

/// <summary>
/// The persistent key-value store of 32-bit integers and strings. An absent integer reads 0 and
/// an absent string the empty string. With a file behind it, every write reaches the disk
/// atomically before the call returns; a failed save is logged and the value stays in memory.
/// </summary>
public sealed class SettingsStore
{
    private const int FormatVersion = 1;

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Logger _log;

    private SettingsStore(string? path, Logger log)
    {
        FilePath = path;
        _log = log;
    }

    /// <summary>The file behind the store, or null for a store kept in memory.</summary>
    public string? FilePath { get; }

    public static SettingsStore InMemory(Logger log) => new(null, log);

    /// <summary>
    /// Opens the store at <paramref name="path"/>: a missing file is a first run; an unreadable or
    /// corrupt one is moved aside and the store starts empty. Never throws for a bad file.
    /// </summary>
    public static SettingsStore Open(string path, Logger log)
    {
        var store = new SettingsStore(Path.GetFullPath(path), log);
        store.Load();
        return store;
    }

    // ---- The five operations --------------------------------------------------------------

    public int ReadInt(string key) => _ints.TryGetValue(key, out var v) ? v : 0;

    public string ReadString(string key) => _strings.TryGetValue(key, out var v) ? v : "";

    public bool Contains(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    public void WriteInt(string key, int value)
    {
        _strings.Remove(key);
        _ints[key] = value;
        Save();
    }

    public void WriteString(string key, string value)
    {
        _ints.Remove(key);
        _strings[key] = value ?? "";
        Save();
    }

    // ---- Persistence ----------------------------------------------------------------------

    private void Load()
    {
        var path = FilePath!;
        AtomicFile.RemoveLeftovers(path, _log);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"settings file {path} cannot be read ({e.Message}); starting with empty settings");
            return;
        }

        if (!TryParse(bytes, out var error))
        {
            _ints.Clear();
            _strings.Clear();
            var aside = AtomicFile.MoveAside(path);
            _log.Warning(aside is null
                ? $"settings file {path} is corrupt ({error}); starting with empty settings"
                : $"settings file {path} is corrupt ({error}); kept it as {Path.GetFileName(aside)} and started with empty settings");
        }
    }

    private bool TryParse(byte[] bytes, out string error)
    {
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "not an object"; return false; }
            if (root.TryGetProperty("ints", out var ints))
            {
                if (ints.ValueKind != JsonValueKind.Object) { error = "\"ints\" is not an object"; return false; }
                foreach (var p in ints.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v)) { error = $"\"{p.Name}\" is not a 32-bit integer"; return false; }
                    _ints[p.Name] = v;
                }
            }
            if (root.TryGetProperty("strings", out var strings))
            {
                if (strings.ValueKind != JsonValueKind.Object) { error = "\"strings\" is not an object"; return false; }
                foreach (var p in strings.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.String) { error = $"\"{p.Name}\" is not a string"; return false; }
                    _strings[p.Name] = p.Value.GetString() ?? "";
                }
            }
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("ints");
            foreach (var (k, v) in _ints.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var (k, v) in _strings.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Save()
    {
        if (FilePath is null) return;
        try
        {
            AtomicFile.Write(FilePath, Serialize());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"saving settings to {FilePath} failed: {e.Message}; the change is kept until the game ends");
        }
    }
}
