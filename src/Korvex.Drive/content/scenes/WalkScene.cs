/*
 * Loads the walking layout and builds the ground with its blocks, the walker and a line of key
 * hints. A layout that fails to load is logged before anything is created, so the scene stays
 * empty. AddWalker makes the walker alone; the trace and the pointer capture are added by Build.
 */
using System.Numerics;
using Korvex.Drive.Camera;
using Korvex.Media.Audio;
using Korvex.Media.Rendering;
using Korvex.Media.Ui;
using Korvex.Physics;
using Korvex.Runtime;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;
using Korvex.Drive.Data.Walk;

namespace Korvex.Drive.Content.Scenes;

/// <summary>A small walking ground (steps, a ramp, a ledge and a low tunnel, laid out in Walk.json) with the first-person walker.</summary>
internal static class WalkScene
{
    public const string Name = "Walk";

    public const string Hint = "WASD / arrows walk   Mouse looks   Shift runs   C crouches   Space jumps   Esc frees the mouse, click takes it back";

    public static void Build(Engine engine) => Build(engine, WalkLayout.DefaultPath);

    public static void Build(Engine engine, string layoutPath)
    {
        if (!WalkLayout.TryLoad(layoutPath, out var layout, out var error))
        {
            engine.Log.Error(error);
            return;
        }

        var ground = new SceneNode("Ground");
        ground.Attach(ColliderMesh.FlatGround(400f));
        // Blocks hang under the ground before it is added, so the whole course enters the engine
        // together.
        foreach (var block in layout.Blocks) AddBlock(ground, block);
        engine.Add(ground);

        var walker = AddWalker(engine, Vec(layout.Start.Position), layout.Start.Yaw);
        walker.Attach(new WalkTrace());
        walker.Attach(new PointerCapture());

        var ui = new SceneNode("WalkHint") { Layer = Layers.Ui };
        ui.Attach(new Label { Text = Hint, FontSize = 18f, Rect = UiRect.At(UiRect.Bottom, new Vector2(0f, -30f), new Vector2(1240f, 30f)) });
        engine.Add(ui);
    }

    /// <summary>The walker: a capsule body that only code turns, with the eye camera as its child.</summary>
    public static SceneNode AddWalker(Engine engine, Vector3 at, float yaw)
    {
        var walker = engine.Create("Player", at);
        walker.Attach(new Body { Mass = 1f, FreezeRotation = true });
        walker.Attach(new ColliderCapsule { Radius = 0.5f, Height = 2f });
        // The eye is relative to the body's node: from the default start height of 1 it looks out
        // at 1.727.
        var eye = walker.AddChild("SceneCamera", new Vector3(0f, 0.727f, 0f));
        eye.Tag = CameraView.MainCameraTag;
        eye.Attach(new CameraView { FieldOfView = 70f, Near = 0.05f, Far = 600f });
        eye.Attach(new AudioListener());
        // The starting yaw goes in as the controller's mouseX; the node itself is not turned here.
        walker.Attach(new PlayerController { mainCam = eye, mouseX = yaw });
        return walker;
    }

    private static void AddBlock(SceneNode parent, WalkBlock b)
    {
        var node = parent.AddChild(b.Name, Vec(b.Position));
        if (b.Rotation is { } r) node.Rotation = Rotations.FromEuler(Vec(r));
        var color = new Vector4(Vec(b.Color) / 255f, 1f);
        // Planes return before the collider is attached, so they are paint the walker passes
        // through.
        if (b.Kind == WalkBlock.Plane)
        {
            node.Attach(new ShapeView { Shape = ShapeKind.Plane, Size = new Vector3(b.Size[0], 1f, b.Size[2]), Color = color, Surface = Surface.Slabs });
            return;
        }
        node.Attach(new ColliderBox { Size = Vec(b.Size) });
        // Blocks are cast concrete, tall big ones laid in brick, flat ones paved.
        var surface = b.Size[1] > 1.5f && b.Size[0] * b.Size[1] * b.Size[2] > 60f ? Surface.Brick : b.Size[1] < 0.5f ? Surface.Slabs : Surface.Concrete;
        // A block 3 high with a volume of 72 gets brick, the same height with a volume of 24 gets
        // concrete, and one 0.3 high gets slabs.
        node.Attach(new ShapeView { Shape = ShapeKind.Box, Size = Vec(b.Size), Color = color, Surface = surface });
    }

    /// <summary>
    /// Needs at least three numbers; a shorter array throws, and extra entries are ignored.
    /// </summary>
    private static Vector3 Vec(float[] v) => new(v[0], v[1], v[2]);
}
