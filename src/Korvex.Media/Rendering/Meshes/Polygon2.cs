using System.Numerics;

namespace Korvex.Media.Rendering.Meshes;

/// <summary>Plane polygons: orientation and triangulation of simple (possibly concave) outlines.</summary>
public static class Polygon2
{
    /// <summary>Twice the signed area; positive when the points run anticlockwise.</summary>
    public static float SignedArea(IReadOnlyList<Vector2> points)
    {
        float sum = 0f;
        for (int i = 0, j = points.Count - 1; i < points.Count; j = i++)
            sum += points[j].X * points[i].Y - points[i].X * points[j].Y;
        return sum;
    }

    /// <summary>The points anticlockwise, dropping a repeated closing point.</summary>
    public static List<Vector2> Anticlockwise(IReadOnlyList<Vector2> points)
    {
        var list = new List<Vector2>(points);
        if (list.Count > 1 && Vector2.DistanceSquared(list[0], list[^1]) < 1e-12f) list.RemoveAt(list.Count - 1);
        if (SignedArea(list) < 0f) list.Reverse();
        return list;
    }

    /// <summary>
    /// Ear-clipping triangulation of an anticlockwise simple polygon: index triples, each
    /// anticlockwise. Small outlines only (quadratic).
    /// </summary>
    public static List<int> Triangulate(IReadOnlyList<Vector2> points)
    {
        var result = new List<int>();
        var left = new List<int>(points.Count);
        for (int i = 0; i < points.Count; i++) left.Add(i);
        int guard = points.Count * points.Count + 8;
        while (left.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int k = 0; k < left.Count; k++)
            {
                int ia = left[(k + left.Count - 1) % left.Count], ib = left[k], ic = left[(k + 1) % left.Count];
                Vector2 a = points[ia], b = points[ib], c = points[ic];
                if (Cross(b - a, c - b) <= 1e-9f) continue;
                bool inside = false;
                foreach (int o in left)
                {
                    if (o == ia || o == ib || o == ic) continue;
                    if (InTriangle(points[o], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(ia); result.Add(ib); result.Add(ic);
                left.RemoveAt(k);
                clipped = true;
                break;
            }
            // Only collinear or broken outlines are left: fan the rest rather than loop.
            if (!clipped) break;
        }
        for (int k = 1; k + 1 < left.Count; k++)
        {
            result.Add(left[0]); result.Add(left[k]); result.Add(left[k + 1]);
        }
        return result;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0f && Cross(c - b, p - b) >= 0f && Cross(a - c, p - c) >= 0f;
}
