using System.Numerics;

namespace Korvex.Media.Rendering.Meshes;

/// <summary>
/// A few-hundred-vertex convex hull around a mesh, for its ground shadow: flattened along the sun
/// a closed convex shell covers its shadow exactly once, at a small share of the full mesh's
/// vertices. Hull corners are the mesh's points furthest out along a spread of directions, so the
/// hull lies just inside the true one (by under two centimetres on a car: invisible in a shadow).
/// </summary>
internal static class ConvexHull
{
    /// <summary>Directions sampled for corners: enough for round wheels and rounded bodies.</summary>
    private const int Directions = 800;

    /// <summary>The hull of <paramref name="mesh"/>'s positions, or null for a flat or empty mesh.</summary>
    public static MeshData? Around(MeshData mesh)
    {
        var points = Extremes(mesh.Positions);
        var faces = Build(points);
        if (faces is null) return null;
        var remap = new Dictionary<int, int>();
        var positions = new List<Vector3>();
        var indices = new int[faces.Count * 3];
        for (int f = 0; f < faces.Count; f++)
            for (int k = 0; k < 3; k++)
            {
                int p = faces[f][k];
                if (!remap.TryGetValue(p, out int at))
                {
                    at = positions.Count;
                    remap.Add(p, at);
                    positions.Add(points[p]);
                }
                indices[f * 3 + k] = at;
            }
        int n = positions.Count;
        return new MeshData(positions.ToArray(), new Vector3[n], Enumerable.Repeat(Vector4.One, n).ToArray(), indices);
    }

    /// <summary>The distinct points furthest along directions spread evenly over the sphere.</summary>
    private static List<Vector3> Extremes(ReadOnlySpan<Vector3> positions)
    {
        var chosen = new HashSet<int>();
        float golden = float.Pi * (3f - float.Sqrt(5f));
        for (int d = 0; d < Directions; d++)
        {
            float y = 1f - 2f * (d + 0.5f) / Directions;
            float r = float.Sqrt(1f - y * y);
            var dir = new Vector3(float.Cos(golden * d) * r, y, float.Sin(golden * d) * r);
            int best = -1;
            float most = float.MinValue;
            for (int i = 0; i < positions.Length; i++)
            {
                float v = Vector3.Dot(positions[i], dir);
                if (v > most) { most = v; best = i; }
            }
            if (best >= 0) chosen.Add(best);
        }
        // Welded: flat-shaded meshes repeat a corner once per face.
        var points = new List<Vector3>();
        foreach (int i in chosen.Order())
        {
            var q = positions[i];
            if (!points.Exists(p => Vector3.DistanceSquared(p, q) < 1e-8f)) points.Add(q);
        }
        return points;
    }

    /// <summary>Triangles wound outwards (front = cross(b − a, c − a)), grown a point at a time; null when the points span no volume.</summary>
    private static List<int[]>? Build(List<Vector3> p)
    {
        if (p.Count < 4) return null;
        var size = p.Aggregate(Vector3.Zero, (m, q) => Vector3.Max(m, Vector3.Abs(q - p[0])));
        float eps = 1e-5f * float.Max(1e-3f, size.Length());
        int a = 0, b = Furthest(p, i => Vector3.DistanceSquared(p[i], p[a]));
        int c = Furthest(p, i => Vector3.Cross(p[b] - p[a], p[i] - p[a]).LengthSquared());
        var normal = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
        if (normal.LengthSquared() < eps * eps) return null;
        int d = Furthest(p, i => float.Abs(Vector3.Dot(normal, p[i] - p[a])));
        if (float.Abs(Vector3.Dot(Vector3.Normalize(normal), p[d] - p[a])) < eps) return null;
        var inside = (p[a] + p[b] + p[c] + p[d]) / 4f;
        var faces = new List<int[]>();
        void Face(int i, int j, int k)
        {
            var n = Vector3.Cross(p[j] - p[i], p[k] - p[i]);
            faces.Add(Vector3.Dot(n, p[i] - inside) >= 0f ? [i, j, k] : [i, k, j]);
        }
        Face(a, b, c); Face(a, b, d); Face(a, c, d); Face(b, c, d);

        var open = new HashSet<(int, int)>();
        for (int q = 0; q < p.Count; q++)
        {
            if (q == a || q == b || q == c || q == d) continue;
            open.Clear();
            int kept = 0;
            for (int f = 0; f < faces.Count; f++)
            {
                var t = faces[f];
                var n = Vector3.Normalize(Vector3.Cross(p[t[1]] - p[t[0]], p[t[2]] - p[t[0]]));
                if (Vector3.Dot(n, p[q] - p[t[0]]) > eps)
                {
                    for (int k = 0; k < 3; k++) open.Add((t[k], t[(k + 1) % 3]));
                    continue;
                }
                faces[kept++] = t;
            }
            if (kept == faces.Count) continue;
            faces.RemoveRange(kept, faces.Count - kept);
            // The horizon: edges of the removed faces whose other side stays.
            foreach (var (i, j) in open)
                if (!open.Contains((j, i))) faces.Add([i, j, q]);
        }
        return faces;
    }

    private static int Furthest(List<Vector3> p, Func<int, float> measure)
    {
        int best = 0;
        float most = float.MinValue;
        for (int i = 0; i < p.Count; i++)
        {
            float m = measure(i);
            if (m > most) { most = m; best = i; }
        }
        return best;
    }
}
