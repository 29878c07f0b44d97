using System.Numerics;
using Korvex.Drive.Content.Tuning;
using Korvex.Media.Audio;
using Korvex.Media.Rendering;
using Korvex.Physics;
using Korvex.Runtime;
using Korvex.Runtime.Content;
using Korvex.Runtime.Scene;
using Korvex.Vehicles;

namespace Korvex.Drive.Content.Templates;

/// <summary>
/// The five single-player cars on the driving kit: index 0 the plain starter to 4 the dearest.
/// Size, look, paint and tuning are data (<see cref="GameData.SpCarFile"/>); the build is here.
/// </summary>
public static class SpCarTemplate
{
    public const string PlayerTag = "Player";

    /// <summary>Local height of the lower body's underside.</summary>
    public const float Floor = 0.32f;

    /// <summary>Height of the single collision box over the lower body (the cabin).</summary>
    public const float CabinHeight = 0.45f;

    /// <summary>The small "Player" box at the car's middle that goal zones see: a bay counts as reached when it is inside.</summary>
    public const float GoalSensorSize = 0.3f;

    public static readonly Template[] Cars = Enumerable.Range(0, GameData.SpCarCount)
        .Select(static i => new Template($"SpCar{i}", engine => Build(engine, i))).ToArray();

    private static SceneNode Build(Engine engine, int index)
    {
        var car = GameData.SpCar(engine, index);
        var t = car.Tuning;
        var (w, h, l) = (car.Size.X, car.Size.Y, car.Size.Z);
        var root = new SceneNode($"SpCar{index}") { Tag = PlayerTag };
        root.Attach(new Body { Mass = t.Mass, LinearDrag = t.LinearDrag, AngularDrag = t.AngularDrag });
        float boxHeight = h + CabinHeight;
        root.AddChild("BodyCollider", new Vector3(0f, Floor + boxHeight / 2f, 0f)).Attach(new ColliderBox { Size = new Vector3(w, boxHeight, l) });
        var sensor = root.AddChild("GoalSensor", new Vector3(0f, Floor + h / 2f, 0f));
        sensor.Tag = PlayerTag;
        sensor.Attach(new ColliderBox { Size = new Vector3(GoalSensorSize) });

        var model = root.AddChild("Model");
        var look = SpCarLooks.Find(car.Look);
        if (look is null) engine.Log.Error($"{GameData.SpCarFile(index)}: there is no car look \"{car.Look}\"; a hatch stands in");
        (look ?? SpCarLooks.Hatch)(model, car, Floor);

        float lampY = Floor + h * 0.62f, front = l / 2f + 0.01f, back = -l / 2f - 0.01f;
        var brake = new List<ShapeView>();
        var reverse = new List<ShapeView>();
        foreach (var side in new[] { -1f, 1f })
        {
            float x = side * (w / 2f - 0.28f);
            Lamp(model, "Headlight", new(x, lampY, front), Colors.Rgb(255, 248, 215), true);
            Lamp(model, "TailLight", new(x, lampY, back), Colors.Rgb(110, 12, 12), true);
            brake.Add(Lamp(model, "BrakeLight", new(x, lampY, back - 0.01f), Colors.Rgb(255, 35, 30), false));
            reverse.Add(Lamp(model, "ReverseLight", new(x - side * 0.2f, lampY - 0.1f, back - 0.01f), Colors.Rgb(245, 245, 240), false, 0.12f));
        }

        var wheels = new SuspensionWheel[4];
        var models = new SceneNode[4];
        for (int i = 0; i < 4; i++)
        {
            var axle = i < 2 ? t.FrontAxle : t.RearAxle;
            var at = new Vector3((i % 2 == 0 ? -0.5f : 0.5f) * car.Track, axle.Radius + 0.05f, (i < 2 ? 0.5f : -0.5f) * car.WheelBase);
            wheels[i] = root.AddChild(i switch { 0 => "WheelFL", 1 => "WheelFR", 2 => "WheelRL", _ => "WheelRR" }, at).Attach(new SuspensionWheel());
            models[i] = WheelModel(root, at, axle.Radius);
        }

        var engineSound = root.Attach(new SoundSource { Clip = ClipLibrary.EngineLowAccel, Loop = true, SpatialBlend = 1f, Volume = 0.45f });
        root.Attach(new KitCar
        {
            Tuning = t,
            Wheels = wheels,
            WheelModels = models,
            BrakeLights = brake.ToArray(),
            ReverseLights = reverse.ToArray(),
            EngineSound = engineSound,
        });
        root.Attach(new KitCarTrace());
        return root;
    }

    private static ShapeView Lamp(SceneNode model, string name, Vector3 at, Vector4 colour, bool visible, float width = 0.32f) =>
        model.AddChild(name, at).Attach(new ShapeView { Shape = ShapeKind.Box, Size = new Vector3(width, 0.12f, 0.04f), Color = colour, Visible = visible, CastsShadow = false });

    private static SceneNode WheelModel(SceneNode root, Vector3 at, float radius)
    {
        var model = root.AddChild("WheelModel", at);
        // Cylinders stand along Y: lay the tyre on its side.
        var tyre = model.AddChild("Tyre");
        tyre.EulerAngles = new Vector3(0f, 0f, 90f);
        tyre.Attach(new ShapeView { Shape = ShapeKind.Cylinder, Size = new Vector3(2f * radius, 0.24f, 2f * radius), Color = Colors.Rgb(22, 22, 24) });
        float outward = at.X < 0f ? -0.125f : 0.125f;
        model.AddChild("Rim", new Vector3(outward, 0f, 0f)).Attach(new ShapeView { Shape = ShapeKind.Box, Size = new Vector3(0.02f, radius * 1.1f, radius * 0.35f), Color = Colors.Rgb(196, 198, 204) });
        return model;
    }
}
