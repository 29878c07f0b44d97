/*
 * Builds the vertices and triangles of the box, cylinder, sphere and plane that the renderer
 * copies into its batches. A factory method adds vertices to a Builder and then names triangles by
 * index together with an outward direction, from which the Builder settles the winding. Build
 * turns the lists into arrays, and Welded derives a second shape with fewer vertices from a
 * finished one.
 */
using System.Numerics;
using Korvex.Runtime.Maths;

namespace Korvex.Media.Rendering;

/// <summary>
/// The indexed triangles of a unit shape (centred, 1 across), in the drawing library's frame with
/// counter-clockwise front faces; merged batches copy them out transformed. Cylinders are one band
/// tall, so a round part costs a few dozen vertices instead of the library's stacked mesh.
/// </summary>
internal sealed class ShapeGeometry
{
    /// <summary>
    /// Positions and Normals run in parallel, one entry per vertex; Indices holds three entries per
    /// triangle.
    /// </summary>
    public readonly Vector3[] Positions;
    public readonly Vector3[] Normals;
    public readonly ushort[] Indices;

    private ShapeGeometry(List<Vector3> positions, List<Vector3> normals, List<int> indices)
    {
        Positions = positions.ToArray();
        Normals = normals.ToArray();
        // Indices are narrowed to 16 bits, so a shape has to stay within 65,536 vertices; a sphere
        // has (rings + 1) × (slices + 1).
        Indices = indices.Select(i => (ushort)i).ToArray();
    }

    private ShapeGeometry(Vector3[] positions, Vector3[] normals, ushort[] indices)
    {
        Positions = positions;
        Normals = normals;
        Indices = indices;
    }

    /// <summary>
    /// The same triangles with corners at the same place shared (their normals averaged): for
    /// flat-coloured shadows, where normals do not matter, a box needs 8 vertices instead of 24.
    /// </summary>
    public ShapeGeometry Welded()
    {
        // Keyed by exact position, so corners that differ by a rounding error stay separate.
        var at = new Dictionary<Vector3, int>();
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var remap = new ushort[Positions.Length];
        for (int i = 0; i < Positions.Length; i++)
        {
            if (!at.TryGetValue(Positions[i], out int k))
            {
                k = positions.Count;
                at.Add(Positions[i], k);
                positions.Add(Positions[i]);
                normals.Add(Vector3.Zero);
            }
            // Summed and not scaled back to length 1: a box corner, shared by three faces, ends up
            // about 1.73 long.
            normals[k] += Normals[i];
            remap[i] = (ushort)k;
        }
        return new ShapeGeometry(positions.ToArray(), normals.ToArray(), Indices.Select(i => remap[i]).ToArray());
    }

    public int VertexCount => Positions.Length;

    public static ShapeGeometry Box()
    {
        var b = new Builder();
        Span<Vector3> axes = [Axes.Right, Axes.Up, Axes.Forward];
        for (int a = 0; a < 3; a++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                // The other two axes span the face. For a = 0 and sign = 1 the normal is Right, u
                // is half of Up and v half of Forward. Faces do not share vertices, as each corner
                // needs the normal of its own face.
                var n = axes[a] * sign;
                var u = axes[(a + 1) % 3] * 0.5f;
                var v = axes[(a + 2) % 3] * 0.5f;
                var c = n * 0.5f;
                int first = b.Count;
                b.Vertex(c - u - v, n);
                b.Vertex(c + u - v, n);
                b.Vertex(c + u + v, n);
                b.Vertex(c - u + v, n);
                b.Triangle(first, first + 1, first + 2, n);
                b.Triangle(first, first + 2, first + 3, n);
            }
        return b.Build();
    }

