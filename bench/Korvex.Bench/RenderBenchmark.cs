using System.Diagnostics;
using System.Numerics;
using Korvex.Media.Hosting;
using Korvex.Media.Rendering;
using Korvex.Runtime;
using Korvex.Runtime.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Korvex.Runtime.Maths;

namespace Korvex.Bench;

/// <summary>500 lit shapes drawn through our renderer against the same meshes and shader drawn straight through the library.</summary>
public sealed class RenderBenchmark : IBenchmark
{
    private const int Count = 500, Warmup = 60, Frames = 400;

    /// <summary>No shadows, so both sides draw exactly the 500 meshes.</summary>
    private const int Quality = 1;

    public string Name => "render";

    public string Description => "frames per second of 500 shapes through our renderer vs the same meshes and shader drawn straight through the library (needs a display: xvfb-run -a)";

    public int Run(string[] args)
    {
        if (!WindowHost.DisplayAvailable(out var reason))
        {
            Console.Error.WriteLine($"render: {reason}");
            return 1;
        }
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(1280, 720, "render benchmark");
        SetTargetFPS(0);
        try
        {
            double ours = MeasureOurs();
            double raw = MeasureRaw();
            Console.WriteLine($"shapes={Count}");
            Console.WriteLine($"ours_frames_per_s={ours:F1}");
            Console.WriteLine($"raw_frames_per_s={raw:F1}");
            Console.WriteLine($"ratio={ours / raw:F3}");
        }
        finally
        {
            CloseWindow();
        }
        return 0;
    }

    /// <summary>A 25 × 20 grid of boxes, spheres and cylinders in front of the camera.</summary>
    private static (ShapeKind Kind, Matrix4x4 World, Vector4 Color) Item(int i)
    {
        var kind = (ShapeKind)(i % 3 == 0 ? 0 : i % 3 == 1 ? 2 : 1);
        var at = new Vector3((i % 25 - 12) * 2.5f, 0.6f, 6f + i / 25 * 2.5f);
        var color = new Vector4(0.3f + i % 7 * 0.1f, 0.4f + i % 5 * 0.1f, 0.8f - i % 4 * 0.1f, 1f);
        return (kind, Matrix4x4.CreateScale(1.2f) * Matrix4x4.CreateTranslation(at), color);
    }

    private static double MeasureOurs()
    {
        using var engine = new Engine(new EngineOptions { Log = new Logger { WriteToStandardError = false } });
        MediaSystems.Install(engine);
        // The same work as the raw loop: shapes only, no ground or shadows.
        GraphicsSettings.Of(engine)!.QualityLevel = Quality;
        engine.Scenes.Register("Bench", e =>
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
        engine.Start();
        var renderer = engine.AddSystem(new Renderer { DrawGround = false });
        try
        {
            return Time(() => engine.RunFrame(1f / 60f));
        }
        finally
        {
            renderer.Dispose();
        }
    }

    private static unsafe double MeasureRaw()
    {
        var shader = LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        var material = LoadMaterialDefault();
        material.Shader = shader;
        int detail = new GraphicsSettings { QualityLevel = Quality }.RoundDetail;
        var meshes = new[] { GenMeshCube(1f, 1f, 1f), GenMeshCylinder(0.5f, 1f, detail * 2), GenMeshSphere(0.5f, detail, detail) };
        var items = Enumerable.Range(0, Count).Select(i =>
        {
            var (kind, world, color) = Item(i);
            var mesh = kind == ShapeKind.Box ? 0 : kind == ShapeKind.Cylinder ? 1 : 2;
            var local = kind == ShapeKind.Cylinder ? Matrix4x4.CreateTranslation(0f, -0.5f, 0f) : Matrix4x4.Identity;
            return (Mesh: mesh, Transform: CoordinateMapping.ForDrawing(local * world), Color: color.ToColor());
        }).ToArray();
        var eye = new Vector3(0f, 18f, 14f);
        var camera = new Camera3D(eye, new Vector3(0f, 0f, -25f), Axes.Up, 60f, CameraProjection.Perspective);
        try
        {
            return Time(() =>
            {
                BeginDrawing();
                ClearBackground(Color.SkyBlue);
                BeginMode3D(camera);
                foreach (var it in items)
                {
                    material.Maps[(int)MaterialMapIndex.Albedo].Color = it.Color;
                    DrawMesh(meshes[it.Mesh], material, it.Transform);
                }
                EndMode3D();
                EndDrawing();
            }, drawing: false);
        }
        finally
        {
            foreach (var m in meshes) UnloadMesh(m);
            UnloadShader(shader);
        }
    }

    /// <summary>Frames per second of <paramref name="frame"/>, wrapped in a drawing pass unless it draws one itself.</summary>
    private static double Time(Action frame, bool drawing = true)
    {
        void One()
        {
            if (drawing) BeginDrawing();
            frame();
            if (drawing) EndDrawing();
        }
        for (int i = 0; i < Warmup; i++) One();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) One();
        return Frames / sw.Elapsed.TotalSeconds;
    }
}
