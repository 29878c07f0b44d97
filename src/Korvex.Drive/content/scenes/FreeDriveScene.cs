using System.Numerics;
using Korvex.Drive.Multiplayer;
using Korvex.Media.Audio;
using Korvex.Media.Rendering;
using Korvex.Runtime;

namespace Korvex.Drive.Content.Scenes;

/// <summary>
/// The multiplayer play scene: the drive ground, the start positions, the network manager and
/// the scene camera, placed by this peer's own vehicle, and the HUD.
/// </summary>
public static class FreeDriveScene
{
    public const string Name = "FreeDrive";

    public static void Build(Engine engine)
    {
        TestDriveScene.BuildGround(engine);
        NetworkManagerObject.Add(engine);
        NetworkManagerObject.AddStartPositions(engine);

        var camera = engine.Create("SceneCamera", new Vector3(70f, 4f, -100f));
        camera.Tag = CameraView.MainCameraTag;
        camera.Attach(new CameraView { FieldOfView = 60f, Near = 0.1f, Far = 800f });
        camera.Attach(new AudioListener());
        // This peer's own vehicle places the camera for its stance once it has started here.
        MultiplayerHud.Add(engine);
    }
}
