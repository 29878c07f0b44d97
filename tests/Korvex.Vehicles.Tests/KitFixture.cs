/*
 * Builds a complete driving scene in its constructor and hands tests the live objects to drive and
 * inspect. The engine, its systems and the input device are set up first, then the scene builder
 * creates ground, car and kit, and one simulated second lets the car settle. Tests then set input,
 * advance time in fixed frames and read the car's state. Disposing the fixture disposes the
 * engine.
 */
using Korvex.Media.Tests;
using System.Numerics;
using Korvex.Media.Hosting;
using Korvex.Media.Input;
using Korvex.Media.Ui;
using Korvex.Physics;
using Korvex.Runtime;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;

namespace Korvex.Vehicles.Tests;

/// <summary>A kit car with the default tuning on flat ground, and a driving kit with a pedal and a steering wheel, settled.</summary>
internal sealed class KitFixture : IDisposable
{
    public const float WheelBase = 2.5f;

    public KitFixture(float frameTime = 1f / 60, KitCarTuning? tuning = null)
    {
        // Set before anything calls Seconds, which divides by it.
        FrameTime = frameTime;
        Engine = new Engine(new EngineOptions { Log = new Logger { WriteToStandardError = false } });
        MediaSystems.Install(Engine, static e => e.AddSystem(new PhysicsWorld()));
        // Input is looked up in the engine on each access, so this has to follow the install.
        Input.Device = Device;
        Engine.Scenes.Register("Flat", e =>
        {
            e.Create("Ground").Attach(ColliderMesh.FlatGround(800f));
            var car = new SceneNode("Car");
            car.Attach(new Body { Mass = (tuning ?? new()).Mass });
            car.AddChild("Box", new Vector3(0f, 0.7f, 0f)).Attach(new ColliderBox { Size = new Vector3(1.7f, 0.8f, 4f) });
            var wheels = new SuspensionWheel[4];
            var models = new SceneNode[4];
            for (int i = 0; i < 4; i++)
            {
                // Even indices take negative X and the first two take positive Z: wheel 0 sits at
                // (-0.72, 0.38, 1.25), wheel 3 at (0.72, 0.38, -1.25).
                var at = new Vector3(i % 2 == 0 ? -0.72f : 0.72f, 0.38f, i < 2 ? WheelBase / 2f : -WheelBase / 2f);
                wheels[i] = car.AddChild($"Wheel{i}", at).Attach(new SuspensionWheel());
                models[i] = car.AddChild($"WheelModel{i}", at);
            }
            Car = car.Attach(new KitCar { Tuning = tuning ?? new(), Wheels = wheels, WheelModels = models });
            e.Add(car);

            var kit = new SceneNode("vehicleKit");
            Pedal = kit.AddChild("Accelerate").Attach(new AxisButton { Axis = InputSystem.Vertical, Value = 1f, Rect = UiRect.At(UiRect.BottomRight, Vector2.Zero, new Vector2(100f, 100f)) });
            var wheel = kit.AddChild("SteeringWheel");
            wheel.Attach(new SteeringWheel { Rect = UiRect.At(UiRect.BottomLeft, Vector2.Zero, new Vector2(200f, 200f)) });
            // Car must already be assigned here, so the car is built before the kit.
            Kit = kit.Attach(new DrivingKit { Cars = [Car], WheelControl = wheel });
            e.Add(kit);
        });
        Engine.Start();
        Seconds(1f);
    }

    public float FrameTime { get; }
    public Engine Engine { get; }
    public FakeDevice Device { get; } = new();
    public InputSystem Input => Engine.GetSystem<InputSystem>()!;
    public KitCar Car { get; private set; } = null!;
    public DrivingKit Kit { get; private set; } = null!;
    public AxisButton Pedal { get; private set; } = null!;
    public Body Body => Car.Get<Body>()!;

    public KitSettings Settings
    {
        get { using (Engine.Enter()) return KitSettings.Instance; }
    }

    /// <summary>
    /// Degrees from +Z towards +X: forward (0, 0, 1) gives 0 and (1, 0, 0) gives 90. Wraps at ±180.
    /// </summary>
    public float Heading => float.Atan2(Car.Node.Forward.X, Car.Node.Forward.Z) * Rotations.RadToDeg;

    public void Hold(string axis, float? value) => Input.SetAxisOverride(axis, value);

    public void Seconds(float seconds)
    {
        // Rounds to whole frames, so at 1/60 a call with 0.005 runs none.
        int frames = (int)float.Round(seconds / FrameTime);
        for (int i = 0; i < frames; i++) Engine.RunFrame(FrameTime);
    }

    public void Dispose() => Engine.Dispose();
}
