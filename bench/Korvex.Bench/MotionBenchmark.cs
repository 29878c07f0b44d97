using System.Globalization;
using System.Numerics;
using Korvex.Drive.Content.Templates;
using Korvex.Drive.Vehicle;
using Korvex.Media.Hosting;
using Korvex.Media.Input;
using Korvex.Physics;
using Korvex.Runtime;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Scene;

namespace Korvex.Bench;

/// <summary>
/// What a player sees of a car at constant speed against the 50 Hz physics step: per frame rate,
/// the frames in which the car's drawn position did not move and the largest per-frame drawn
/// travel over the smallest; the same for the step pose (what was drawn before drawing between
/// steps) follows for comparison.
/// </summary>
public sealed class MotionBenchmark : IBenchmark
{
    private const float Speed = 22f; // about 50 mph
    private const float Seconds = 4f;

    public string Name => "motion";

    public string Description => "a car at constant speed at 30, 60 and 144 fps: still frames and the spread of per-frame drawn travel";

    public int Run(string[] args)
    {
        var rates = new[] { 30, 60, 144 };
        var step = new List<string>();
        foreach (int fps in rates)
        {
            var (drawn, pose) = Measure(fps);
            Console.WriteLine($"motion {fps} {drawn}");
            step.Add($"motion-step-pose {fps} {pose}");
        }
        foreach (var line in step) Console.WriteLine(line);
        return 0;
    }

    private static (string Drawn, string Pose) Measure(int fps)
    {
        float dt = 1f / fps;
        using var engine = new Engine(new EngineOptions { Log = new Logger { WriteToStandardError = false } });
        MediaSystems.Install(engine);
        engine.AddSystem(new PhysicsWorld());
        SceneNode car = null!;
        engine.Scenes.Register("Straight", e =>
        {
            e.Create("Ground").Attach(ColliderMesh.FlatGround(5000f, cells: 1));
            car = e.Spawn(PlayerCarTemplate.Car, new Vector3(0f, 0.1f, -2400f), Quaternion.Identity);
        });
        engine.Start();
        car.Get<CarUserControl_Online>()!.Enabled = true;
        var input = engine.GetSystem<InputSystem>()!;
        var body = car.Get<Body>()!;

        // Up to speed, then held there by the throttle, before anything is counted.
        void Hold()
        {
            float error = Speed - Vector3.Dot(body.Velocity, car.Forward);
            input.SetAxisOverride(InputSystem.Vertical, Math.Clamp(error * 0.5f + 0.3f, -1f, 1f));
        }
        for (int i = 0; i < 20 * fps && Vector3.Dot(body.Velocity, car.Forward) < Speed; i++)
        {
            input.SetAxisOverride(InputSystem.Vertical, 1f);
            engine.RunFrame(dt);
        }
        for (int i = 0; i < 2 * fps; i++) { Hold(); engine.RunFrame(dt); }

        var drawn = new Travel();
        var pose = new Travel();
        Vector3 lastDrawn = car.DrawnPosition, lastPose = car.Position;
        for (int i = 0; i < Seconds * fps; i++)
        {
            Hold();
            engine.RunFrame(dt);
            drawn.Add(Vector3.Distance(car.DrawnPosition, lastDrawn));
            pose.Add(Vector3.Distance(car.Position, lastPose));
            lastDrawn = car.DrawnPosition;
            lastPose = car.Position;
        }
        return (drawn.ToString(), pose.ToString());
    }

    private sealed class Travel
    {
        private int _still;
        private float _least = float.MaxValue, _most;

        public void Add(float metres)
        {
            if (metres < 1e-5f) _still++;
            else _least = float.Min(_least, metres);
            _most = float.Max(_most, metres);
        }

        public override string ToString()
        {
            string spread = _still > 0 || _least == float.MaxValue ? "inf" : (_most / _least).ToString("F3", CultureInfo.InvariantCulture);
            return $"still-frames={_still} spread={spread}";
        }
    }
}
