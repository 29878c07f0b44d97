using System.Diagnostics;
using System.Numerics;
using Korvex.Drive;
using Korvex.Drive.Content;
using Korvex.Drive.Content.Scenes;
using Korvex.Drive.Content.Templates;
using Korvex.Drive.Traffic;
using Korvex.Drive.Vehicle;
using Korvex.Media.Hosting;
using Korvex.Physics;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;
using Korvex.Media.Rendering;
using Korvex.Net;
using Korvex.Runtime;
using Korvex.Runtime.Logging;
using static Raylib_cs.Raylib;

namespace Korvex.Bench;

/// <summary>
/// Drawing the town as a player meets it: the network game's own scene hosted in this window,
/// the host's car driving a fixed route (the traffic's lanes, moved onto the centre line) behind its chase camera, the 40 traffic cars driven by
/// the server, and 15 more player cars standing at the other starts, uncapped at 1280×720. Prints
/// the frame-time median, 99th percentile and worst frame (each frame from one swap to the next).
/// </summary>
public sealed class RenderTownBenchmark : IBenchmark
{
    private const int Players = 16, WarmFrames = 240, Frames = 1800;

    public string Name => "render-town";

    public string Description => "frame times in the town with 16 player cars and 40 traffic cars behind the chase camera, uncapped, 1280x720 (needs a display: xvfb-run -a); --quality N, --time-of-day day|dusk|night, --frames N, --screenshot FILE, --fixed-step (every frame 1/60 s of game time, so a screenshot shows the same moment each run), --cap FPS (as the game, 60)";