    /// <summary>Upright, from y −0.5 to 0.5, with flat caps.</summary>
    public static ShapeGeometry Cylinder(int slices)
    {
        var b = new Builder();
        int side = b.Count;
        // One column more than there are slices: the last repeats the first, so the side closes
        // without wrapping indices. Column i has its bottom vertex at side + 2i and its top one
        // right after.
        for (int i = 0; i <= slices; i++)
        {
            var d = Around(i, slices);
            b.Vertex(d * 0.5f + new Vector3(0f, -0.5f, 0f), d);
            b.Vertex(d * 0.5f + new Vector3(0f, 0.5f, 0f), d);
        }
        for (int i = 0; i < slices; i++)
        {
            int k = side + i * 2;
            // The sum of the two column directions points out through the middle of the facet.
            var outward = Around(i, slices) + Around(i + 1, slices);
            b.Triangle(k, k + 2, k + 3, outward);
            b.Triangle(k, k + 3, k + 1, outward);
        }
        for (int sign = -1; sign <= 1; sign += 2)
        {
            var n = new Vector3(0f, sign, 0f);
            int centre = b.Count;
            // The caps have vertices of their own, because their normals point up or down and not
            // outwards: the centre first, then the rim.
            b.Vertex(n * 0.5f, n);
            for (int i = 0; i <= slices; i++) b.Vertex(Around(i, slices) * 0.5f + n * 0.5f, n);
            for (int i = 0; i < slices; i++) b.Triangle(centre, centre + 1 + i, centre + 2 + i, n);
        }
        return b.Build();
    }

    public static ShapeGeometry Sphere(int rings, int slices)
    {
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            // Ring 0 is the top pole and the last ring the bottom one. A pole is repeated once per
            // column, which keeps the grid regular.
            float polar = float.Pi * r / rings;
            for (int i = 0; i <= slices; i++)
            {
                var d = Around(i, slices) * float.Sin(polar) + new Vector3(0f, float.Cos(polar), 0f);
                b.Vertex(d * 0.5f, d);
            }
        }
        int row = slices + 1;
        for (int r = 0; r < rings; r++)
            for (int i = 0; i < slices; i++)
            {
                // With 12 slices a row holds 13 vertices, so r = 1 and i = 2 give a = 15 and c =
                // 28 just below it.
                int a = r * row + i, c = a + row;
                var outward = b.PositionOf(a) + b.PositionOf(a + 1) + b.PositionOf(c) + b.PositionOf(c + 1);
                // The pole rows have a zero-area half; it is dropped.
                if (r > 0) b.Triangle(a, a + 1, c + 1, outward);
                // In the last row c and c + 1 both lie on the bottom pole, so this half has no
                // area; in the first row the same holds for a and a + 1 in the other half.
                if (r < rings - 1) b.Triangle(a, c + 1, c, outward);
            }
        return b.Build();
    }

    /// <summary>Flat in XZ, facing up.</summary>
    public static ShapeGeometry Plane()
    {
        var b = new Builder();
        var n = Axes.Up;
        b.Vertex(new Vector3(-0.5f, 0f, -0.5f), n);
        b.Vertex(new Vector3(0.5f, 0f, -0.5f), n);
        b.Vertex(new Vector3(0.5f, 0f, 0.5f), n);
        b.Vertex(new Vector3(-0.5f, 0f, 0.5f), n);
        b.Triangle(0, 1, 2, n);
        b.Triangle(0, 2, 3, n);
        return b.Build();
    }

    private static Vector3 Around(int i, int slices)
    {
        // i may equal slices, which gives the full turn that closes an outline.
        float a = float.Tau * i / slices;
        return new Vector3(float.Cos(a), 0f, float.Sin(a));
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _positions = new(), _normals = new();
        private readonly List<int> _indices = new();

        public int Count => _positions.Count;

        public Vector3 PositionOf(int i) => _positions[i];

        public void Vertex(Vector3 p, Vector3 n)
        {
            _positions.Add(p);
            _normals.Add(n);
        }

        /// <summary>Adds the triangle wound to face <paramref name="outward"/>.</summary>
        public void Triangle(int a, int b, int c, Vector3 outward)
        {
            // The cross product points to the side from which a, b, c run counter-clockwise; if
            // that is against outward, two corners swap. Plane's 0, 1, 2 has a cross product
            // pointing down and is stored as 0, 2, 1. Callers can therefore list corners in either
            // order, but outward has to be on the correct side.
            var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            if (Vector3.Dot(face, outward) < 0f) (b, c) = (c, b);
            _indices.Add(a);
            _indices.Add(b);
            _indices.Add(c);
        }

        public ShapeGeometry Build() => new(_positions, _normals, _indices);
    }
}
