/*
 * Builds the town and its traffic graph from the data file, then puts the player's car at the
 * first start position. If the file cannot be read, nothing is built; if the town has no starts,
 * it stands without car, camera or readout. The car is spawned before the camera and readout
 * because both refer to it.
 */
using System.Numerics;
using Korvex.Drive.Camera;
using Korvex.Drive.Content.Templates;
using Korvex.Drive.Content.Town;
using Korvex.Drive.Traffic;
using Korvex.Drive.Vehicle;
using Korvex.Media.Audio;
using Korvex.Media.Rendering;
using Korvex.Media.Ui;
using Korvex.Runtime;
using Korvex.Runtime.Scene;
using Korvex.Drive.Data.Town;

namespace Korvex.Drive.Content.Scenes;

/// <summary>The multiplayer town, laid out from its data file, with a player car at the first start behind a chase camera.</summary>
internal static class TownScene
{
    public const string Name = "Town";

    public static void Build(Engine engine)
    {
        var town = TownReader.Read(TownReader.DefaultPath, engine.Log);
        if (town is null) return;
        var starts = TownBuilder.Build(engine, town);
        TrafficGraphBuilder.Build(engine, town);
        if (starts.Count == 0)
        {
            engine.Log.Error("the town has no start positions: no car placed");
            return;
        }

        var start = starts[0];
        var car = engine.Spawn(PlayerCarTemplate.Car, start.Position, start.Rotation);
        // The template leaves driver input off, so the scene that owns the car has to turn it on.
        car.Get<CarUserControl_Online>()!.Enabled = true;
        car.Attach(new HeadlightSwitch { Lamps = HeadlightSwitch.LampsOf(car) });

        // Placed along the start's own forward direction, so it is behind the car whichever way
        // the start faces: a start at the origin facing +Z gives (0, 3, -8).
        var camera = engine.Create("SceneCamera", start.Position - start.Forward * 8f + new Vector3(0f, 3f, 0f));
        camera.Tag = CameraView.MainCameraTag;
        camera.Attach(new CameraView { FieldOfView = 60f, Near = 0.3f, Far = 800f });
        camera.Attach(new AudioListener());
        camera.Attach(new CameraFollow { target = car, distance = 7.5f, height = 2.6f, rotationDamping = 3f, heightDamping = 2f, clearancePivotHeight = 1.5f });
        camera.LookAt(start.Position + new Vector3(0f, 1f, 0f));

        var hud = new SceneNode("DriveReadout") { Layer = Layers.Ui };
        var label = hud.Attach(new Label { FontSize = 24, Alignment = TextAlignment.Left, Rect = UiRect.At(UiRect.TopLeft, new Vector2(20f, 16f), new Vector2(520f, 36f)) });
        hud.Attach(new DriveReadout { car = car.Get<CarController_Online>(), label = label });
        engine.Add(hud);
    }
}
