/*
 * Puts one sample of each media feature into a single scene, so they can be looked at and tried
 * together. Build creates the world objects first, then passes the box's view, the car and the
 * music source to BuildUi, which ties the button, the name field and the music bar to them.
 * BuildUi finds the car's name plate by its node name, so the plate must exist before that call.
 * The moving and timed parts are left to small components attached here.
 */
using System.Numerics;
using Korvex.Media.Audio;
using Korvex.Media.Effects;
using Korvex.Media.Input;
using Korvex.Media.Rendering;
using Korvex.Media.Ui;
using Korvex.Runtime;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;
using Korvex.Runtime.Timing;
using Korvex.Drive.Showcase;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Content.Scenes;

/// <summary>
/// A development scene with one of every media piece: lit shapes and a composed car, a smoking
/// runner leaving a trail, an explosion, a name plate, a label, a colour button, a name field and
/// a music source with its playback bar.
/// </summary>
internal static class ShowcaseScene
{
    public const string Name = SceneNames.Showcase;

    /// <summary>
    /// The order must match the colour names in BuildUi. Entry 0 is also the box's first colour,
    /// which the status label spells out as red.
    /// </summary>
    private static readonly Vector4[] Palette = { Colors.Red, Colors.Green, Colors.Blue, Colors.Yellow, Colors.Orange };

