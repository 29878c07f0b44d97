using System.Runtime.CompilerServices;
using Korvex.Drive.Content.Levels;
using Korvex.Drive.Content.Tuning;
using Korvex.Drive.Traffic;
using Korvex.Runtime;
using Korvex.Runtime.Content;

namespace Korvex.Drive.Content;

/// <summary>
/// The game's data files under content/ beside the program, each read once per process (the
/// records are immutable). A bad file is logged once per engine and its record's defaults serve.
/// </summary>
public static class GameData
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

    /// <summary>Every data file with a check that reads it afresh and gives its error ("" when good).
    /// Later content (levels, road graphs) joins here.</summary>
    public static IReadOnlyList<(string File, Func<string> Check)> Files { get; } =
    [
        (PlayerCarFile, static () => Check<CarTuning>(PlayerCarFile)),
        (TrafficLayoutFile, static () => Check<TrafficLayoutInfo>(TrafficLayoutFile)),
        (TrafficVanFile, static () => Check<TrafficCarTuning>(TrafficVanFile)),
        (TrafficTaxiFile, static () => Check<TrafficCarTuning>(TrafficTaxiFile)),
        (TrafficMinibusFile, static () => Check<TrafficCarTuning>(TrafficMinibusFile)),
        (AdvertsFile, static () => Check<Ads.AdvertContent>(AdvertsFile)),
        ("data/cars/Hatchback.json", static () => Check<CarTuning>("data/cars/Hatchback.json")),
        ("data/cars/SportsCar.json", static () => Check<CarTuning>("data/cars/SportsCar.json")),
        ("data/cars/Pickup.json", static () => Check<CarTuning>("data/cars/Pickup.json")),
        ("data/multiplayer/PlayerVehicles.json", static () => Check<PlayerVehicleList>("data/multiplayer/PlayerVehicles.json")),
        ("data/multiplayer/FreeDrive.json", static () => Check<FreeDriveLayout>("data/multiplayer/FreeDrive.json")),
        .. Enumerable.Range(0, LevelCount).Select(static i => (LevelFile(i), (Func<string>)(() => Check<LevelDefinition>(LevelFile(i))))),
        .. Enumerable.Range(0, SpCarCount).Select(static i => (SpCarFile(i), (Func<string>)(() => Check<SpCarDefinition>(SpCarFile(i))))),
    ];

    private static readonly Dictionary<string, (object Value, string Error)> Loaded = new();
    private static readonly ConditionalWeakTable<Engine, HashSet<string>> Reported = new();
    private static readonly Lock Gate = new();

    public static CarTuning Car(Engine engine, string file) => Get<CarTuning>(engine, file);

    public static LevelDefinition Level(Engine engine, int index) => Get<LevelDefinition>(engine, LevelFile(index));

    public static SpCarDefinition SpCar(Engine engine, int index) => Get<SpCarDefinition>(engine, SpCarFile(index));

    /// <summary>The record in <paramref name="file"/>, or its defaults (logged) when the file is bad.</summary>
    public static T Get<T>(Engine engine, string file) where T : class, new()
    {
        var (value, error) = Read<T>(file);
        if (error.Length > 0 && Reported.GetOrCreateValue(engine).Add(file)) engine.Log.Error(error);
        return value;
    }

    private static string Check<T>(string file) where T : class =>
        DataFile.TryLoad<T>(DataFile.InContent(file), out _, out var error) ? "" : error;

    private static (T Value, string Error) Read<T>(string file) where T : class, new()
    {
        // Tests run several engines on parallel threads in one process.
        lock (Gate)
        {
            if (Loaded.TryGetValue(file, out var hit)) return ((T)hit.Value, hit.Error);
            var result = DataFile.TryLoad<T>(DataFile.InContent(file), out var value, out var error) ? (value!, "") : (new T(), error);
            Loaded[file] = result;
            return result;
        }
    }
}