    public int Run(string[] args)
    {
        if (!WindowHost.DisplayAvailable(out var reason))
        {
            Console.Error.WriteLine($"render-town: {reason}");
            return 1;
        }
        int quality = Option(args, "--quality", new GraphicsSettings().QualityLevel);
        int frames = Option(args, "--frames", Frames);
        int timeAt = Array.IndexOf(args, "--time-of-day");
        var time = TimeOfDay.Day;
        if (timeAt >= 0 && (timeAt + 1 >= args.Length || !SceneLighting.TryParse(args[timeAt + 1], out time)))
        {
            Console.Error.WriteLine("render-town: --time-of-day takes day, dusk or night");
            return 2;
        }
        int shotAt = Array.IndexOf(args, "--screenshot");
        string? shot = shotAt >= 0 && shotAt + 1 < args.Length ? args[shotAt + 1] : null;
        bool fixedStep = Array.IndexOf(args, "--fixed-step") >= 0;

        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        InitWindow(1280, 720, "render-town benchmark");
        // --cap 60 draws as the game does, at most 60 frames a second.
        SetTargetFPS(Option(args, "--cap", 0));
        try
        {
            using var town = new TownDrive(quality, time, fixedStep);
            for (int i = 0; i < WarmFrames; i++) town.Frame();
            var times = new List<double>(frames);
            var clock = Stopwatch.StartNew();
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            long last = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++)
            {
                town.Frame();
                long now = Stopwatch.GetTimestamp();
                times.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                last = now;
            }
            double seconds = clock.Elapsed.TotalSeconds;
            double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds;
            times.Sort();
            Console.WriteLine($"render-town median-ms={times[times.Count / 2]:F1} p99-ms={times[Math.Min(times.Count - 1, (int)(times.Count * 0.99))]:F1} worst-ms={times[^1]:F1} fps={frames / seconds:F1}");
            Console.WriteLine($"render-town_quality={quality} time_of_day={SceneLighting.Name(time)}");
            // Every thread of the process, the rasteriser's included: steadier than wall time on a busy machine.
            Console.WriteLine($"render-town_cpu_ms_per_frame={cpuMs / frames:F1}");
            Console.WriteLine($"render-town_cars={town.Cars} (traffic {town.Traffic})");
            town.PrintStats();
            if (shot is not null)
            {
                var image = LoadImageFromScreen();
                ExportImage(image, shot);
                UnloadImage(image);
            }
        }
        finally
        {
            CloseWindow();
        }
        Console.WriteLine($"machine_load={Rounds.MachineLoad()}");
        return 0;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int v) ? v : fallback;
    }

    private sealed class TownDrive : IDisposable
    {
        private readonly Engine _engine = new(new EngineOptions { Log = new Logger { WriteToStandardError = false, MinimumLevel = LogLevel.Error } });
        private readonly Renderer _renderer;
        private readonly List<Vector3> _route = new();
        private readonly SceneNode _car;
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly bool _fixedStep;
        private double _last;
        private double _driven;

        public TownDrive(int quality, TimeOfDay time, bool fixedStep)
        {
            _fixedStep = fixedStep;
            GameSystems.Install(_engine);
            GameContent.Register(_engine);
            GraphicsSettings.Of(_engine)!.QualityLevel = quality;
            SceneLighting.Of(_engine)!.TimeOfDay = time;
            _engine.Start(FreeDriveScene.Name);
            var session = NetSession.Of(_engine)!;
            if (!session.Net.StartHost(0, session.Configuration())) throw new InvalidOperationException("cannot host");
            // The host's own car arrives and the traffic is spawned within the first frames.
            for (int i = 0; i < 5; i++) _engine.RunFrame(1f / 60f);
            var net = session.Net;
            var starts = _engine.FindAll<NetStartPoint>();
            var players = PlayerVehicleTemplates.Players(_engine);
            for (int i = 1; i < Players && i < starts.Count; i++)
            {
                var car = net.Instantiate(players[i % players.Count], starts[i].Node.Position, starts[i].Node.Rotation);
                net.Spawn(car);
            }
            _car = _engine.FindAll<CarController_Online>().Find(c => c.IsLocalPlayer)?.Node ?? throw new InvalidOperationException("the host has no car");
            _car.Get<Body>()!.Mode = BodyMode.Driven;
            PlanRoute();
            _renderer = _engine.AddSystem(new Renderer());
            _last = _clock.Elapsed.TotalSeconds;
        }

        public int Cars => _engine.FindAll<CarController_Online>().Count + Traffic;

        public int Traffic => _engine.FindAll<Server_Vehicle_TrafficHandler>().Count;

        /// <summary>One frame in real time (or a fixed 1/60 s): the route's input, the game's frame and the buffer swap.</summary>
        public void Frame()
        {
            double now = _clock.Elapsed.TotalSeconds;
            float dt = _fixedStep ? 1f / 60f : (float)Math.Clamp(now - _last, 1e-4, 0.1);
            _last = now;
            _driven += dt;
            Route(_driven);
            BeginDrawing();
            _engine.RunFrame(dt);
            EndDrawing();
        }

        /// <summary>
        /// The traffic's own lanes from the waypoint nearest the host's start, taking each junction's
        /// ways in turn, so every run drives the same streets and turns.
        /// </summary>
        private void PlanRoute()
        {
            var nodes = _engine.FindAll<Traffic_Node>();
            var at = nodes.MinBy(n => Vector3.DistanceSquared(n.Node.Position, _car.Position))!;
            var lane = new List<Vector3>();
            for (int k = 0; k < 400 && at is not null; k++)
            {
                lane.Add(at.Node.Position with { Y = 0f });
                at = at.NextNodes.Count == 0 ? null : at.NextNodes[k % at.NextNodes.Count].Get<Traffic_Node>();
            }
            // Moved onto the centre line (the lane's offset to the left), between the two streams of traffic.
            for (int i = 0; i + 1 < lane.Count; i++)
            {
                var d = Vector3.Normalize(lane[i + 1] - lane[i]);
                _route.Add(lane[i] + new Vector3(-d.Z, 0f, d.X) * 2.5f);
            }
        }

        /// <summary>The car moved along the route at town speed (11 m/s), turned towards a point a few metres on; the chase camera follows.</summary>
        private void Route(double t)
        {
            if (_route.Count < 2) return;
            float along = (float)(t * 11.0);
            if (!At(along + 5f, out var ahead))
            {
                _driven = 0;
                return;
            }
            At(along, out var p);
            var heading = ahead - p;
            _car.Position = p + new Vector3(0f, 0.05f, 0f);
            if (heading.LengthSquared() > 1e-4f) _car.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, float.Atan2(heading.X, heading.Z));
        }

        /// <summary>The point <paramref name="along"/> metres down the route; false past its end.</summary>
        private bool At(float along, out Vector3 point)
        {
            for (int i = 0; i + 1 < _route.Count; i++)
            {
                float length = Vector3.Distance(_route[i], _route[i + 1]);
                if (along <= length)
                {
                    point = Vector3.Lerp(_route[i], _route[i + 1], along / float.Max(length, 1e-3f));
                    return true;
                }
                along -= length;
            }
            point = _route[^1];
            return false;
        }

        public void PrintStats()
        {
            var f = _renderer.LastFrame;
            Console.WriteLine($"render-town_draw_calls={f.DrawCalls}");
            Console.WriteLine($"render-town_vertices={f.Vertices}");
            Console.WriteLine($"render-town_mesh_views_drawn={f.MeshViewsDrawn} culled={f.MeshViewsCulled}");
            Console.WriteLine($"render-town_renderer_ms={f.Milliseconds:F2}");
        }

        public void Dispose()
        {
            _renderer.Dispose();
            _engine.Dispose();
        }
    }
}