    public static void Build(Engine engine)
    {
        var camera = new SceneNode("SceneCamera") { Tag = CameraView.MainCameraTag, LocalPosition = new Vector3(0f, 5f, -12f) };
        camera.Attach(new CameraView { FieldOfView = 55f });
        camera.Attach(new AudioListener());
        engine.Add(camera);
        // Looks 17 units ahead and 4 down, so the shapes near the road are seen slightly from
        // above.
        camera.LookAt(new Vector3(0f, 1f, 5f));

        var road = engine.Create("Road", new Vector3(0f, 0.01f, 10f));
        road.Attach(new ShapeView { Shape = ShapeKind.Plane, Size = new Vector3(7f, 1f, 80f), Color = Colors.Rgb(70, 72, 78) });
        // Ten dashes, 8 apart, run from -36 to 36 along the road, which reaches 40 each way. They
        // lie 0.005 above its surface, because two faces at the same height would flicker.
        for (int i = 0; i < 10; i++)
            road.Attach(new ShapeView { Shape = ShapeKind.Plane, Size = new Vector3(0.25f, 1f, 2.5f), Offset = new Vector3(0f, 0.005f, -36f + i * 8f), Color = Colors.Rgb(235, 230, 210) });

        var box = engine.Create("Box", new Vector3(-5.5f, 1f, 7f));
        box.LocalEulerAngles = new Vector3(0f, 25f, 0f);
        var boxView = box.Attach(new ShapeView { Shape = ShapeKind.Box, Size = new Vector3(2f), Color = Palette[0] });
        engine.Create("Sphere", new Vector3(0f, 1.3f, 12f)).Attach(new ShapeView { Shape = ShapeKind.Sphere, Size = new Vector3(2.6f), Color = Colors.Rgb(90, 160, 230) });
        engine.Create("Pillar", new Vector3(5.5f, 1.25f, 8f)).Attach(new ShapeView { Shape = ShapeKind.Cylinder, Size = new Vector3(1.6f, 2.5f, 1.6f), Color = Colors.Yellow });
        engine.Create("Capsule", new Vector3(5f, 1.1f, 2f)).Attach(new ShapeView { Shape = ShapeKind.Capsule, Size = new Vector3(1f, 2.2f, 1f), Color = Colors.Rgb(150, 90, 200) });
        for (int i = 0; i < 12; i++)
        {
            // Steps of 30 degrees round an oval centred at z 22, 26 wide and 14 deep to each side.
            // Steps 3 and 9 come out at x 0, on the road, and are skipped; the next nearest are at
            // x 13, so ten trees stand.
            float a = i * float.Pi / 6f;
            var spot = new Vector3(float.Cos(a) * 26f, 0f, 22f + float.Sin(a) * 14f);
            if (float.Abs(spot.X) < 8f) continue; // keep the road clear
            var tree = engine.Create("Tree", spot);
            // A trunk 2 high is centred at 1 to stand on the ground. The crown reaches down to
            // 1.6, so no gap shows between them.
            tree.Attach(new ShapeView { Shape = ShapeKind.Cylinder, Size = new Vector3(0.5f, 2f, 0.5f), Offset = new Vector3(0f, 1f, 0f), Color = Colors.Rgb(110, 75, 45) });
            tree.Attach(new ShapeView { Shape = ShapeKind.Sphere, Size = new Vector3(3f, 3.6f, 3f), Offset = new Vector3(0f, 3.4f, 0f), Color = Colors.Rgb(50, 120, 55) });
        }

        var car = BuildCar(engine, new Vector3(-2f, 0f, 1f));
        // BuildUi looks this node up by the name "NamePlate", so both places must use the same
        // text.
        car.AddChild("NamePlate", new Vector3(0f, 2.3f, 0f)).Attach(new WorldLabel { Text = "Player 1", Height = 0.55f, Color = Colors.White });

        var runner = engine.Create("Runner", new Vector3(5f, 0.3f, 5f));
        runner.Attach(new ShapeView { Shape = ShapeKind.Sphere, Size = new Vector3(0.5f), Color = Colors.Orange });
        var smoke = runner.Attach(new ParticleEmitter { Rate = 30f, Color = new Vector4(0.9f, 0.9f, 0.88f, 0.75f) });
        smoke.Play();
        // The trail hangs just above the ground under the runner, like a skid mark.
        runner.AddChild("Trail", new Vector3(0f, -0.28f, 0f)).Attach(new TrailStrip { Lifetime = 4f, Width = 0.6f });
        // The centre has the runner's own height of 0.3. At that height the trail lies at 0.02,
        // just over the road at 0.01 and its dashes at 0.015, which the circle crosses.
        runner.Attach(new ShowcaseCircler { Centre = new Vector3(0f, 0.3f, 5f), Radius = 4.5f, Speed = 1.1f });

        // Two blasts out of step, so one of them is always going off.
        for (int i = 0; i < 2; i++)
        {
            // The second blast is set 3 to the side and 4 further back, and its delay is 0.8
            // against 0.1 for the first.
            var blast = engine.Create("Blast", new Vector3(9f + 3f * i, 0.5f, 14f + 4f * i));
            blast.Attach(new ParticleEmitter { StartSize = 1f, EndSize = 4f, Lifetime = 2.5f, Color = new Vector4(0.3f, 0.28f, 0.26f, 0.6f) });
            blast.Attach(new ShowcaseBlaster { Delay = 0.1f + 0.7f * i });
        }

        // Stands at the same point as the sphere, about 24 units from the listener on the camera.
        var music = engine.Create("Music", new Vector3(0f, 1.3f, 12f));
        var source = music.Attach(new SoundSource { Clip = ClipLibrary.MenuMusic, Loop = true, IsMusic = true, Volume = 0.5f, SpatialBlend = 0.3f, MinDistance = 10f });
        source.Play();

        BuildUi(engine, boxView, car, source);
    }

    /// <summary>
    /// Body and cabin are views on the car's own node, the cabin sinking 0.005 into the body so
    /// that no slit shows. The car is returned so that Build can hang the name plate on it.
    /// </summary>
    private static SceneNode BuildCar(Engine engine, Vector3 at)
    {
        var car = engine.Create("Car", at);
        car.LocalEulerAngles = new Vector3(0f, -30f, 0f);
        car.Attach(new ShapeView { Shape = ShapeKind.Box, Size = new Vector3(1.9f, 0.6f, 4.2f), Offset = new Vector3(0f, 0.65f, 0f), Color = Colors.Rgb(200, 40, 40) });
        car.Attach(new ShapeView { Shape = ShapeKind.Box, Size = new Vector3(1.6f, 0.55f, 2f), Offset = new Vector3(0f, 1.22f, -0.3f), Color = Colors.Rgb(40, 45, 55) });
        foreach (var (x, z) in new[] { (-0.95f, 1.35f), (0.95f, 1.35f), (-0.95f, -1.35f), (0.95f, -1.35f) })
        {
            // Each wheel needs its own node because it is turned: a cylinder stands upright, and
            // 90 degrees about z lays its axis across the car. At 0.76 across and 0.38 up, it just
            // touches the ground.
            var wheel = car.AddChild("Wheel", new Vector3(x, 0.38f, z));
            wheel.LocalEulerAngles = new Vector3(0f, 0f, 90f);
            wheel.Attach(new ShapeView { Shape = ShapeKind.Cylinder, Size = new Vector3(0.76f, 0.3f, 0.76f), Color = Colors.Rgb(25, 25, 28) });
        }
        return car;
    }

