using System.Numerics;
using Korvex.Drive.Content.Templates;
using Korvex.Drive.Vehicle;
using Korvex.Media.Input;
using Korvex.Physics;
using Korvex.Runtime;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Scene;
using Korvex.Runtime.Maths;

namespace Korvex.Drive.Tests.Vehicle;

/// <summary>The player car settled on flat ground in a quiet headless engine, stepped at 50 fps (one physics step a frame) unless told otherwise.</summary>
internal sealed class CarFixture : IDisposable
{
    public const float Step = 0.02f;

    /// <param name="frameTime">Seconds of one frame; other than <see cref="Step"/>, frames run zero, one or two physics steps.</param>
    public CarFixture(float frameTime = Step)
    {
        FrameTime = frameTime;
        Engine = new Engine(new EngineOptions { Log = new Logger { WriteToStandardError = false } });
        GameSystems.Install(Engine);
        Engine.Scenes.Register("Flat", e =>
        {
            e.Create("Ground").Attach(ColliderMesh.FlatGround(400f));
            Car = e.Spawn(PlayerCarTemplate.Car, new Vector3(0f, 0.1f, 0f), Quaternion.Identity);
        });
        Engine.Start();
        Controller = Car.Get<CarController_Online>()!;
        Body = Car.Get<Body>()!;
        Frames((int)float.Round(1.5f / frameTime));
    }

    public float FrameTime { get; }

    public InputSystem Input => Engine.GetSystem<InputSystem>()!;

    public Engine Engine { get; }
    public SceneNode Car { get; private set; } = null!;
    public CarController_Online Controller { get; }
    public Body Body { get; }

    public SuspensionWheel Wheel(int slot) => Controller.m_WheelColliders[slot];
    public WheelEffects_Online Effects(int slot) => Controller.m_WheelEffects[slot];

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Engine.RunFrame(FrameTime);
    }

    /// <summary>Sets the body moving at <paramref name="mph"/>, <paramref name="degreesFromForward"/> to the right of its heading.</summary>
    public void SetSpeed(float mph, float degreesFromForward = 0f)
    {
        var dir = Vector3.Transform(Car.Forward, Quaternion.CreateFromAxisAngle(Axes.Up, degreesFromForward * float.Pi / 180f));
        Body.Velocity = Vector3.Normalize(dir) * (mph / SpeedUnits.MetresPerSecondToMph);
    }

    public void Dispose() => Engine.Dispose();
}
