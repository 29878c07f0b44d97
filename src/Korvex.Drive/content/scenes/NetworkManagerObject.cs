using Korvex.Drive.Content.Templates;
using Korvex.Drive.Multiplayer;
using Korvex.Runtime;
using Korvex.Drive.Data.Tuning;
using Korvex.Drive.Data;

namespace Korvex.Drive.Content.Scenes;

/// <summary>The scene object "Korvex_NetworkManager" that the lobby and the play scene share.</summary>
internal static class NetworkManagerObject
{
    public const string Name = "Korvex_NetworkManager";

    public const string LayoutFile = "data/multiplayer/FreeDrive.json";

    public static Korvex_NetworkManager Add(Engine engine)
    {
        var layout = GameData.Get<FreeDriveLayout>(engine, LayoutFile);
        return engine.Create(Name).Attach(new Korvex_NetworkManager
        {
            PlayerTemplates = PlayerVehicleTemplates.Players(engine).ToList(),
            // After the players' own templates, which the manager puts first.
            SpawnableTemplates = TrafficCarTemplate.All.ToList(),
            OnlineScene = FreeDriveScene.Name,
            OfflineScene = LobbyScene.Name,
            StartPositionRule = layout.StartPositionRule,
        });
    }
}
