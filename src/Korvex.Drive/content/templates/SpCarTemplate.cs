using System.Numerics;
using Korvex.Media.Audio;
using Korvex.Media.Rendering;
using Korvex.Physics;
using Korvex.Runtime;
using Korvex.Runtime.Content;
using Korvex.Runtime.Scene;
using Korvex.Vehicles;
using Korvex.Drive.Data;

namespace Korvex.Drive.Content.Templates;

/// <summary>
/// The five single-player cars on the driving kit: index 0 the plain starter to 4 the dearest.
/// Body, size and tuning are data (<see cref="GameData.SpCarFile"/>); the build is here.
/// </summary>
internal static class SpCarTemplate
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

        var look = SpCarLooks.Dress(root, car, -SpCarLooks.RideHeight, engine.Log);

        var wheels = new SuspensionWheel[4];
        for (int i = 0; i < 4; i++)
        {
            var axle = i < 2 ? t.FrontWheels : t.RearWheels;
            var at = new Vector3((i % 2 == 0 ? -0.5f : 0.5f) * car.Track, axle.Radius + 0.05f, (i < 2 ? 0.5f : -0.5f) * car.WheelBase);
            wheels[i] = root.AddChild(i switch { 0 => "WheelFL", 1 => "WheelFR", 2 => "WheelRL", _ => "WheelRR" }, at).Attach(new SuspensionWheel());
        }

        var engineSound = root.Attach(new SoundSource { Clip = ClipLibrary.EngineLowAccel, Loop = true, SpatialBlend = 1f, Volume = 0.45f });
        root.Attach(new KitCar
        {
            Tuning = t,
            Wheels = wheels,
            WheelModels = look.WheelModels,
            BrakeLights = look.BrakeLights,
            ReverseLights = look.ReverseLights,
            EngineSound = engineSound,
        });
        root.Attach(new KitCarTrace());
        return root;
    }
}
