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

        float yMin = float.MaxValue, yMax = float.MinValue, narrowest = float.MaxValue;
        foreach (var p in ring) { yMin = float.Min(yMin, p.Y); yMax = float.Max(yMax, p.Y); }
        foreach (var p in plan) narrowest = float.Min(narrowest, p.Y);
        float ySpan = float.Max(1e-4f, yMax - yMin);
        float b = float.Max(0f, float.Min(bevel, (narrowest - topInset) * 0.5f));
        float Width(Vector2 p) => float.Max(HalfWidth(plan, p.X) - topInset * (p.Y - yMin) / ySpan, 1e-3f);

        // The flat sides lie at the drawn-in outline (each point moved in by the bevel along its normal).
        var drawnIn = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            Vector2 p = ring[i], prev = ring[(i + n - 1) % n], next = ring[(i + 1) % n];
            var normal = Outward(prev, p) + Outward(p, next);
            normal = normal.LengthSquared() > 1e-12f ? Vector2.Normalize(normal) : Outward(prev, next);
            drawnIn[i] = p - normal * b;
        }

        // Cut every edge where the sides will be cut into strips (at each point's z and each plan
        // point), so the sides follow the plan exactly and share every vertex with the bevels.
        var cuts = drawnIn.Select(p => p.X).Concat(plan.Select(p => p.X)).Distinct().Order().ToArray();
        var outer = new List<Vector2>();
        var inner = new List<Vector2>();
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            outer.Add(ring[i]);
            inner.Add(drawnIn[i]);
            float z0 = drawnIn[i].X, z1 = drawnIn[j].X;
            if (float.Abs(z1 - z0) < 1e-6f) continue;
            var between = cuts.Where(z => z > float.Min(z0, z1) + 1e-5f && z < float.Max(z0, z1) - 1e-5f);
            foreach (float z in z1 > z0 ? between : between.Reverse())
            {
                float t = (z - z0) / (z1 - z0);
                outer.Add(Vector2.Lerp(ring[i], ring[j], t));
                inner.Add(new Vector2(z, drawnIn[i].Y + (drawnIn[j].Y - drawnIn[i].Y) * t));
            }
        }

        int m = outer.Count;
        var side = new Vector3[m];
        var top = new Vector3[m];
        for (int i = 0; i < m; i++)
        {
            side[i] = new Vector3(Width(inner[i]), inner[i].Y, inner[i].X);
            top[i] = new Vector3(Width(outer[i]) - b, outer[i].Y, outer[i].X);
        }
        for (int i = 0; i < m; i++)
        {
            int j = (i + 1) % m;
            Vector3 s0 = Left(side[i]), s1 = Left(side[j]), t0 = Left(top[i]), t1 = Left(top[j]);
            Vector3 r0 = top[i], r1 = top[j], q0 = side[i], q1 = side[j];
            if (b > 0f) to.Quad(s0, t0, t1, s1);
            to.Quad(t0, r0, r1, t1);
            if (b > 0f) to.Quad(r0, q0, q1, r1);
        }
        Sides(to, inner, side, cuts);
    }

    /// <summary>
    /// Both flat sides as vertical strips between neighbouring cuts: within a strip the outline's
    /// edges pair up into trapezoids, flat because the width is linear there.
    /// </summary>
    private static void Sides(MeshBuilder to, List<Vector2> inner, Vector3[] side, float[] cuts)
    {
        int m = inner.Count;
        var spans = new List<(int Low, int High, float Mid)>();
        var ring = new List<int>();
        var pointsLeft = new List<Vector3>();
        var pointsRight = new List<Vector3>();
        for (int k = 0; k + 1 < cuts.Length; k++)
        {
            float za = cuts[k], zb = cuts[k + 1], mid = (za + zb) / 2f;
            spans.Clear();
            for (int i = 0; i < m; i++)
            {
                int j = (i + 1) % m;
                Vector2 a = inner[i], c = inner[j];
                if (float.Min(a.X, c.X) > mid || float.Max(a.X, c.X) < mid || float.Abs(c.X - a.X) < 1e-6f) continue;
                int lo = a.X < c.X ? i : j, hi = a.X < c.X ? j : i;
                spans.Add((lo, hi, a.Y + (c.Y - a.Y) * (mid - a.X) / (c.X - a.X)));
            }
            spans.Sort((p, q) => p.Mid.CompareTo(q.Mid));
            for (int e = 0; e + 1 < spans.Count; e += 2)
            {
                var (l0, l1, _) = spans[e];
                var (u0, u1, _) = spans[e + 1];
                // Anticlockwise in (z, y), taking in any outline points on the strip's two cut lines.
                ring.Clear();
                ring.Add(l0);
                ring.Add(l1);
                ring.AddRange(OnCut(inner, zb, inner[l1].Y, inner[u1].Y));
                if (u1 != l1) ring.Add(u1);
                if (u0 != u1) ring.Add(u0);
                ring.AddRange(OnCut(inner, za, inner[l0].Y, inner[u0].Y).Reverse());
                if (ring.Count > 1 && ring[^1] == ring[0]) ring.RemoveAt(ring.Count - 1);
                pointsLeft.Clear();
                pointsRight.Clear();
                foreach (int i in ring) pointsLeft.Add(Left(side[i]));
                for (int i = ring.Count - 1; i >= 0; i--) pointsRight.Add(side[ring[i]]);
                to.Polygon(pointsLeft);
                to.Polygon(pointsRight);
            }
        }
    }

    /// <summary>Outline points on the cut at <paramref name="z"/> strictly between two heights, rising.</summary>
    private static IEnumerable<int> OnCut(List<Vector2> inner, float z, float yLow, float yHigh)
    {
        var found = new List<int>();
        for (int i = 0; i < inner.Count; i++)
            if (float.Abs(inner[i].X - z) < 1e-5f && inner[i].Y > yLow + 1e-6f && inner[i].Y < yHigh - 1e-6f) found.Add(i);
        found.Sort((a, c) => inner[a].Y.CompareTo(inner[c].Y));
        return found;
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
