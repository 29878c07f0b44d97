using System.Numerics;
using Korvex.Media.Rendering;
using Korvex.Media.Rendering.Meshes;
using Korvex.Runtime.Maths;

namespace Korvex.Drive.Content.Town;

/// <summary>Cheap street furniture for the merged block meshes.</summary>
internal static class Props
{
    private static readonly Vector4 Bark = Colors.Rgb(96, 70, 48);
    private static readonly Vector4 Leaves = Colors.Rgb(58, 112, 52);
    private static readonly Vector4 Steel = Colors.Rgb(70, 74, 80);
    private static readonly Vector4 Lens = Colors.Rgb(245, 238, 200);

    /// <summary>A trunk and a rounded crown standing at <paramref name="foot"/>.</summary>
    public static void Tree(MeshBuilder to, Vector3 foot, float scale)
    {
        var saved = to.Transform;
        // The lathe turns about X; stand it up.
        to.Transform = Matrix4x4.CreateRotationZ(float.Pi / 2f) * Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(foot) * saved;
        to.Color = Bark;
        Revolve.Add(to, new Vector2[] { new(0f, 0.2f), new(2.2f, 0.14f) }, 6);
        to.Color = (Leaves * (0.61f + 0.3f * scale)) with { W = 1f };
        Revolve.Add(to, new Vector2[] { new(1.4f, 0f), new(1.6f, 1.3f), new(2.6f, 1.9f), new(3.8f, 1.6f), new(4.8f, 0.8f), new(5.2f, 0f) }, 8);
        to.Transform = saved;
    }

    /// <summary>A sphere holding the crown <see cref="Tree"/> draws at <paramref name="foot"/>.</summary>
    public static (Vector3 Centre, float Radius) Crown(Vector3 foot, float scale) => (foot + Axes.Up * (3.2f * scale), 2f * scale);

    /// <summary>Where a lamp's lens hangs, from its foot, with its arm towards <paramref name="towards"/>.</summary>
    public static Vector3 LampHead(Vector3 foot, Vector2 towards)
    {
        var arm = Vector2.Normalize(towards) * 1.6f;
        return foot + new Vector3(arm.X, 4.8f, arm.Y);
    }

    /// <summary>A street lamp at <paramref name="foot"/> with its arm reaching towards <paramref name="towards"/> (a plan direction).</summary>
    public static void Lamp(MeshBuilder to, Vector3 foot, Vector2 towards)
    {
        var saved = to.Transform;
        float yaw = float.Atan2(towards.X, towards.Y);
        to.Transform = Matrix4x4.CreateFromAxisAngle(Axes.Up, yaw) * Matrix4x4.CreateTranslation(foot) * saved;
        to.Color = Steel;
        Extrusion.Box(to, new Vector3(-0.08f, 0f, -0.08f), new Vector3(0.08f, 5.2f, 0.08f));
        Extrusion.Box(to, new Vector3(-0.05f, 5.0f, 0f), new Vector3(0.05f, 5.1f, 1.5f));
        Extrusion.Box(to, new Vector3(-0.18f, 4.85f, 1.3f), new Vector3(0.18f, 5.05f, 1.9f));
        to.Color = Lens.On(Surface.Glow);
        // Facing down, to be seen from the road.
        to.Quad(new Vector3(-0.15f, 4.84f, 1.35f), new Vector3(0.15f, 4.84f, 1.35f), new Vector3(0.15f, 4.84f, 1.85f), new Vector3(-0.15f, 4.84f, 1.85f));
        to.Transform = saved;
    }
}
