using System.Text.RegularExpressions;
using Korvex.Drive.Ads;
using Korvex.Drive.Traffic;
using Korvex.Drive.Vehicle.Looks;
using Korvex.Runtime.Content;
using Korvex.Drive.Data.Walk;
using Korvex.Drive.Data.Tuning;
using Korvex.Drive.Data.Town;
using Korvex.Drive.Data.Levels;
using Korvex.Drive.Data.Looks;

namespace Korvex.Drive.Data;

/// <summary>
/// Which record every content file is read into, by where it lies under content/. The content
/// folder is walked, so a file no rule knows is found too (and is a fault: nothing would read it).
/// </summary>
internal static class ContentManifest
{
    private sealed record Rule(Regex Pattern, Func<string, string, (object? Value, string Error)> Parse);

    // The first rule that matches a file reads it.
    private static readonly Rule[] Rules =
    [
        Of<CarTuning>("data/cars/*.json"),
        Of<LevelDefinition>("data/levels/level*.json"),
        Of<SpCarDefinition>("data/spcars/car*.json"),
        Of<TrafficLayoutInfo>(GameData.TrafficLayoutFile),
        Of<TrafficCarTuning>("data/traffic/*.json"),
        Of<AdvertContent>(GameData.AdvertsFile),
        Of<PlayerVehicleList>("data/multiplayer/PlayerVehicles.json"),
        Of<FreeDriveLayout>("data/multiplayer/FreeDrive.json"),
        Of<CarBodyInfo>("data/bodies/*.json"),
        Of<CarBodyInfo>("data/bodies/sp/*.json"),
        Of<CarBodyInfo>("data/bodies/test/*.json"),
        Of<TownInfo>("data/town.json"),
        Of<WalkLayout>("scenes/Walk.json"),
    ];

    /// <summary>Every JSON file under the content folder, as paths relative to it with '/'.</summary>
    public static IReadOnlyList<string> Files()
    {
        string root = DataFile.InContent("");
        if (!Directory.Exists(root)) return [];
        return Directory.GetFiles(root, "*.json", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(root, path).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>Reads <paramref name="file"/> (relative to content/) afresh: "" when good, else its one-line error.</summary>
    public static string Check(string file) => Read(file).Error;

    /// <summary>Reads <paramref name="file"/> (relative to content/) into its record.</summary>
    public static (object? Value, string Error) Read(string file)
    {
        string text;
        try
        {
            text = File.ReadAllText(DataFile.InContent(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"{file}: cannot read: {e.Message}");
        }
        return Parse(file, text);
    }

    /// <summary>Parses <paramref name="json"/> as the record the file at <paramref name="file"/> holds.</summary>
    public static (object? Value, string Error) Parse(string file, string json)
    {
        foreach (var rule in Rules)
            if (rule.Pattern.IsMatch(file)) return rule.Parse(json, file);
        return (null, $"{file}: no reader knows this file (list it in the content manifest)");
    }

    private static Rule Of<T>(string pattern) where T : class =>
        new(new Regex("^" + Regex.Escape(pattern).Replace(@"\*", "[^/]*") + "$", RegexOptions.CultureInvariant),
            static (json, source) => DataFile.TryParse<T>(json, source, out var value, out var error) ? (value, "") : (null, error));
}
