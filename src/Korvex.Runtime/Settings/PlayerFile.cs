using System.Text.Json;
using Korvex.Runtime.Logging;

namespace Korvex.Runtime.Settings;

/// <summary>
/// The keeping of one small file of the player's own beside the settings file (bindings,
/// preferences): read whole, a file that cannot be one of its kind moved aside with one warning,
/// a file that fails to read left untouched (and then never written over this run), problems
/// with single entries listed a few at a time, and crash-safe saves that say a failure once until
/// a save works again.
/// </summary>
public sealed class PlayerFile
{
    private const int ShownProblems = 5;

    private static readonly JsonDocumentOptions ReadOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 16 };

    private readonly string _kind, _defaults, _contents;
    private readonly int _maxBytes;
    private readonly Logger _log;
    private bool _readOnly;
    private bool _saveFailing;

    /// <param name="kind">What the file is, as its lines name it ("bindings", "preferences").</param>
    /// <param name="defaults">What applies without it ("the default controls").</param>
    /// <param name="contents">What a save holds ("the controls").</param>
    public PlayerFile(string path, string kind, string defaults, string contents, int maxBytes, Logger log)
    {
        FilePath = Path.GetFullPath(path);
        (_kind, _defaults, _contents, _maxBytes, _log) = (kind, defaults, contents, maxBytes, log);
    }

    public string FilePath { get; }

    /// <summary><paramref name="fileName"/> in the settings file's folder.</summary>
    public static string BesideSettings(string settingsPath, string fileName) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(settingsPath))!, fileName);

    /// <summary>
    /// The file's JSON object (comments and trailing commas allowed, a byte-order mark skipped), or
    /// null with why the whole file is unusable in <paramref name="fault"/>. The caller disposes it.
    /// </summary>
    public static JsonDocument? ParseObject(ReadOnlySpan<byte> json, out string fault)
    {
        fault = "";
        if (json.StartsWith("\uFEFF"u8)) json = json[3..];
        if (json.Trim(" \t\r\n"u8).IsEmpty)
        {
            fault = "is empty";
            return null;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json.ToArray(), ReadOptions);
        }
        catch (JsonException e)
        {
            fault = $"is not JSON ({e.Message})";
            return null;
        }
        if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc;
        doc.Dispose();
        fault = "is not a JSON object";
        return null;
    }

    /// <summary>The file's bytes; null when it is missing (nothing said) or could not be used (said, and dealt with).</summary>
    public byte[]? Read()
    {
        AtomicFile.RemoveLeftovers(FilePath, _log);
        switch (SettingsFileReader.Read(FilePath, _maxBytes, out var bytes, out var problem))
        {
            case SettingsFileState.Read:
                return bytes;
            case SettingsFileState.Unusable:
                SetAside($"is not a {_kind} file ({problem})");
                return null;
            case SettingsFileState.Unreadable:
                // It may read fine next time: writing over it now would lose it.
                _readOnly = true;
                _log.Warning($"{_kind} file {FilePath} cannot be read ({problem}); left it untouched and started with {_defaults}, which will not be saved this run");
                return null;
            default:
                return null;
        }
    }

    /// <summary>Moves the file out of the way with one warning saying <paramref name="trouble"/>.</summary>
    public void SetAside(string trouble)
    {
        var aside = AtomicFile.MoveAside(FilePath);
        if (aside is null)
        {
            _readOnly = true;
            _log.Warning($"{_kind} file {FilePath} {trouble}; it cannot be moved aside, so it is left untouched and {_defaults}, which will not be saved this run, apply");
            return;
        }
        _log.Warning($"{_kind} file {FilePath} {trouble}; kept it as {Path.GetFileName(aside)} and started with {_defaults}");
    }

    /// <summary>One warning per problem, the first few only.</summary>
    public void Report(IReadOnlyList<string> problems)
    {
        foreach (var p in problems.Take(ShownProblems)) _log.Warning($"{_kind} file {FilePath}: {p}");
        if (problems.Count > ShownProblems) _log.Warning($"{_kind} file {FilePath}: {problems.Count - ShownProblems} more problems");
    }

    public void Save(ReadOnlySpan<byte> bytes)
    {
        if (_readOnly) return;
        try
        {
            AtomicFile.Write(FilePath, bytes);
            _saveFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // One line until a save works again: every change would otherwise repeat it.
            if (!_saveFailing) _log.Error($"saving {_contents} to {FilePath} failed: {e.Message}; they apply until the game ends");
            _saveFailing = true;
        }
    }
}
