using System.Numerics;

namespace Korvex.Media.Rendering.Meshes;

/// <summary>
/// A large mesh's triangles grouped by the square of ground they stand on, so the pieces out of
/// view are skipped and each piece is lit only by the lamps that reach it: the roads and a town
/// block each span many lamps, while a pixel is lit by one or two at most.
/// </summary>
internal static class MeshTiles
{
    /// <summary>Side of a square, metres: about a street lamp's pool, so most squares see one lamp or none.</summary>
    public const float Size = 16f;

    /// <summary>A mesh whose bounding ball is no larger than this stays in one piece (a car, a prop).</summary>
    public const float SplitAbove = 24f;

    /// <summary>
    /// The triangles of <paramref name="mesh"/> in piece order (indices into its triangles) and
    /// the pieces: each a run of that order with the box round its corners (in the mesh's frame).
    /// A small mesh is one piece in its own order.
    /// </summary>
    public static (int[] Order, MeshTile[] Tiles) Split(MeshData mesh)
    {
        int triangles = mesh.TriangleCount;
        var order = new int[triangles];
        for (int t = 0; t < triangles; t++) order[t] = t;
        if (mesh.Radius <= SplitAbove || triangles == 0) return (order, [new MeshTile(0, triangles, mesh.BoundsMin, mesh.BoundsMax)]);

        var positions = mesh.Positions;
        var indices = mesh.Indices;
        var min = mesh.BoundsMin;
        int columns = int.Max(1, (int)float.Ceiling((mesh.BoundsMax.X - min.X) / Size));
        var cell = new long[triangles];
        for (int t = 0; t < triangles; t++)
        {
            var middle = (positions[indices[t * 3]] + positions[indices[t * 3 + 1]] + positions[indices[t * 3 + 2]]) / 3f;
            int x = int.Clamp((int)((middle.X - min.X) / Size), 0, columns - 1);
            int z = int.Max(0, (int)((middle.Z - min.Z) / Size));
            // The triangle's own number breaks ties, so each piece keeps its triangles in the order they were built.
            cell[t] = (long)(z * columns + x) * triangles + t;
        }
        Array.Sort(cell, order);
        var tiles = new List<MeshTile>();
        for (int first = 0; first < triangles;)
        {
            int end = first;
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            while (end < triangles && cell[end] / triangles == cell[first] / triangles)
            {
                for (int k = 0; k < 3; k++)
                {
                    var p = positions[indices[order[end] * 3 + k]];
                    lo = Vector3.Min(lo, p);
                    hi = Vector3.Max(hi, p);
                }
                end++;
            }
            tiles.Add(new MeshTile(first, end - first, lo, hi));
            first = end;
        }
        return (order, tiles.ToArray());
    }
}
