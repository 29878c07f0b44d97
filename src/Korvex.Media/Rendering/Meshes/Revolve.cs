using System.Numerics;

namespace Korvex.Media.Rendering.Meshes;

/// <summary>Solids of revolution about the X axis: a (x, radius) profile turned full circle.</summary>
public static class Revolve
{
    /// <param name="profile">(x, radius) points; with x to the right and radius up the surface faces left of the direction of travel, so a profile run in rising x faces outward.</param>
    /// <param name="segments">Facets round the axis.</param>
    public static void Add(MeshBuilder to, IReadOnlyList<Vector2> profile, int segments)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "at least three segments");
        for (int s = 0; s < segments; s++)
        {
            float a0 = s * float.Tau / segments, a1 = (s + 1) * float.Tau / segments;
            for (int i = 0; i + 1 < profile.Count; i++)
            {
                Vector2 p = profile[i], q = profile[i + 1];
                to.Quad(At(p, a0), At(p, a1), At(q, a1), At(q, a0));
            }
        }
    }

    private static Vector3 At(Vector2 p, float angle) => new(p.X, p.Y * float.Cos(angle), p.Y * float.Sin(angle));
}