    private static void BuildUi(Engine engine, ShapeView box, SceneNode car, SoundSource source)
    {
        var ui = new SceneNode("ShowcaseUi") { Layer = Layers.Ui };
        ui.AddChild("Title").Attach(new Label
        {
            Text = "Korvex Drive - showcase", FontSize = 44f,
            Rect = UiRect.At(UiRect.Top, new Vector2(0f, 18f), new Vector2(900f, 60f)),
        });

        // Children are placed from the panel's top left corner. A margin of 16 on both sides
        // leaves 298 of the 330 width, and the last row ends at 242 of 256.
        var panel = ui.AddChild("Panel");
        panel.Attach(new Panel { Rect = UiRect.At(UiRect.TopLeft, new Vector2(20f, 90f), new Vector2(330f, 256f)) });
        var status = panel.AddChild("Status").Attach(new Label
        {
            Text = "Box colour: red", FontSize = 20f, Alignment = TextAlignment.Left,
            Rect = UiRect.At(UiRect.TopLeft, new Vector2(16f, 12f), new Vector2(300f, 30f)),
        });
        var button = panel.AddChild("ColourButton").Attach(new Button
        {
            Text = "Change colour", FontSize = 22f,
            Rect = UiRect.At(UiRect.TopLeft, new Vector2(16f, 48f), new Vector2(298f, 48f)),
        });
        // The click handler captures this local, so the count lives on between clicks after
        // BuildUi has returned.
        int colour = 0;
        button.Clicked += () =>
        {
            // The remainder wraps the index: after 4, orange, comes 0, red.
            colour = (colour + 1) % Palette.Length;
            box.Color = Palette[colour];
            // This list runs parallel to Palette; a colour added there without a name here would
            // make the lookup fail with an index out of range.
            status.Text = "Box colour: " + new[] { "red", "green", "blue", "yellow", "orange" }[colour];
        };
        var field = panel.AddChild("NameField").Attach(new TextField
        {
            Placeholder = "Type a name, press Enter", FontSize = 18f,
            Rect = UiRect.At(UiRect.TopLeft, new Vector2(16f, 108f), new Vector2(298f, 44f)),
        });
        // The `!` marks check nothing at run time; they rely on Build having attached the plate
        // already.
        var plate = car.FindChild("NamePlate")!.Get<WorldLabel>()!;
        // Confirming an empty field brings back "Player 1", so the plate isn't left blank. A name
        // of spaces counts as a name.
        field.Confirmed += name => plate.Text = name.Length == 0 ? "Player 1" : name;

        var musicLabel = panel.AddChild("MusicLabel").Attach(new Label
        {
            Text = "Music", FontSize = 16f, Alignment = TextAlignment.Left,
            Rect = UiRect.At(UiRect.TopLeft, new Vector2(16f, 164f), new Vector2(298f, 24f)),
        });
        var bar = panel.AddChild("MusicBar").Attach(new FilledImage
        {
            Color = new Vector4(0.3f, 0.8f, 0.45f, 1f),
            Rect = UiRect.At(UiRect.TopLeft, new Vector2(16f, 194f), new Vector2(298f, 16f)),
        });
        // The meter receives the source to follow together with the bar and label made for it, so
        // it has to come after both.
        ui.Attach(new ShowcaseMusicMeter { Source = source, Bar = bar, Text = musicLabel });
        var quality = panel.AddChild("Quality").Attach(new Label
        {
            FontSize = 16f, Alignment = TextAlignment.Left,
            Rect = UiRect.At(UiRect.TopLeft, new Vector2(16f, 218f), new Vector2(298f, 24f)),
        });
        ui.Attach(new ShowcaseQualityKeys { Text = quality });
        // Added once the handlers and components are in place, so the engine receives a finished
        // tree.
        engine.Add(ui);
    }
}
