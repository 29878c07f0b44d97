/*
 * Assembles a flat driving area and puts one player car on it, with a chase camera and a readout.
 * Build lays the ground first, then spawns the car, and only then makes the camera and readout,
 * since both hold references to the car. CarTemplate picks the car from DrivenVehicle, so that
 * choice must be set before Build runs. BuildGround can also be called alone, for the ground
 * without a car.
 */
using System.Numerics;
using Korvex.Drive.Camera;
using Korvex.Drive.Content.Templates;
using Korvex.Drive.Vehicle;
using Korvex.Media.Audio;
using Korvex.Media.Rendering;
using Korvex.Media.Ui;
using Korvex.Physics;
using Korvex.Runtime;
using Korvex.Runtime.Content;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Content.Scenes;

/// <summary>A flat test ground with a road loop, kerbs and ramps, for driving the player car.</summary>
internal static class TestDriveScene
{
    public const string Name = SceneNames.TestDrive;

    /// <summary>
    /// Held per engine, so a choice made for one engine does not change the car in another.
    /// </summary>
    private static readonly PerEngine<int?> Vehicle = new();

    /// <summary>
    /// Development: the multiplayer vehicle (its index in the lobby's list) the test drive puts on
    /// the ground instead of the first car, so each can be driven and traced alone; null for the first car.
    /// </summary>
    public static int? DrivenVehicle
    {
        get => Vehicle.Value;
        set => Vehicle.Value = value;
    }

    /// <summary>
    /// The half sizes run to the middle of the road, not its edge: the right-hand straight is
    /// centred on x 70 and covers x 64 to 76.
    /// </summary>
    private const float LoopHalfX = 70f, LoopHalfZ = 120f, RoadWidth = 12f;

    public static void Build(Engine engine)
    {
        BuildGround(engine);

        // On the centre line of the right-hand straight, a little above the ground, facing along
        // +Z beside the kerbs.
        var start = new Vector3(LoopHalfX, 0.2f, -40f);
        var car = engine.Spawn(CarTemplate(engine), start, Quaternion.Identity);
        // PlayerCarTemplate builds its car with this input switched off, so without this line the
        // car would ignore the driver. The template must supply the component.
        car.Get<CarUserControl_Online>()!.Enabled = true;
        car.Attach(new HeadlightSwitch { Lamps = HeadlightSwitch.LampsOf(car) });

        var camera = engine.Create("SceneCamera", start + new Vector3(0f, 3f, -8f));
        camera.Tag = "MainCamera";
        camera.Attach(new CameraView { FieldOfView = 60f, Near = 0.1f, Far = 800f });
        camera.Attach(new AudioListener());
        camera.Attach(new CameraFollow { target = car, distance = 7.5f, height = 2.6f, rotationDamping = 3f, heightDamping = 2f, clearancePivotHeight = 1.5f });

        var hud = new SceneNode("DriveReadout") { Layer = Layers.Ui };
        var label = hud.Attach(new Label { FontSize = 24, Alignment = TextAlignment.Left, Rect = UiRect.At(UiRect.TopLeft, new Vector2(20f, 16f), new Vector2(520f, 36f)) });
        hud.Attach(new DriveReadout { car = car.Get<CarController_Online>(), label = label });
        engine.Add(hud);
    }

    private static Template CarTemplate(Engine engine)
    {
        // No choice means the first car. With five vehicles in the list, 4 gives the last one,
        // while 5 logs a warning and falls back to the first car.
        if (Vehicle[engine] is not { } n) return PlayerCarTemplate.Car;
        var players = PlayerVehicleTemplates.Players(engine);
        if (n < players.Count) return players[n];
        engine.Log.Warning($"the test drive has no vehicle {n} (0 to {players.Count - 1}): it drives the first car");
        return PlayerCarTemplate.Car;
    }

    /// <summary>The test ground alone: flat ground, the road loop, kerbs and ramps.</summary>
    public static void BuildGround(Engine engine)
    {
        var ground = new SceneNode("Ground");
        // The renderer draws the grass; the ground here is only what the wheels roll on.
        ground.Attach(ColliderMesh.FlatGround(600f));
        engine.Add(ground);

        BuildRoadLoop(engine);
        BuildKerbs(engine);
        BuildRamps(engine);
    }

