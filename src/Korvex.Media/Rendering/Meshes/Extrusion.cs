using System.Numerics;

namespace Korvex.Media.Rendering.Meshes;

/// <summary>Prisms: a footprint outline in (x, z) raised from one height to another.</summary>
public static class Extrusion
{
    /// <param name="footprint">Outline as (x, z) points, either direction, simple.</param>
    /// <param name="bottomFace">Close the underside too (off for anything standing on the ground).</param>
    public static void Add(MeshBuilder to, IReadOnlyList<Vector2> footprint, float bottom, float top, bool bottomFace = false)
    {
        // Anticlockwise in (x, z) is clockwise seen from above (+Y) in the game's left-handed frame.
        var ring = Polygon2.Anticlockwise(footprint);
        int n = ring.Count;
        if (n < 3) throw new ArgumentException("a footprint needs at least three points", nameof(footprint));
        for (int i = 0; i < n; i++)
        {
            Vector2 a = ring[i], b = ring[(i + 1) % n];
            to.Quad(new Vector3(a.X, bottom, a.Y), new Vector3(a.X, top, a.Y), new Vector3(b.X, top, b.Y), new Vector3(b.X, bottom, b.Y));
        }
        var tris = Polygon2.Triangulate(ring);
        for (int k = 0; k < tris.Count; k += 3)
        {
            Vector2 a = ring[tris[k]], b = ring[tris[k + 1]], c = ring[tris[k + 2]];
            to.Triangle(new Vector3(a.X, top, a.Y), new Vector3(c.X, top, c.Y), new Vector3(b.X, top, b.Y));
            if (bottomFace) to.Triangle(new Vector3(a.X, bottom, a.Y), new Vector3(b.X, bottom, b.Y), new Vector3(c.X, bottom, c.Y));
        }
    }

    /// <summary>An axis-aligned box (sharp edges) from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static void Box(MeshBuilder to, Vector3 min, Vector3 max, bool bottomFace = false)
    {
        Vector2[] footprint = { new(min.X, min.Z), new(max.X, min.Z), new(max.X, max.Z), new(min.X, max.Z) };
        Add(to, footprint, min.Y, max.Y, bottomFace);
    }

    /// <summary>A flat upward-facing quad at height <paramref name="y"/> (road paint, decals).</summary>
    public static void Patch(MeshBuilder to, Vector2 min, Vector2 max, float y) =>
        to.Quad(new Vector3(min.X, y, min.Y), new Vector3(min.X, y, max.Y), new Vector3(max.X, y, max.Y), new Vector3(max.X, y, min.Y));
}
