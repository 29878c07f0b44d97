/*
 * Opens one window and times frames in it, first car scenes of rising size, then a grid of shapes
 * drawn two ways. MeasureCars times a CarScene simulating alone and then drawing. ShapeScene puts
 * the grid through an engine and its Renderer, while RawShapes issues one DrawMesh per item; both
 * build from Item, so the same kinds, places and colours reach each side. The scenes live inside
 * the try in Run, so they are disposed before the window, and the graphics context with it,
 * closes.
 */
using System.Numerics;
using Korvex.Media.Hosting;
using Korvex.Media.Rendering;
using Korvex.Runtime;
using Korvex.Runtime.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Korvex.Runtime.Maths;

namespace Korvex.Bench;

/// <summary>
/// Two views of drawing cost. Shapes: 500 lit shapes through our renderer against the same meshes
/// drawn one call each straight through the library (under software GL that second side is the
/// driver's per-draw cost). Cars: 1, 16 and 56 player cars with skid trails in view, the frame
/// rate and what the renderer did per frame, so a regression in our own drawing shows.
/// </summary>
public sealed class RenderBenchmark : IBenchmark
{
    private const int Count = 500, FramesPerRound = 60, RoundsPerSide = 7;

    /// <summary>No shadows, so both sides draw exactly the 500 shapes.</summary>
    private const int Quality = 1;

    public string Name => "render";

    public string Description => "fps of 500 shapes (ours vs one library call each) and of 1/16/56 player cars with skid trails (needs a display: xvfb-run -a)";

    public int Run(string[] args)
    {
        if (!WindowHost.DisplayAvailable(out var reason))
        {
            Console.Error.WriteLine($"render: {reason}");
            return 1;
        }
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(1280, 720, "render benchmark");
        // 0 lifts the frame cap; with one, EndDrawing would wait and the figures would show the
        // cap.
        SetTargetFPS(0);
        double ratio;
        try
        {
            // --screenshot DIR saves the last frame of each car scene, to check what was measured.
            int shotAt = Array.IndexOf(args, "--screenshot");
            string? shots = shotAt >= 0 && shotAt + 1 < args.Length ? args[shotAt + 1] : null;
            // --cars N measures that many cars alone (for profiling one scene).
            int carsAt = Array.IndexOf(args, "--cars");
            // A missing or non-numeric count falls through to the full run. With a valid one no
            // shapes are drawn and no ratio is printed, but the finally block still closes the
            // window.
            if (carsAt >= 0 && carsAt + 1 < args.Length && int.TryParse(args[carsAt + 1], out int only))
            {
                MeasureCars(only, shots);
                return 0;
            }
            foreach (int cars in new[] { 1, 16, 56 }) MeasureCars(cars, shots);

            using var ours = new ShapeScene();
            using var raw = new RawShapes();
            var (ta, tb) = Rounds.WarmAndAlternate(Rounds.Repeat(FramesPerRound, ours.Frame), Rounds.Repeat(FramesPerRound, raw.Frame), RoundsPerSide);
            Console.WriteLine($"shapes={Count}");
            Console.WriteLine($"shapes_ours_fps={FramesPerRound / ta:F1}");
            Console.WriteLine($"shapes_one_call_each_fps={FramesPerRound / tb:F1}");
            // Both are seconds per round, so raw over ours equals our fps over the raw fps: 0.2 s
            // for ours against 0.3 s gives 1.5, and above 1 our renderer is the faster.
            ratio = tb / ta;
        }
        finally
        {
            CloseWindow();
        }
        Console.WriteLine($"machine_load={Rounds.MachineLoad()}");
        Console.WriteLine($"ratio={ratio:F3}");
        return 0;
    }

    private static void MeasureCars(int cars, string? shots)
    {
        using var scene = new CarScene(cars);
        // Timed before StartDrawing, so the frame_ms line can set simulation alone beside the
        // whole frame.
        double simFps = FramesPerRound / Rounds.Steady(Rounds.Repeat(FramesPerRound, scene.Simulate), 3);
        scene.StartDrawing();
        double fps = FramesPerRound / Rounds.Steady(Rounds.Repeat(FramesPerRound, scene.Frame), RoundsPerSide);
        Console.WriteLine($"cars_{cars}_fps={fps:F1}");
        Console.WriteLine($"cars_{cars}_frame_ms={1000 / fps:F2} (simulation alone {1000 / simFps:F2})");
        scene.PrintStats($"cars_{cars}");
        if (shots is null) return;
        var image = LoadImageFromScreen();
        ExportImage(image, Path.Combine(shots, $"cars_{cars}.png"));
        UnloadImage(image);
    }

