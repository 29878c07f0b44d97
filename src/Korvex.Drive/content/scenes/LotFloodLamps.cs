using System.Numerics;
using Korvex.Drive.Data.Levels;
using Korvex.Media.Rendering;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Content.Scenes;

/// <summary>
/// Two flood lamps on masts in the pavement round a parking lot, one beside the bay and one
/// beside the start on the far side, reaching over the wall: after dark they light the lot, so the
/// bay, cones and parked cars read at night. Two, so with the car's own beam every light of the
/// level is always drawn (the renderer sums a few per pixel) and none comes and goes.
/// </summary>
internal static class LotFloodLamps
{
    public const float MastHeight = 7.5f, Reach = 3f, Range = 30f;

    /// <summary>Light of one flood on a face turned to it, close in (1 is about full sun).</summary>
    public static readonly Vector3 Color = new Vector3(1f, 0.92f, 0.78f) * 3f;

    /// <summary>How far out from the lot's edge wall a mast stands, in the pavement.</summary>
    private const float Out = 1.3f;

    private static readonly Vector4 Steel = Colors.Rgb(70, 74, 80);
    private static readonly Vector4 Lens = Colors.Rgb(250, 244, 222);

    /// <summary>Each mast's foot and the way its arm reaches (towards the lot, level).</summary>
    public static (Vector3 Foot, Vector3 Inward)[] Masts(LevelDefinition level)
    {
        var lot = level.Lot;
        // Along the lot's long sides; across is the axis from one long side to the other.
        bool alongZ = lot.Length >= lot.Width;
        var across = alongZ ? Axes.Right : Axes.Forward;
        var along = alongZ ? Axes.Forward : Axes.Right;
        var centre = new Vector3(lot.X, 0f, lot.Z);
        float half = (alongZ ? lot.Width : lot.Length) / 2f + GamePlayScene.EdgeThickness + Out;
        float reach = (alongZ ? lot.Length : lot.Width) / 2f - 2f;

        var bay = new Vector3(level.Bay.X, 0f, level.Bay.Z) - centre;
        var start = new Vector3(level.Start.X, 0f, level.Start.Z) - centre;
        float baySide = Vector3.Dot(bay, across) >= 0f ? 1f : -1f;
        return
        [
            Mast(baySide, Vector3.Dot(bay, along)),
            Mast(-baySide, Vector3.Dot(start, along)),
        ];

        (Vector3, Vector3) Mast(float side, float at) =>
            (centre + across * (side * half) + along * float.Clamp(at, -reach, reach), -across * side);
    }

    public static void Build(SceneNode level, LevelDefinition definition)
    {
        foreach (var (foot, inward) in Masts(definition))
        {
            var mast = level.AddChild("FloodLamp", foot);
            mast.Rotation = Rotations.Facing(inward, Axes.Up);
            mast.Attach(new ShapeView { Shape = ShapeKind.Box, Size = new Vector3(0.18f, MastHeight + 0.3f, 0.18f), Offset = new Vector3(0f, (MastHeight + 0.3f) / 2f, 0f), Color = Steel });
            mast.AddChild("Arm", new Vector3(0f, MastHeight + 0.15f, Reach / 2f)).Attach(new ShapeView { Shape = ShapeKind.Box, Size = new Vector3(0.1f, 0.1f, Reach), Color = Steel, CastsShadow = false });
            var head = mast.AddChild("Head", new Vector3(0f, MastHeight, Reach));
            head.Attach(new ShapeView { Shape = ShapeKind.Box, Size = new Vector3(0.7f, 0.22f, 0.5f), Color = Steel, CastsShadow = false });
            head.AddChild("Lens", new Vector3(0f, -0.12f, 0f)).Attach(new ShapeView { Shape = ShapeKind.Box, Size = new Vector3(0.6f, 0.03f, 0.4f), Color = Lens, Surface = Surface.Glow, CastsShadow = false });
            // All round from over the lot's edge, a soft pool with no rim to it; off by day.
            head.AddChild("Light", new Vector3(0f, -0.2f, 0f)).Attach(new LightView { AfterDarkOnly = true, Color = Color, Range = Range });
        }
    }
}
