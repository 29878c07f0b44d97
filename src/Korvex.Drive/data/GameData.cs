using System.Runtime.CompilerServices;
using Korvex.Drive.Traffic;
using Korvex.Runtime;
using Korvex.Runtime.Content;
using Korvex.Drive.Data.Tuning;
using Korvex.Drive.Data.Levels;

namespace Korvex.Drive.Data;

/// <summary>
/// The game's data files under content/ beside the program, each read once per process (the
/// records are immutable). A bad file is logged once per engine and its record's defaults serve.
/// </summary>
internal static class GameData
{
    public const string PlayerCarFile = "data/cars/PlayerCar.json";
    public const string TrafficLayoutFile = "data/traffic/layout.json";
    public const string TrafficVanFile = "data/traffic/Van.json";
    public const string TrafficTaxiFile = "data/traffic/Taxi.json";
    public const string TrafficMinibusFile = "data/traffic/Minibus.json";
    public const string AdvertsFile = "data/ads/Adverts.json";

    /// <summary>Single-player levels, data/levels/level01.json to level25.json (index 0 is level01).</summary>
    public const int LevelCount = 25;

    /// <summary>Single-player cars, data/spcars/car0.json to car4.json.</summary>
    public const int SpCarCount = 5;

    public static string LevelFile(int index) => $"data/levels/level{index + 1:00}.json";

    public static string SpCarFile(int index) => $"data/spcars/car{index}.json";

    private static readonly Dictionary<string, (object? Value, string Error)> Loaded = new();
    private static readonly ConditionalWeakTable<Engine, HashSet<string>> Reported = new();
    private static readonly ConditionalWeakTable<Engine, Dictionary<string, (object? Value, string Error)>> Overrides = new();
    private static readonly Lock Gate = new();

    public static CarTuning Car(Engine engine, string file) => Get<CarTuning>(engine, file);

    /// <summary>
    /// The level at <paramref name="index"/>, or false with its error (logged once) when its file is
    /// bad: a broken level is refused, never played with made-up values.
    /// </summary>
    public static bool TryLevel(Engine engine, int index, out LevelDefinition? level, out string error)
    {
        string file = LevelFile(index);
        (var value, error) = Read<LevelDefinition>(engine, file, static () => null);
        ReportOnce(engine, file, error);
        level = value;
        return level is not null;
    }

    public static SpCarDefinition SpCar(Engine engine, int index) => Get<SpCarDefinition>(engine, SpCarFile(index));

    /// <summary>The record in <paramref name="file"/>, or its defaults (logged) when the file is bad.</summary>
    public static T Get<T>(Engine engine, string file) where T : class, new()
    {
        var (value, error) = Read<T>(engine, file, static () => new T());
        ReportOnce(engine, file, error);
        return value!;
    }

    private static void ReportOnce(Engine engine, string file, string error)
    {
        if (error.Length > 0 && Reported.GetOrCreateValue(engine).Add(file)) engine.Log.Error(error);
    }

    /// <summary>Makes <paramref name="engine"/> read <paramref name="json"/> as <paramref name="file"/>, for tests of bad content.</summary>
    internal static void UseInstead<T>(Engine engine, string file, string json) where T : class
    {
        var result = DataFile.TryParse<T>(json, DataFile.InContent(file), out var value, out var error) ? ((object?)value, "") : (null, error);
        lock (Gate) Overrides.GetOrCreateValue(engine)[file] = result;
    }

    private static (T? Value, string Error) Read<T>(Engine engine, string file, Func<T?> fallback) where T : class
    {
        lock (Gate)
            if (Overrides.TryGetValue(engine, out var own) && own.TryGetValue(file, out var hit)) return ((T?)hit.Value ?? fallback(), hit.Error);
        return Read(file, fallback);
    }

    private static (T? Value, string Error) Read<T>(string file, Func<T?> fallback) where T : class
    {
        // Tests run several engines on parallel threads in one process.
        lock (Gate)
        {
            if (Loaded.TryGetValue(file, out var hit)) return ((T?)hit.Value, hit.Error);
            (T? Value, string Error) result = DataFile.TryLoad<T>(DataFile.InContent(file), out var value, out var error) ? (value, "") : (fallback(), error);
            Loaded[file] = (result.Value, result.Error);
            return result;
        }
    }
}