    private static void BuildRoadLoop(Engine engine)
    {
        var road = new SceneNode("Road");
        var asphalt = Colors.Rgb(58, 58, 62, 255);
        var line = Colors.Rgb(235, 235, 225, 255);
        // Two straights and two straights across, joined by angled corner pieces.
        AddStrip(road, new Vector3(LoopHalfX, 0.01f, 0f), 0f, RoadWidth, 2f * LoopHalfZ, asphalt, Surface.Asphalt);
        AddStrip(road, new Vector3(-LoopHalfX, 0.01f, 0f), 0f, RoadWidth, 2f * LoopHalfZ, asphalt, Surface.Asphalt);
        // Laid 0.001 higher than the long straights, because the strips overlap in a 6 by 6 square
        // at each corner and would flicker there at equal height.
        AddStrip(road, new Vector3(0f, 0.011f, LoopHalfZ), 90f, RoadWidth, 2f * LoopHalfX, asphalt, Surface.Asphalt);
        AddStrip(road, new Vector3(0f, 0.011f, -LoopHalfZ), 90f, RoadWidth, 2f * LoopHalfX, asphalt, Surface.Asphalt);
        // Dashes 5 long every 12 leave gaps of 7. The last lands at z 92, since the next step,
        // 104, is past the limit.
        for (int z = -100; z <= 100; z += 12)
        {
            AddStrip(road, new Vector3(LoopHalfX, 0.02f, z), 0f, 0.25f, 5f, line);
            AddStrip(road, new Vector3(-LoopHalfX, 0.02f, z), 0f, 0.25f, 5f, line);
        }
        engine.Add(road);
    }

    private static void BuildKerbs(Engine engine)
    {
        var kerbs = new SceneNode("Kerbs");
        for (int i = 0; i < 16; i++)
        {
            // The step equals the kerb length of 1.5, so the 16 pieces join into one row, centred
            // from z -60 to -37.5. In x they cover 63 to 64, flush with the road's inner edge.
            float z = -60f + i * 1.5f;
            var kerb = kerbs.AddChild("Kerb", new Vector3(LoopHalfX - RoadWidth / 2f - 0.5f, 0.06f, z));
            kerb.Attach(new ColliderBox { Size = new Vector3(1f, 0.12f, 1.5f) });
            kerb.Attach(new ShapeView { Shape = ShapeKind.Box, Size = new Vector3(1f, 0.12f, 1.5f), Color = i % 2 == 0 ? Colors.Rgb(220, 30, 30, 255) : Colors.Rgb(240, 240, 240, 255) });
        }
        engine.Add(kerbs);
    }

    private static void BuildRamps(Engine engine)
    {
        var ramps = new SceneNode("Ramps");
        // The heights sink the low end into the ground, so wheels meet no lip: for the first ramp
        // the top edge there is 0.55 - 6 sin 8° + 0.2 cos 8°, about -0.09. Raise the pitch or
        // length and the height needs working out again.
        foreach (var (position, pitch) in new[] { (new Vector3(-LoopHalfX, 0.55f, 20f), -8f), (new Vector3(0f, 0.9f, 40f), -12f) })
        {
            var ramp = ramps.AddChild("Ramp", position);
            ramp.EulerAngles = new Vector3(pitch, 0f, 0f);
            ramp.Attach(new ColliderBox { Size = new Vector3(8f, 0.4f, 12f) });
            ramp.Attach(new ShapeView { Shape = ShapeKind.Box, Size = new Vector3(8f, 0.4f, 12f), Color = Colors.Rgb(190, 150, 60, 255), Surface = Surface.Concrete });
        }
        engine.Add(ramps);
    }

    /// <summary>
    /// Paint only: a strip has no collider, and the wheels roll on the flat ground below. Length
    /// runs along Z at yaw 0 and along X at yaw 90.
    /// </summary>
    private static void AddStrip(SceneNode parent, Vector3 centre, float yaw, float width, float length, Vector4 color, Surface surface = Surface.Plain)
    {
        var strip = parent.AddChild("Strip", centre);
        strip.EulerAngles = new Vector3(0f, yaw, 0f);
        strip.Attach(new ShapeView { Shape = ShapeKind.Plane, Size = new Vector3(width, 1f, length), Color = color, Surface = surface });
    }
}
