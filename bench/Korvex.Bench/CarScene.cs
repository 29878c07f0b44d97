/*
 * Builds a populated driving scene that can be stepped with or without drawing. The constructor
 * registers the scene, starts it and runs it forward, so the caller receives trails that are
 * already filled. Simulate advances one fixed step; once StartDrawing has added the renderer,
 * Frame runs the same step between Raylib's begin and end calls, and PrintStats reports what the
 * renderer counted in its last frame. The nested Skidder moves the trails and switches their marks
 * and smoke, while the emitters collected during spawning supply the particle total.
 */
using System.Numerics;
using Korvex.Drive;
using Korvex.Drive.Content;
using Korvex.Drive.Content.Templates;
using Korvex.Media.Audio;
using Korvex.Media.Effects;
using Korvex.Media.Hosting;
using Korvex.Media.Rendering;
using Korvex.Physics;
using Korvex.Runtime;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Scene;
using static Raylib_cs.Raylib;
using Korvex.Runtime.Maths;

namespace Korvex.Bench;

/// <summary>
/// The multiplayer player cars and the traffic cars (each body in turn) parked in rows in front of the camera, each
/// with four skid trails that circle it and skid in bursts, as the game's own templates build
/// them (default graphics quality), and tyre smoke puffing from each trail while it skids.
/// </summary>
internal sealed class CarScene : IDisposable
{
    private const int PerRow = 8;
    /// <summary>
    /// Seconds of game time run before the constructor returns: (int)(8 * 60) + 30 = 510 steps. It
    /// is separate from the smoke's own Lifetime of 1.1 s.
    /// </summary>
    private const float Lifetime = 8f;

    private readonly Engine _engine = new(new EngineOptions { Log = new Logger { WriteToStandardError = false } });
    private readonly List<ParticleEmitter> _smoke = new();
    private Renderer? _renderer;

    public CarScene(int cars)
    {
        GameSystems.Install(_engine);
        GameContent.Register(_engine);
        _engine.Scenes.Register("BenchCars", e =>
        {
            e.Create("Ground").Attach(ColliderMesh.FlatGround(600f));
            // Rounds up so that a part-filled row counts: 10 cars give 17 / 8 = 2 rows.
            int rows = (cars + PerRow - 1) / PerRow;
            var models = PlayerVehicleTemplates.Players(e).Concat(TrafficCarTemplate.All).ToArray();
            for (int i = 0; i < cars; i++)
            {
                int row = i / PerRow, col = i % PerRow;
                // A short last row is centred on its own count: of 10 cars, row 1 holds 2, which
                // stand at x = -2.5 and 2.5.
                int inRow = Math.Min(PerRow, cars - row * PerRow);
                var at = new Vector3((col - (inRow - 1) / 2f) * 5f, 0.2f, row * 9f);
                e.Spawn(models[i % models.Length], at, Quaternion.CreateFromAxisAngle(Axes.Up, 0.3f * i));
                for (int w = 0; w < 4; w++)
                {
                    var trail = e.Spawn(PlayerCarTemplate.SkidTrail, at, Quaternion.Identity);
                    _smoke.Add(trail.Attach(new ParticleEmitter { Rate = 30f, Lifetime = 1.1f, StartSize = 0.3f, EndSize = 1.1f, Color = new Vector4(0.85f, 0.85f, 0.83f, 0.35f) }));
                    // Radii run from 3 to 4.2 within a car, and the phases spread the bursts so
                    // that they don't all start together.
                    trail.Attach(new Skidder { Centre = at, Radius = 3f + w * 0.4f, Phase = i * 0.7f + w * 1.3f });
                }
            }
            var cam = e.Create("Camera", new Vector3(0f, 14f + rows * 1.5f, -16f));
            cam.Tag = CameraView.MainCameraTag;
            cam.Attach(new CameraView { FieldOfView = 60f, Far = 800f });
            cam.Attach(new AudioListener());
            cam.LookAt(new Vector3(0f, 0f, rows * 4.5f));
        });
        _engine.Start("BenchCars");
        // Fill the trails to their steady length before anything is timed.
        for (int i = 0; i < (int)(Lifetime * 60f) + 30; i++) Simulate();
    }

    public Engine Engine => _engine;

    public void Simulate() => _engine.RunFrame(1f / 60f);

    public void StartDrawing() => _renderer = _engine.AddSystem(new Renderer());

    /// <summary>
    /// Raylib needs an open window before this is called.
    /// </summary>
    public void Frame()
    {
        BeginDrawing();
        _engine.RunFrame(1f / 60f);
        EndDrawing();
    }

    public void PrintStats(string prefix)
    {
        // Null until StartDrawing, so a run without drawing prints nothing.
        if (_renderer is null) return;
        var f = _renderer.LastFrame;
        Console.WriteLine($"{prefix}_draw_calls={f.DrawCalls}");
        Console.WriteLine($"{prefix}_vertices={f.Vertices} (trails {f.TrailVertices})");
        Console.WriteLine($"{prefix}_shapes_drawn={f.ShapesDrawn} culled={f.ShapesCulled}");
        Console.WriteLine($"{prefix}_mesh_views_drawn={f.MeshViewsDrawn} culled={f.MeshViewsCulled}");
        Console.WriteLine($"{prefix}_smoke_particles={_smoke.Sum(e => e.LiveParticles)} (puffs drawn {f.Puffs})");
        Console.WriteLine($"{prefix}_renderer_ms={f.Milliseconds:F2}");
    }

    public void Dispose()
    {
        _renderer?.Dispose();
        _engine.Dispose();
    }

    /// <summary>Circles its car at skidding speed, leaving marks and smoke for half a second in every four.</summary>
    private sealed class Skidder : Component
    {
        public Vector3 Centre;
        public float Radius, Phase;
        private TrailStrip? _trail;
        private ParticleEmitter? _smoke;

        protected override void OnBegin()
        {
            _trail = Node.Get<TrailStrip>();
            _smoke = Node.Get<ParticleEmitter>();
        }

        protected override void OnFrame()
        {
            double t = Clock.Time + Phase;
            // Dividing by the radius gives each trail the same 7 units per second along its
            // circle: 7 / 3 = 2.33 rad/s at radius 3.
            float angle = (float)(t * 7.0 / Radius);
            Node.Position = Centre + new Vector3(float.Cos(angle) * Radius, 0.02f, float.Sin(angle) * Radius);
            // With Phase 1.3 a burst starts at Clock.Time 2.7, where t reaches 4, and ends at 3.2.
            bool skidding = t % 4.0 < 0.5;
            if (_trail is not null) _trail.Emitting = skidding;
            // Play and Stop are called only when the state has to change, not on each frame.
            if (_smoke is null || _smoke.IsPlaying == skidding) return;
            if (skidding) _smoke.Play();
            else _smoke.Stop();
        }
    }
}
