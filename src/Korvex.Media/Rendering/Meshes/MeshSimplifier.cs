using System.Numerics;
using Korvex.Runtime.Maths;

namespace Korvex.Media.Rendering.Meshes;

/// <summary>
/// Coarser copies of a mesh for drawing far away: corners within one cell of a grid merge into
/// one point, and triangles that shrink to a line or a point go. Colours and faces turned
/// different ways (a side and a roof) keep corners of their own, so paint, glass and lamps stay
/// where they were and sharp edges stay sharp; corners in one cell share one place, so no gaps open.
/// </summary>
internal static class MeshSimplifier
{
    public static MeshData Simplified(MeshData mesh, float cell)
    {
        if (cell <= 0f) throw new ArgumentOutOfRangeException(nameof(cell), "a cell must have a size");
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var origin = mesh.BoundsMin;

        // Each cell's place is the mean of the corners in it.
        var cellOf = new (int X, int Y, int Z)[positions.Length];
        var sums = new Dictionary<(int, int, int), (Vector3 Sum, int Count)>();
        for (int i = 0; i < positions.Length; i++)
        {
            var g = (positions[i] - origin) / cell;
            var key = ((int)float.Floor(g.X), (int)float.Floor(g.Y), (int)float.Floor(g.Z));
            cellOf[i] = key;
            sums[key] = sums.TryGetValue(key, out var s) ? (s.Sum + positions[i], s.Count + 1) : (positions[i], 1);
        }

        var corner = new Dictionary<((int, int, int) Cell, Vector4 Color, int Facing), int>();
        var outPositions = new List<Vector3>();
        var outNormals = new List<Vector3>();
        var outColors = new List<Vector4>();
        var remap = new int[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            var key = (cellOf[i], colors[i], Facing(normals[i]));
            if (!corner.TryGetValue(key, out int at))
            {
                at = outPositions.Count;
                corner.Add(key, at);
                var (sum, count) = sums[cellOf[i]];
                outPositions.Add(sum / count);
                outNormals.Add(Vector3.Zero);
                outColors.Add(colors[i]);
            }
            outNormals[at] += normals[i];
            remap[i] = at;
        }
        for (int i = 0; i < outNormals.Count; i++)
            outNormals[i] = outNormals[i].LengthSquared() > 1e-12f ? Vector3.Normalize(outNormals[i]) : Axes.Up;

        var indices = mesh.Indices;
        var kept = new List<int>(indices.Length);
        var seen = new HashSet<(int, int, int)>();
        for (int t = 0; t < indices.Length; t += 3)
        {
            int a = remap[indices[t]], b = remap[indices[t + 1]], c = remap[indices[t + 2]];
            if (cellOf[indices[t]] == cellOf[indices[t + 1]] || cellOf[indices[t + 1]] == cellOf[indices[t + 2]] || cellOf[indices[t]] == cellOf[indices[t + 2]]) continue;
            // Merging can turn a small triangle over; drawn, it would show its back as a speck.
            var was = Vector3.Cross(positions[indices[t + 1]] - positions[indices[t]], positions[indices[t + 2]] - positions[indices[t]]);
            var now = Vector3.Cross(outPositions[b] - outPositions[a], outPositions[c] - outPositions[a]);
            if (Vector3.Dot(was, now) <= 0f) continue;
            // The same triangle met twice (two fine ones collapsed onto it) is drawn once.
            var id = Rotated(a, b, c);
            if (!seen.Add(id)) continue;
            kept.Add(a);
            kept.Add(b);
            kept.Add(c);
        }
        return Compact(outPositions, outNormals, outColors, kept);
    }

    /// <summary>Which of the six axis directions a normal leans to most.</summary>
    private static int Facing(Vector3 n)
    {
        var a = Vector3.Abs(n);
        if (a.X >= a.Y && a.X >= a.Z) return n.X >= 0f ? 0 : 1;
        if (a.Y >= a.Z) return n.Y >= 0f ? 2 : 3;
        return n.Z >= 0f ? 4 : 5;
    }

    /// <summary>A triangle's corners turned to start at the smallest, keeping their order (and so its facing).</summary>
    private static (int, int, int) Rotated(int a, int b, int c) =>
        a <= b && a <= c ? (a, b, c) : b <= c ? (b, c, a) : (c, a, b);

    /// <summary>Only the corners some triangle still uses.</summary>
    private static MeshData Compact(List<Vector3> positions, List<Vector3> normals, List<Vector4> colors, List<int> indices)
    {
        var map = new int[positions.Count];
        Array.Fill(map, -1);
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var c = new List<Vector4>();
        var idx = new int[indices.Count];
        for (int i = 0; i < indices.Count; i++)
        {
            int v = indices[i];
            if (map[v] < 0)
            {
                map[v] = p.Count;
                p.Add(positions[v]);
                n.Add(normals[v]);
                c.Add(colors[v]);
            }
            idx[i] = map[v];
        }
        return new MeshData(p.ToArray(), n.ToArray(), c.ToArray(), idx);
    }
}
