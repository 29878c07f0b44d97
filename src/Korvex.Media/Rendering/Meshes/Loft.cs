using System.Numerics;

namespace Korvex.Media.Rendering.Meshes;

/// <summary>
/// A closed solid from a side profile swept across X: the profile is an outline in (z, y), the
/// plan gives the half-width at each z (interpolated between its (z, half-width) points), and
/// every edge where the swept surface meets a flat side is bevelled. Car bodies, bumpers and
/// rounded boxes are all lofts.
/// </summary>
public static class Loft
{
    /// <param name="profile">Side outline as (z, y) points, either direction.</param>
    /// <param name="plan">(z, half-width) points in rising z; beyond them the end widths hold.</param>
    /// <param name="bevel">Width of the bevel between the swept surface and the flat sides, metres.</param>
    /// <param name="topInset">How much narrower the top of the profile is than its bottom (tumblehome), metres per side.</param>
    public static void Add(MeshBuilder to, IReadOnlyList<Vector2> profile, IReadOnlyList<Vector2> plan, float bevel, float topInset = 0f)
    {
        var ring = Polygon2.Anticlockwise(profile);
        int n = ring.Count;
        if (n < 3) throw new ArgumentException("a profile needs at least three points", nameof(profile));
        if (plan.Count == 0) throw new ArgumentException("a plan needs at least one point", nameof(plan));

        float yMin = float.MaxValue, yMax = float.MinValue;
        foreach (var p in ring) { yMin = float.Min(yMin, p.Y); yMax = float.Max(yMax, p.Y); }
        float ySpan = float.Max(1e-4f, yMax - yMin);

        // Per profile point: the half-width, and the point drawn in by the bevel along its outward normal.
        var side = new Vector3[n];
        var top = new Vector3[n];
        var inner = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            Vector2 p = ring[i], prev = ring[(i + n - 1) % n], next = ring[(i + 1) % n];
            var normal = Outward(prev, p) + Outward(p, next);
            normal = normal.LengthSquared() > 1e-12f ? Vector2.Normalize(normal) : Outward(prev, next);
            float w = HalfWidth(plan, p.X) - topInset * (p.Y - yMin) / ySpan;
            w = float.Max(w, 1e-3f);
            float b = float.Min(bevel, w * 0.5f);
            var drawnIn = p - normal * b;
            inner[i] = drawnIn;
            side[i] = new Vector3(w, drawnIn.Y, drawnIn.X);
            top[i] = new Vector3(w - b, p.Y, p.X);
        }

        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Vector3 s0 = Left(side[i]), s1 = Left(side[j]), t0 = Left(top[i]), t1 = Left(top[j]);
            Vector3 r0 = top[i], r1 = top[j], q0 = side[i], q1 = side[j];
            to.Quad(s0, t0, t1, s1);
            to.Quad(t0, r0, r1, t1);
            to.Quad(r0, q0, q1, r1);
        }

        // Flat sides: the drawn-in outline at each side's half-width.
        var tris = Polygon2.Triangulate(inner);
        for (int k = 0; k < tris.Count; k += 3)
        {
            int a = tris[k], b = tris[k + 1], c = tris[k + 2];
            to.Triangle(Left(side[a]), Left(side[b]), Left(side[c]));
            to.Triangle(side[a], side[c], side[b]);
        }
    }

    /// <summary>A box of <paramref name="size"/> centred on <paramref name="centre"/> with every edge bevelled.</summary>
    public static void Box(MeshBuilder to, Vector3 centre, Vector3 size, float bevel)
    {
        Vector3 h = size / 2f;
        float b = float.Min(bevel, float.Min(h.X, float.Min(h.Y, h.Z)) * 0.9f);
        float z0 = centre.Z - h.Z, z1 = centre.Z + h.Z, y0 = centre.Y - h.Y, y1 = centre.Y + h.Y;
        Vector2[] profile =
        {
            new(z0 + b, y0), new(z1 - b, y0), new(z1, y0 + b), new(z1, y1 - b),
            new(z1 - b, y1), new(z0 + b, y1), new(z0, y1 - b), new(z0, y0 + b),
        };
        var saved = to.Transform;
        to.Transform = Matrix4x4.CreateTranslation(centre.X, 0f, 0f) * saved;
        Add(to, profile, new[] { new Vector2(0f, h.X) }, b);
        to.Transform = saved;
    }

    private static Vector3 Left(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>Outward normal of an anticlockwise edge in the (z, y) plane.</summary>
    private static Vector2 Outward(Vector2 from, Vector2 to)
    {
        var d = to - from;
        var n = new Vector2(d.Y, -d.X);
        return n.LengthSquared() > 1e-12f ? Vector2.Normalize(n) : Vector2.Zero;
    }

    /// <summary>The plan's half-width at <paramref name="z"/>.</summary>
    public static float HalfWidth(IReadOnlyList<Vector2> plan, float z)
    {
        if (z <= plan[0].X) return plan[0].Y;
        for (int i = 1; i < plan.Count; i++)
        {
            if (z > plan[i].X) continue;
            float span = plan[i].X - plan[i - 1].X;
            float k = span > 1e-6f ? (z - plan[i - 1].X) / span : 1f;
            return plan[i - 1].Y + (plan[i].Y - plan[i - 1].Y) * k;
        }
        return plan[^1].Y;
    }
}
