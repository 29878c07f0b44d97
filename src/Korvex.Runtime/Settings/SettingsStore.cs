using Korvex.Runtime.Logging;

namespace Korvex.Runtime.Settings;

/// <summary>
/// The persistent key-value store of 32-bit integers and strings. An absent integer reads 0 and
/// an absent string the empty string. With a file behind it, every write reaches the disk
/// atomically before the call returns; a failed save is logged and the value stays in memory.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Logger _log;
    private bool _readOnly;

    private SettingsStore(string? path, Logger log)
    {
        FilePath = path;
        _log = log;
    }

    /// <summary>The file behind the store, or null for a store kept in memory.</summary>
    public string? FilePath { get; }

    public static SettingsStore InMemory(Logger log) => new(null, log);

    /// <summary>
    /// Opens the store at <paramref name="path"/>: a missing file is a first run. From a corrupt file
    /// every readable entry is kept and the original is moved aside; anything that is not a
    /// settings file is moved aside too. A file that fails to read is left untouched and the store
    /// does not save this run. Never throws for a bad file.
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
        switch (SettingsFileReader.Read(path, out var bytes, out var problem))
        {
            case SettingsFileState.Missing:
                return;
            case SettingsFileState.Unreadable:
                // It may read fine next time: writing over it now would lose it for good.
                _readOnly = true;
                _log.Warning($"settings file {path} cannot be read ({problem}); left it untouched and started with empty settings, which will not be saved this run");
                return;
            case SettingsFileState.Unusable:
                SetAside(path, $"is not a settings file ({problem})");
                return;
        }

        var dropped = new List<string>();
        var fault = SettingsJson.Read(bytes, _ints, _strings, dropped, out int version);
        if (version > SettingsJson.FormatVersion)
        {
            // Saving over it would lose what the newer game keeps there: it goes aside whole.
            SetAside(path, $"was written by a newer version of the game (format {version}; this one reads {SettingsJson.FormatVersion})", "newer");
            return;
        }
        if (fault is null && dropped.Count == 0) return;
        var what = fault ?? "";
        if (dropped.Count > 0) what += (what.Length > 0 ? "; " : "") + DescribeDropped(dropped);
        SetAside(path, $"is corrupt ({what})");
    }

    /// <summary>Moves the bad file aside and saves what was salvaged, or, if it cannot be moved, leaves it alone.</summary>
    private void SetAside(string path, string trouble, string label = "corrupt")
    {
        int kept = _ints.Count + _strings.Count;
        var start = kept == 0 ? "started with empty settings" : $"kept the {kept} readable {(kept == 1 ? "entry" : "entries")}";
        var aside = AtomicFile.MoveAside(path, label);
        if (aside is null)
        {
            _readOnly = true;
            _log.Warning($"settings file {path} {trouble}; it cannot be moved aside, so it is left untouched and {start}, which will not be saved this run");
            return;
        }
        _log.Warning($"settings file {path} {trouble}; kept it as {Path.GetFileName(aside)} and {start}");
        // Saved at once: otherwise a run without writes would leave no settings file, and the salvage would be lost.
        if (kept > 0) Save();
    }

    private static string DescribeDropped(List<string> dropped)
    {
        const int Shown = 5, NameLength = 40;
        var names = string.Join(", ", dropped.Take(Shown).Select(n => n.Length <= NameLength ? n : n[..NameLength] + "…"));
        var more = dropped.Count > Shown ? $" and {dropped.Count - Shown} more" : "";
        return $"dropped {dropped.Count} bad {(dropped.Count == 1 ? "entry" : "entries")}: {names}{more}";
    }

    private void Save()
    {
        if (FilePath is null || _readOnly) return;
        var bytes = SettingsJson.Write(_ints, _strings);
        if (bytes.Length > SettingsFileReader.MaxBytes)
        {
            // A file the next start would refuse to read is worse than no save.
            _log.Error($"settings would take {bytes.Length} bytes, more than a settings file may hold; the change is kept until the game ends");
            return;
        }
        try
        {
            AtomicFile.Write(FilePath, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"saving settings to {FilePath} failed: {e.Message}; the change is kept until the game ends");
        }
    }
}
