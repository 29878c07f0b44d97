/*
 * Checks that lofted shapes are solid: without holes, and with faces wound and lit from the
 * outside. Build makes a bevelled box, a tapered body and a concave outline, and the tests read
 * the finished triangles back instead of looking at how they were made. Volumes are summed from
 * signed tetrahedra, which holds for a closed surface, so the closure check comes first.
 */
using System.Numerics;
using Korvex.Media.Rendering.Meshes;

namespace Korvex.Media.Tests.Meshes;

public class LoftTests
{
    public static TheoryData<string> Shapes => new() { "box", "tapered", "concave" };

    /// <summary>
    /// The shapes cover different risks: the box has bevels alone, the tapered one changes width
    /// along its length and height, and the default one is concave and has its outline given in
    /// clockwise order.
    /// </summary>
    private static MeshData Build(string shape)
    {
        var b = new MeshBuilder();
        switch (shape)
        {
            case "box":
                Loft.Box(b, new Vector3(0.5f, 1f, -2f), new Vector3(2f, 1f, 4f), 0.1f);
                break;
            case "tapered":
                // A car-like side view, narrower at the nose and tail and at the top.
                Loft.Add(b, new Vector2[] { new(2f, 0.3f), new(2.1f, 0.7f), new(0.5f, 1.0f), new(-0.8f, 1.4f), new(-2f, 1.1f), new(-2f, 0.3f) },
                    new Vector2[] { new(-2f, 0.7f), new(-1.5f, 0.9f), new(1.5f, 0.9f), new(2.1f, 0.6f) }, 0.08f, topInset: 0.15f);
                break;
            default:
                // Given clockwise, with a notch cut into the underside (a wheel arch).
                Loft.Add(b, new Vector2[] { new(-2f, 0.2f), new(-2f, 1f), new(2f, 1f), new(2f, 0.2f), new(1f, 0.2f), new(0.6f, 0.6f), new(0.2f, 0.2f) },
                    new Vector2[] { new(0f, 0.8f) }, 0.05f);
                break;
        }
        return b.Build();
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Lofts_are_closed_with_each_face_turned_outward(string shape)
    {
        var mesh = Build(shape);
        var p = mesh.Positions;
        var idx = mesh.Indices;

        // Closed: welded by position, every edge is used once in each direction.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        // Faces that meet at an angle need their own copies of a corner to keep separate normals,
        // so indices do not match along a shared edge. Rounding to four decimals lets positions
        // that differ by a tiny error match.
        static Vector3 Weld(Vector3 v) => new(float.Round(v.X, 4), float.Round(v.Y, 4), float.Round(v.Z, 4));
        for (int t = 0; t < idx.Length; t += 3)
            for (int k = 0; k < 3; k++)
            {
                var key = (Weld(p[idx[t + k]]), Weld(p[idx[t + (k + 1) % 3]]));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        foreach (var ((a, b), count) in edges)
        {
            // A second use in the same direction means a doubled face or a neighbour wound the
            // wrong way round.
            Assert.Equal(1, count);
            Assert.True(edges.ContainsKey((b, a)), $"edge {a} to {b} has no neighbour: the surface has a hole");
        }

        // Outward: the enclosed volume (divergence theorem) is positive, and every stored normal
        // agrees with its triangle's winding.
        float volume = 0f;
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vector3 a = p[idx[t]], b = p[idx[t + 1]], c = p[idx[t + 2]];
            // Each triangle and the origin span a tetrahedron whose signed volume is a sixth of
            // this product. The parts outside the shape cancel, so the origin need not lie inside
            // it.
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
            var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // A dot product of 0.99 allows about 8 degrees between the stored normal and the true
            // face.
            Assert.True(Vector3.Dot(face, mesh.Normals[idx[t]]) > 0.99f, $"triangle {t / 3} is lit from the wrong side");
        }
        Assert.True(volume > 0f, $"volume {volume}: the faces point inward");
    }

    [Fact]
    public void A_bevelled_box_fills_its_size_less_the_bevels()
    {
        var mesh = Build("box");
        // Bevels cut into the box and do not add to it, so the bounds are the centre plus and
        // minus half the size: in x, 0.5 ± 1 gives -0.5 and 1.5.
        Assert.Equal(new Vector3(-0.5f, 0.5f, -4f), mesh.BoundsMin);
        Assert.Equal(new Vector3(1.5f, 1.5f, 0f), mesh.BoundsMax);
        float volume = 0f;
        var p = mesh.Positions;
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3) volume += Vector3.Dot(p[idx[t]], Vector3.Cross(p[idx[t + 1]], p[idx[t + 2]])) / 6f;
        // 8 m³ less the bevelled edges, a few per cent.
        Assert.InRange(volume, 7.4f, 7.99f);
    }

    [Fact]
    public void A_mirroring_transform_keeps_faces_outward()
    {
        // Scaling one axis by -1 turns each triangle's winding round, so the builder has to
        // reverse the corner order to keep faces outward.
        var b = new MeshBuilder { Transform = Matrix4x4.CreateScale(-1f, 1f, 1f) };
        Loft.Box(b, Vector3.Zero, Vector3.One, 0.05f);
        var mesh = b.Build();
        var p = mesh.Positions;
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var face = Vector3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]);
            // The box is centred on the origin, so the direction from the origin to a triangle's
            // middle points outward and can stand in for the expected normal. This would not hold
            // for a box placed elsewhere.
            var centroid = (p[idx[t]] + p[idx[t + 1]] + p[idx[t + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, centroid) > 0f);
        }
    }
}
