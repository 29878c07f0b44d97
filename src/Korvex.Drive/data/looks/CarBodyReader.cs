using Korvex.Runtime.Content;
using Korvex.Runtime.Logging;

namespace Korvex.Drive.Data.Looks;

/// <summary>
/// Reads body descriptions from JSON files. A file that cannot be read or does not describe a
/// whole car is logged and skipped, so one broken file never stops the game.
/// </summary>
internal static class CarBodyReader
{
    /// <summary>Where the game's body files are copied beside the binaries.</summary>
    public static string Folder => DataFile.InContent("data/bodies");

    /// <summary>Every valid body in <paramref name="folder"/>, in file-name order.</summary>
    public static List<CarBodyInfo> ReadAll(string folder, Logger log)
    {
        var bodies = new List<CarBodyInfo>();
        if (!Directory.Exists(folder))
        {
            log.Error($"no body folder at {folder}");
            return bodies;
        }
        foreach (var path in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
            if (Read(path, log) is { } body) bodies.Add(body);
        return bodies;
    }

    public static CarBodyInfo? Read(string path, Logger log)
    {
        if (DataFile.TryLoad<CarBodyInfo>(path, out var info, out var error)) return info;
        log.Error($"body skipped: {error}");
        return null;
    }

    /// <summary>What makes the description unusable, or null.</summary>
    public static string? Fault(CarBodyInfo info)
    {
        if (string.IsNullOrWhiteSpace(info.Name)) return "no name";
        if (info.Profile is not { Length: >= 2 } || !Pairs(info.Profile)) return "profile needs two or more (z, y) points";
        if (info.Plan is not { Length: >= 1 } || !Pairs(info.Plan)) return "plan needs (z, half-width) points";
        if (info.Cabin is null || info.Cabin.Profile is null || !Pairs(info.Cabin.Profile) || info.Cabin.Pillars is null) return "cabin profile needs (z, y) points";
        if (info.Wheels is not { Radius: > 0.05f and < 2f, Width: > 0.02f and < 2f, HalfTrack: > 0f }) return "wheels need a radius, width and track";
        foreach (var set in new[] { info.Bumpers, info.Extras, info.HeadLights, info.TailLights })
        {
            if (set is null) return "a part list is null";
            foreach (var p in set)
                if (p?.Centre is not { Length: 3 } || p.Size is not { Length: 3 } || !p.Centre.Concat(p.Size).All(float.IsFinite)) return "a part needs a centre and size of three numbers";
        }
        return null;
    }

    private static bool Pairs(float[][] points) => points.All(p => p is { Length: 2 } && float.IsFinite(p[0]) && float.IsFinite(p[1]));
}
