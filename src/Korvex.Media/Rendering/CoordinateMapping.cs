using System.Numerics;

namespace Korvex.Media.Rendering;

/// <summary>
/// From the game's frame (+X right, +Y up, +Z forward: left-handed) to the drawing library's
/// right-handed one by mirroring Z. Positions, directions, rotations and whole transforms all go
/// through the same mirror, so nothing comes out reflected; a transform keeps its determinant,
/// so triangle winding and back-face culling are unchanged.
/// </summary>
public static class CoordinateMapping
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    public static Vector3 Direction(Vector3 d) => new(d.X, d.Y, -d.Z);

    /// <summary>The same turn in the mirrored frame: a reflection flips the sense of rotation about the two unmirrored axes.</summary>
    public static Quaternion Rotation(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>A transform (row vectors) in the mirrored frame, still in row-vector form.</summary>
    public static Matrix4x4 Transform(Matrix4x4 m) => Mirror * m * Mirror;

    /// <summary>A transform in the library's own column-vector matrix layout, ready to draw with.</summary>
    public static Matrix4x4 ForDrawing(Matrix4x4 m) => Matrix4x4.Transpose(Transform(m));
}
