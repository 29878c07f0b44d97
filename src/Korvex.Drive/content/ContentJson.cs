using System.Text.Json;
using Korvex.Runtime.Logging;

namespace Korvex.Drive.Content;

/// <summary>
/// Reads the game's JSON data files (car bodies, the town). A file that cannot be read is logged
/// and gives null, so one broken file never stops the game.
/// </summary>
public static class ContentJson
{
    /// <summary>Where the data files are copied beside the binaries.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "content", "data");

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static T? Read<T>(string path, Logger log) where T : class
    {
        try
        {
            using var stream = File.OpenRead(path);
            var value = JsonSerializer.Deserialize<T>(stream, Options);
            if (value is null) log.Error($"data file {path} is empty");
            return value;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            log.Error($"cannot read data file {path}: {e.Message}");
            return null;
        }
    }
}