    /// <summary>A 25 × 20 grid of boxes, spheres and cylinders in front of the camera.</summary>
    private static (ShapeKind Kind, Matrix4x4 World, Vector4 Color) Item(int i)
    {
        var kind = (ShapeKind)(i % 3 == 0 ? 0 : i % 3 == 1 ? 2 : 1);
        // Columns run from -12 to 12 and rows, by integer division, from 0 to 19: item 499 is
        // column 24, row 19, so x = 30 and z = 53.5. Centred at 0.6 and 1.2 high, the shapes stand
        // on y = 0.
        var at = new Vector3((i % 25 - 12) * 2.5f, 0.6f, 6f + i / 25 * 2.5f);
        var color = new Vector4(0.3f + i % 7 * 0.1f, 0.4f + i % 5 * 0.1f, 0.8f - i % 4 * 0.1f, 1f);
        return (kind, Matrix4x4.CreateScale(1.2f) * Matrix4x4.CreateTranslation(at), color);
    }

    private sealed class ShapeScene : IDisposable
    {
        private readonly Engine _engine = new(new EngineOptions { Log = new Logger { WriteToStandardError = false } });
        private readonly Renderer _renderer;

        public ShapeScene()
        {
            MediaSystems.Install(_engine);
            // The same work as the raw loop: shapes only, no ground or shadows.
            GraphicsSettings.Of(_engine)!.QualityLevel = Quality;
            _engine.Scenes.Register("Bench", e =>
            {
                var cam = e.Create("Camera", new Vector3(0f, 18f, -14f));
                cam.Tag = CameraView.MainCameraTag;
                cam.Attach(new CameraView { FieldOfView = 60f });
                cam.LookAt(new Vector3(0f, 0f, 25f));
                for (int i = 0; i < Count; i++)
                {
                    var (kind, world, color) = Item(i);
                    e.Create("Shape" + i, world.Translation).Attach(new ShapeView { Shape = kind, Size = new Vector3(1.2f), Color = color, CastsShadow = false });
                }
            });
            _engine.Start();
            _renderer = _engine.AddSystem(new Renderer { DrawGround = false });
        }

        /// <summary>
        /// The renderer is a system of the engine, so it draws within RunFrame, which therefore
        /// sits between BeginDrawing and EndDrawing. The time measured includes the rest of the
        /// engine's frame.
        /// </summary>
        public void Frame()
        {
            BeginDrawing();
            _engine.RunFrame(1f / 60f);
            EndDrawing();
        }

        public void Dispose()
        {
            _renderer.Dispose();
            _engine.Dispose();
        }
    }

    private sealed class RawShapes : IDisposable
    {
        private readonly Shader _shader = LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        private readonly Material _material = LoadMaterialDefault();
        private readonly Mesh[] _meshes;
        private readonly (int Mesh, Matrix4x4 Transform, Color Color)[] _items;
        /// <summary>
        /// ShapeScene's camera with Z negated, given directly in drawing space; the items get there
        /// through CoordinateMapping.ForDrawing. Change both cameras together, or the two sides
        /// draw different views.
        /// </summary>
        private readonly Camera3D _camera = new(new Vector3(0f, 18f, 14f), new Vector3(0f, 0f, -25f), Axes.Up, 60f, CameraProjection.Perspective);

        public RawShapes()
        {
            _material.Shader = _shader;
            int detail = new GraphicsSettings { QualityLevel = Quality }.RoundDetail;
            // The order fixes the mesh indices chosen below: 0 cube, 1 cylinder, 2 sphere. They
            // are unit sized because Item's matrix does the scaling.
            _meshes = new[] { GenMeshCube(1f, 1f, 1f), GenMeshCylinder(0.5f, 1f, detail * 2), GenMeshSphere(0.5f, detail, detail) };
            _items = Enumerable.Range(0, Count).Select(i =>
            {
                var (kind, world, color) = Item(i);
                var mesh = kind == ShapeKind.Box ? 0 : kind == ShapeKind.Cylinder ? 1 : 2;
                // The library's cylinder stands on its origin, from y = 0 to 1, while the other
                // meshes are centred. The shift comes before the world matrix, so -0.5 to 0.5 is
                // scaled to -0.6 to 0.6 and then lifted to 0 to 1.2.
                var local = kind == ShapeKind.Cylinder ? Matrix4x4.CreateTranslation(0f, -0.5f, 0f) : Matrix4x4.Identity;
                return (mesh, CoordinateMapping.ForDrawing(local * world), color.ToColor());
            }).ToArray();
        }

        public unsafe void Frame()
        {
            BeginDrawing();
            ClearBackground(Color.SkyBlue);
            BeginMode3D(_camera);
            // Copying the struct copies only the Maps pointer, so each colour written below lands
            // in the one shared map and must be set just before its DrawMesh.
            var material = _material;
            foreach (var it in _items)
            {
                material.Maps[(int)MaterialMapIndex.Albedo].Color = it.Color;
                DrawMesh(_meshes[it.Mesh], material, it.Transform);
            }
            EndMode3D();
            EndDrawing();
        }

        public void Dispose()
        {
            foreach (var m in _meshes) UnloadMesh(m);
            UnloadShader(_shader);
        }
    }
}
