using System.Numerics;
using Korvex.Drive.Content.Templates;
using Korvex.Drive.Content.Tuning;
using Korvex.Drive.Multiplayer;
using Korvex.Net;
using Korvex.Runtime;
using Korvex.Runtime.Maths;

namespace Korvex.Drive.Content.Scenes;

/// <summary>The scene object "Korvex_NetworkManager" that the lobby and the play scene share, and the play scene's start positions.</summary>
public static class NetworkManagerObject
{
    public const string Name = "Korvex_NetworkManager";

    public const string LayoutFile = "data/multiplayer/FreeDrive.json";

    public static Korvex_NetworkManager Add(Engine engine)
    {
        var layout = GameData.Get<FreeDriveLayout>(engine, LayoutFile);
        return engine.Create(Name).Attach(new Korvex_NetworkManager
        {
            PlayerTemplates = PlayerVehicleTemplates.Players(engine).ToList(),
            OnlineScene = FreeDriveScene.Name,
            OfflineScene = LobbyScene.Name,
            StartPositionRule = layout.StartPositionRule,
        });
    }

    /// <summary>The start positions of the play scene, from its data.</summary>
    public static void AddStartPositions(Engine engine)
    {
        var layout = GameData.Get<FreeDriveLayout>(engine, LayoutFile);
        for (int i = 0; i < layout.StartPositions.Length; i++)
        {
            var start = layout.StartPositions[i];
            var node = engine.Create($"Start{i}", start.Position);
            node.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, start.Yaw * Rotations.DegToRad);
            node.Attach(new NetStartPoint());
        }
    }
}
