using Korvex.Drive;
using Korvex.Drive.Content;
using Korvex.Drive.Game;
using Korvex.Runtime;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Settings;
using Korvex.Drive.Shared;

namespace Korvex.Bench;

/// <summary>An engine with the game's systems and content and a quiet log, whose stored player name and car are set.</summary>
internal static class PlayerEngine
{
    public static Engine Create(string name, int vehicle, int? seed = null)
    {
        var log = new Logger { WriteToStandardError = false };
        var settings = SettingsStore.InMemory(log);
        settings.WriteString(StoredKeys.PlayerName, name);
        settings.WriteInt(StoredKeys.ChosenVehicle, vehicle);
        var engine = new Engine(seed is { } s ? new EngineOptions { Log = log, Settings = settings, Seed = s } : new EngineOptions { Log = log, Settings = settings });
        GameSystems.Install(engine);
        GameContent.Register(engine);
        return engine;
    }
}
