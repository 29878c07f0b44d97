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
/// The whole headless game frame (drive model, wheels, effects, audio bookkeeping, physics) with
/// 1, 16, 56 and 112 player cars circling under the driver's input, at 60 fps. A game figure:
/// there is no raw library doing the same work, so it prints no ratio.
/// </summary>
public sealed class HeadlessCarsBenchmark : IBenchmark
{
    private const float Frame = 1f / 60f;
    private const int FramesPerChunk = 120, RoundCount = 7;
    private static readonly int[] Counts = [1, 16, 56, 112];

    public string Name => "headless-cars";

    public string Description => "headless ms per frame with 1 / 16 / 56 / 112 player cars circling";

    public int Run(string[] args)
    {
        foreach (int n in Counts)
        {
            using var engine = new Engine(new EngineOptions { Log = new Logger { WriteToStandardError = false } });
            MediaSystems.Install(engine);
            engine.AddSystem(new PhysicsWorld());
            var cars = new List<SceneNode>();
            engine.Scenes.Register("Ring", e =>
            {
                e.Create("Ground").Attach(ColliderMesh.FlatGround(2000f, cells: 20));
                // Far enough apart that their circles never cross.
                for (int i = 0; i < n; i++)
                    cars.Add(e.Spawn(PlayerCarTemplate.Car, new Vector3((i % 11) * 60f - 300f, 0.1f, (i / 11) * 60f - 300f), Quaternion.Identity));
            });
            engine.Start();
            foreach (var car in cars) car.Get<CarUserControl_Online>()!.Enabled = true;
            var input = engine.GetSystem<InputSystem>()!;
            input.SetAxisOverride(InputSystem.Vertical, 0.1f);
            input.SetAxisOverride(InputSystem.Horizontal, 0.6f);

            void Chunk() { for (int i = 0; i < FramesPerChunk; i++) engine.RunFrame(Frame); }
            // 40 s of game time for the cars to reach their circling speed, then until the timing settles.
            for (int i = 0; i < 20; i++) Chunk();
            Rounds.WarmUntilSteady(Chunk);
            var times = new double[RoundCount];
            for (int r = 0; r < RoundCount; r++) times[r] = Rounds.Time(Chunk);
            double ms = Rounds.Median(times) / FramesPerChunk * 1e3;
            float speed = cars.Average(c => c.Get<Body>()!.Velocity.Length());
            float radius = cars.Average(c => c.Get<Body>()!.Velocity.Length() / float.Max(1e-3f, float.Abs(c.Get<Body>()!.AngularVelocity.Y)));
            Console.WriteLine($"cars_{n}_ms_per_frame={ms:F3}");
            Console.WriteLine($"cars_{n}_mean_speed_m_s={speed:F1}");
            Console.WriteLine($"cars_{n}_mean_circle_radius_m={radius:F1}");
        }
        Console.WriteLine($"machine_load={Rounds.MachineLoad()}");
        return 0;
    }
}
