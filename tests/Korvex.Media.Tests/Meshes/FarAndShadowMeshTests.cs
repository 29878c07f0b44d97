/*
 * Checks the two reduced forms made from a full mesh: a convex hull for shadows and a coarser copy
 * for drawing far away. Build makes the sample meshes, and the tests walk the triangles of each
 * result to check its winding, its closure and how near it stays to the source. Both depend on
 * triangles whose corner order gives an outward cross product.
 */
using System.Numerics;
using Korvex.Media.Rendering;
using Korvex.Media.Rendering.Meshes;
using Korvex.Runtime.Maths;

namespace Korvex.Media.Tests.Meshes;

public class FarAndShadowMeshTests
{
    public static TheoryData<string> Meshes => new() { "car", "wheel", "box" };

    /// <summary>
    /// Any kind other than "wheel" and "box" gives the car: a lofted body in one colour with a box
    /// on top in another, so the colour check has more than one colour to find.
    /// </summary>
    private static MeshData Build(string kind)
    {
        if (kind == "wheel") return WheelShape.Build(0.34f, 0.22f, 5, 0.6f, Colors.Black, Colors.Grey);
        var b = new MeshBuilder { Color = Colors.Red };
        if (kind == "box")
        {
            Loft.Box(b, new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 2f), 0f);
            return b.Build();
        }
        Loft.Add(b, new Vector2[] { new(2f, 0.3f), new(2.1f, 0.7f), new(0.5f, 1.0f), new(-0.8f, 1.4f), new(-2f, 1.1f), new(-2f, 0.3f) },
            new Vector2[] { new(-2f, 0.7f), new(-1.5f, 0.9f), new(1.5f, 0.9f), new(2.1f, 0.6f) }, 0.08f, topInset: 0.15f);
        b.Color = Colors.Rgb(28, 38, 51);
        Loft.Box(b, new Vector3(0f, 1.2f, -0.2f), new Vector3(1.2f, 0.3f, 1f), 0.02f);
        return b.Build();
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void The_shadow_hull_is_small_closed_wound_outwards_and_hugs_the_mesh(string kind)
    {
        var mesh = Build(kind);
        var hull = ConvexHull.Around(mesh)!;
        // A quarter of the source's vertices is the limit, but never under eight, the number of
        // corners a plain box needs.
        Assert.True(hull.VertexCount <= Math.Max(8, mesh.VertexCount / 4), $"{hull.VertexCount} hull corners for {mesh.VertexCount} ({mesh.Positions.ToArray().Distinct().Count()} distinct)");
        // A point inside a convex shape lies behind each of its faces, so one inner point is
        // enough to tell outward from inward winding.
        var inside = hull.Centre;
        // Keyed by corner numbers in the direction of travel. This works because hull faces share
        // their corners; with separate copies per face no edge would find its partner.
        var edges = new Dictionary<(int, int), int>();
        float worst = 0f;
        var idx = hull.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vector3 a = hull.Positions[idx[t]], b = hull.Positions[idx[t + 1]], c = hull.Positions[idx[t + 2]];
            // The normal has length one, so the dot products below are distances in metres and can
            // be held against the 0.02 limit.
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            Assert.True(Vector3.Dot(n, a - inside) > 0f, $"triangle {t / 3} faces in");
            // Every mesh point lies inside each face's plane, or a hair out (corners are sampled).
            foreach (var p in mesh.Positions) worst = float.Max(worst, Vector3.Dot(n, p - a));
            for (int k = 0; k < 3; k++) edges[(idx[t + k], idx[t + (k + 1) % 3])] = t;
        }
        Assert.True(worst < 0.02f, $"a mesh point lies {worst} m outside the hull");
        // Closed: every edge is met once each way.
        Assert.All(edges.Keys, e => Assert.True(edges.ContainsKey((e.Item2, e.Item1)), $"edge {e} is open"));
    }

    [Fact]
    public void A_flat_mesh_has_no_shadow_hull()
    {
        // A single triangle encloses no volume, so the result is null, and callers must be ready
        // for that.
        var b = new MeshBuilder();
        b.Triangle(Vector3.Zero, Axes.Right, Axes.Forward);
        Assert.Null(ConvexHull.Around(b.Build()));
    }

    [Theory]
    [InlineData("car", 0.07f)]
    [InlineData("car", 0.15f)]
    [InlineData("wheel", 0.07f)]
    public void A_coarse_copy_is_smaller_keeps_the_colours_and_the_outline_and_faces_the_same_way(string kind, float cell)
    {
        var mesh = Build(kind);
        var coarse = MeshSimplifier.Simplified(mesh, cell);
        // The lower bound matters as much as the upper: an empty mesh would pass the triangle loop
        // without a single check.
        Assert.InRange(coarse.VertexCount, 1, mesh.VertexCount * 2 / 3);
        // Both sets of colours must match exactly, so merging vertices may not blend two colours
        // into a new one or lose one.
        Assert.Equal(mesh.Colors.ToArray().Distinct().Order(Comparer), coarse.Colors.ToArray().Distinct().Order(Comparer));
        Assert.True(Vector3.Distance(mesh.BoundsMin, coarse.BoundsMin) < cell && Vector3.Distance(mesh.BoundsMax, coarse.BoundsMax) < cell);
        var idx = coarse.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vector3 a = coarse.Positions[idx[t]], b = coarse.Positions[idx[t + 1]], c = coarse.Positions[idx[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // The cross product's length is twice the area, so this skips slivers under about 5e-7
            // square metres, whose direction is mostly rounding error.
            if (face.LengthSquared() < 1e-12f) continue;
            // Its corners' normals still agree with the face more than not.
            Assert.True(Vector3.Dot(face, coarse.Normals[idx[t]] + coarse.Normals[idx[t + 1]] + coarse.Normals[idx[t + 2]]) > 0f, $"triangle {t / 3} turned over");
        }
    }

    /// <summary>
    /// Vector4 has no order of its own, so the colours are compared by X, then Y, Z and W. Which
    /// order is used does not matter, as long as both lists are sorted alike.
    /// </summary>
    private static readonly Comparer<Vector4> Comparer = Comparer<Vector4>.Create((a, b) => (a.X, a.Y, a.Z, a.W).CompareTo((b.X, b.Y, b.Z, b.W)));
}
