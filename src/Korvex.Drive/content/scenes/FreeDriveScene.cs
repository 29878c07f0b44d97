using System.Numerics;
using Korvex.Drive.Content.Templates;
using Korvex.Drive.Content.Town;
using Korvex.Drive.Multiplayer;
using Korvex.Drive.Traffic;
using Korvex.Media.Audio;
using Korvex.Media.Rendering;
using Korvex.Net;
using Korvex.Runtime;
using Korvex.Runtime.Maths;
using Korvex.Drive.Data.Town;

namespace Korvex.Drive.Content.Scenes;

/// <summary>
/// The multiplayer play scene: the town with its start positions and traffic, the network
/// manager and the scene camera, placed by this peer's own vehicle, and the HUD.
/// </summary>
internal static class FreeDriveScene
{
    public const string Name = "FreeDrive";

    public static void Build(Engine engine)
    {
        var town = TownReader.Read(TownReader.DefaultPath, engine.Log);
        var starts = town is null ? [] : TownBuilder.Build(engine, town);
        // Without its town the scene still has ground to drive on; players then start at the origin.
        if (town is null) TestDriveScene.BuildGround(engine);
        foreach (var start in starts) start.Attach(new NetStartPoint());
        NetworkManagerObject.Add(engine);
        // Behind the scene's own load rather than in the frames where the first cars arrive.
        TemplateWarmup.Prepare(engine, [.. PlayerVehicleTemplates.Players(engine), .. TrafficCarTemplate.All]);
        // The host spawns the traffic when the scene starts; clients receive the cars.
        if (town is not null) TrafficGraphBuilder.Build(engine, town);

        // Until this peer's own vehicle places it for its stance, the camera looks along the first start from behind it.
        var (first, ahead) = starts.Count > 0 ? (starts[0].Position, starts[0].Forward) : (Vector3.Zero, Axes.Forward);
        var camera = engine.Create("SceneCamera", first - ahead * 8f + new Vector3(0f, 4f, 0f));
        camera.Tag = CameraView.MainCameraTag;
        camera.Attach(new CameraView { FieldOfView = 60f, Near = 0.3f, Far = 800f });
        camera.Attach(new AudioListener());
        camera.LookAt(first + Axes.Up);
        var hud = MultiplayerHud.Add(engine, town);
        camera.Attach(new WaitingCamera { hud = hud, focus = first + Axes.Up });
        // Over the HUD: the first frames in the town are drawn behind it.
        TownEntryCurtain.Add(engine, hud);
    }
}
