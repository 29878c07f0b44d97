/*
 * Tests the reduced copies of meshes that are drawn from afar. Build makes a source shape,
 * MeshUpload.ErrorAt turns a viewing distance into an allowed error in metres, and
 * MeshSimplifier.Simplified makes the copy under test. The copies are then measured against the
 * source by brute force over the triangles, with the helpers at the end of the class: distance,
 * facing, open edges and extent by colour. Most bounds are one and a half times the error, so a
 * change to ErrorAt moves the limits of these tests as well.
 */
using System.Numerics;
using Korvex.Media.Rendering;
using Korvex.Media.Rendering.Meshes;
using Korvex.Runtime.Maths;

namespace Korvex.Media.Tests.Rendering;

public class FarCopyTests
{
    /// <summary>
    /// Looked up by exact equality in the copies, so the simplifier has to carry colours through
    /// without blending them.
    /// </summary>
    private static readonly Vector4 Paint = Colors.Red, Window = Colors.Rgb(28, 38, 51), Tyre = Colors.Black, Rim = Colors.Grey;

    /// <summary>
    /// "car" has no case of its own and is built by the default branch, as a misspelt kind would
    /// be. The wheel ignores the builder and its paint, because WheelShape takes its two colours
    /// directly.
    /// </summary>
    private static MeshData Build(string kind)
    {
        var b = new MeshBuilder { Color = Paint };
        switch (kind)
        {
            case "wheel":
                return WheelShape.Build(0.34f, 0.22f, 5, 0.6f, Tyre, Rim);
            case "drum":
                // Closed: the profile starts and ends on the axis.
                Revolve.Add(b, new Vector2[] { new(-0.5f, 0f), new(-0.5f, 0.3f), new(-0.4f, 0.45f), new(-0.2f, 0.5f), new(0.2f, 0.5f), new(0.4f, 0.45f), new(0.5f, 0.3f), new(0.5f, 0f) }, 24);
                return b.Build();
            case "bus":
                // A long bevelled box with a thin band of windows on each side.
                Loft.Box(b, new Vector3(0f, 1.5f, 0f), new Vector3(2.5f, 3f, 11f), 0.05f);
                b.Color = Window;
                for (int i = 0; i < 8; i++)
                {
                    // Boxes 1.05 m long start 1.25 m apart, leaving gaps of 0.2 m; the last runs
                    // from 3.95 to 5.0. Each passes right through the body, whose sides are at
                    // 1.25, and stands out 0.02 m on both, so one box gives the windows of both
                    // sides. The bottom face is asked for because the bus must have no open edges.
                    float z = -4.8f + i * 1.25f;
                    Extrusion.Box(b, new Vector3(-1.27f, 1.6f, z), new Vector3(1.27f, 2.4f, z + 1.05f), bottomFace: true);
                }
                return b.Build();
            default:
                Loft.Add(b, new Vector2[] { new(2f, 0.3f), new(2.1f, 0.7f), new(0.5f, 1.0f), new(-0.8f, 1.4f), new(-2f, 1.1f), new(-2f, 0.3f) },
                    new Vector2[] { new(-2f, 0.7f), new(-1.5f, 0.9f), new(1.5f, 0.9f), new(2.1f, 0.6f) }, 0.08f, topInset: 0.15f);
                b.Color = Window;
                Loft.Box(b, new Vector3(0f, 1.2f, -0.2f), new Vector3(1.2f, 0.3f, 1f), 0.02f);
                return b.Build();
        }
    }

    public static TheoryData<string, float> Copies()
    {
        var data = new TheoryData<string, float>();
        foreach (var kind in new[] { "wheel", "drum", "bus", "car" })
            foreach (float distance in new[] { 12f, 48f, 150f })
                data.Add(kind, distance);
        return data;
    }

    [Theory]
    [MemberData(nameof(Copies))]
    public void A_far_copy_stays_within_its_error_of_the_surface_both_ways(string kind, float distance)
    {
        var mesh = Build(kind);
        float error = MeshUpload.ErrorAt(distance);
        var copy = MeshSimplifier.Simplified(mesh, error);
        // Planes of a few faces meet at a copy's corners, so a corner may stand a little over the bound.
        float worstOut = copy.Positions.ToArray().Max(p => DistanceTo(mesh, p));
        // The other direction is needed too: a copy that lost a whole part would still have its
        // remaining corners on the source, and only the source's corners would show the gap.
        float worstIn = mesh.Positions.ToArray().Max(p => DistanceTo(copy, p));
        Assert.True(worstOut <= error * 1.5f, $"a corner of the copy is {worstOut:F3} m off the source (allowed {error:F3})");
        Assert.True(worstIn <= error * 1.5f, $"a source corner is {worstIn:F3} m off the copy (allowed {error:F3})");
    }

    [Theory]
    [MemberData(nameof(Copies))]
    public void No_face_turns_over_and_corners_face_their_faces(string kind, float distance)
    {
        var mesh = Build(kind);
        float error = MeshUpload.ErrorAt(distance);
        var copy = MeshSimplifier.Simplified(mesh, error);
        var idx = copy.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vector3 a = copy.Positions[idx[t]], b = copy.Positions[idx[t + 1]], c = copy.Positions[idx[t + 2]];
            // A triangle without area gives a normal of NaN here, and since comparisons with NaN
            // are false, it fails the check below. The limit of 0.5 lets a corner normal lean up
            // to 60 degrees from its face.
            var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(face, copy.Normals[idx[t + k]]) > 0.5f, $"triangle {t / 3} is lit from behind");
            // Some source surface within the error of its middle faces the same way (thin parts have both ways near).
            var middle = (a + b + c) / 3f;
            Assert.True(FacesNear(mesh, middle, face, error * 1.5f), $"triangle {t / 3} is turned over");
        }
    }

    /// <summary>
    /// The normals point down because the sound triangle 0, 1, 2 of the odd meshes winds that way:
    /// (1,0,0) x (0,0,1) is (0,-1,0).
    /// </summary>
    private static MeshData Raw(Vector3[] at, int[] indices) =>
        new(at, at.Select(_ => -Axes.Up).ToArray(), at.Select(_ => Paint).ToArray(), indices);

    /// <summary>
    /// The flat case has one triangle with its corners in a line and one that repeats a corner, so
    /// neither has area. In the last two cases corner 3 is the bad one, and only triangle 0, 1, 2
    /// does without it, hence the one face expected.
    /// </summary>
    private static MeshData Odd(string kind) => kind switch
    {
        "empty" => Raw([], []),
        "one triangle" => Raw([new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 0f, 1f)], [0, 1, 2]),
        "flat triangles only" => Raw([new(0f, 0f, 0f), new(1f, 0f, 0f), new(2f, 0f, 0f)], [0, 1, 2, 0, 0, 1]),
        "a corner not a number" => Raw([new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 0f, 1f), new(float.NaN, 0f, 0f)], [0, 1, 2, 0, 3, 1, 3, 2, 0]),
        _ => Raw([new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 0f, 1f), new(float.PositiveInfinity, 0f, 0f)], [0, 1, 2, 0, 3, 1]),
    };

    [Theory]
    [InlineData("empty", 0)]
    [InlineData("one triangle", 1)]
    [InlineData("flat triangles only", 0)]
    [InlineData("a corner not a number", 1)]
    [InlineData("a corner at infinity", 1)]
    public void Odd_meshes_give_a_copy_of_their_sound_faces_only(string kind, int faces)
    {
        var copy = MeshSimplifier.Simplified(Odd(kind), MeshUpload.ErrorAt(48f));
        Assert.Equal(faces, copy.TriangleCount);
        // One sum covers all three components, since a NaN or an infinity in any of them leaves
        // the sum not finite.
        foreach (var v in copy.Positions) Assert.True(float.IsFinite(v.X + v.Y + v.Z), $"a corner at {v}");
        foreach (var n in copy.Normals) Assert.True(float.IsFinite(n.X + n.Y + n.Z), $"a normal of {n}");
    }

    [Theory]
    [InlineData("drum")]
    [InlineData("bus")]
    [InlineData("car")]
    public void A_closed_part_stays_closed(string kind)
    {
        var mesh = Build(kind);
        // The source has to be closed itself, or open edges in a copy would say nothing about the
        // simplifier.
        Assert.Empty(OpenEdges(mesh));
        foreach (float distance in new[] { 12f, 48f, 150f, 600f })
            Assert.Empty(OpenEdges(MeshSimplifier.Simplified(mesh, MeshUpload.ErrorAt(distance))));
    }

    [Theory]
    [InlineData("bus", 48f)]
    [InlineData("bus", 150f)]
    [InlineData("car", 48f)]
    [InlineData("wheel", 48f)]
    public void Colours_stay_on_their_faces(string kind, float distance)
    {
        var mesh = Build(kind);
        float error = MeshUpload.ErrorAt(distance);
        var copy = MeshSimplifier.Simplified(mesh, error);
        var colours = mesh.Colors.ToArray().Distinct().ToArray();
        // Equal counts catch a colour that vanished as well as a new one made by mixing two.
        Assert.Equal(colours.Length, copy.Colors.ToArray().Distinct().Count());
        foreach (var colour in colours)
        {
            // Extents are compared colour by colour, because a window band could shrink or slide
            // along the body without changing the extent of the whole mesh.
            var (min, max) = BoundsOf(mesh, colour);
            var (cmin, cmax) = BoundsOf(copy, colour);
            Assert.True(Vector3.Distance(min, cmin) <= error * 1.5f && Vector3.Distance(max, cmax) <= error * 1.5f,
                $"{colour} spans {cmin}..{cmax}, was {min}..{max}");
        }
        // Each triangle of a colour lies on the source's faces of that colour.
        var idx = copy.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var middle = (copy.Positions[idx[t]] + copy.Positions[idx[t + 1]] + copy.Positions[idx[t + 2]]) / 3f;
            // The first corner's colour stands for the triangle, both here and inside DistanceTo.
            float off = DistanceTo(mesh, middle, copy.Colors[idx[t]]);
            Assert.True(off <= error * 1.5f, $"a {copy.Colors[idx[t]]} triangle is {off:F3} m from any face of its colour");
        }
    }

    [Theory]
    [InlineData(24f, 12)]
    [InlineData(48f, 8)]
    [InlineData(96f, 5)]  // four and a half pixels across
    public void A_wheel_stays_round(float distance, int sides)
    {
        var copy = MeshSimplifier.Simplified(Build("wheel"), MeshUpload.ErrorAt(distance));
        // Seen from the side, the tyre's outline: the distinct directions of its outermost corners.
        var directions = new HashSet<int>();
        for (int i = 0; i < copy.VertexCount; i++)
        {
            var p = copy.Positions[i];
            // The wheel turns about X, so its outline lies in Y and Z. With an outer radius of
            // 0.34 m, the 0.3 m limit leaves out the tyre's inner corners.
            if (copy.Colors[i] != Tyre || new Vector2(p.Y, p.Z).Length() < 0.3f) continue;
            // Directions fall into steps of 4 degrees, so 45 degrees gives 11.25 and counts as 11.
            // Corners at the same angle on both sides of the tyre thus count once.
            directions.Add((int)float.Round(float.Atan2(p.Z, p.Y) * 180f / float.Pi / 4f));
        }
        Assert.True(directions.Count >= sides, $"the tyre has {directions.Count} sides at {distance} m");
        // The rim is still there, in front of the tyre's hole.
        Assert.Contains(copy.Colors.ToArray(), c => c == Rim);
    }

    [Theory]
    [InlineData("wheel", 0.3f)]
    [InlineData("car", 0.3f)]
    // Eight window boxes of twelve triangles each, whose sides are too deep to go.
    [InlineData("bus", 0.7f)]
    public void Triangles_fall_with_distance_and_the_copy_is_the_same_each_time(string kind, float farthestShare)
    {
        var mesh = Build(kind);
        // Starts at the source's own count, so the nearest copy may not have more triangles than
        // the source. The loop relies on DetailDistances running from near to far, which also
        // leaves the farthest count in this variable for the last check.
        int last = mesh.TriangleCount;
        foreach (float distance in MeshUpload.DetailDistances)
        {
            var copy = MeshSimplifier.Simplified(mesh, MeshUpload.ErrorAt(distance));
            Assert.True(copy.TriangleCount <= last, $"{copy.TriangleCount} triangles at {distance} m, {last} nearer");
            last = copy.TriangleCount;
            var again = MeshSimplifier.Simplified(mesh, MeshUpload.ErrorAt(distance));
            // Compared exactly and in order, so a simplifier whose result depended on anything but
            // the mesh and the error would fail.
            Assert.Equal(copy.Positions.ToArray(), again.Positions.ToArray());
            Assert.Equal(copy.Indices.ToArray(), again.Indices.ToArray());
        }
        Assert.True(last <= mesh.TriangleCount * farthestShare, $"{last} of {mesh.TriangleCount} triangles left at the farthest copy");
    }

    /// <summary>
    /// Counts directed edges. Two neighbours with the same winding run along their shared edge in
    /// opposite directions, so on a closed surface an edge occurs as often as its reverse. A lone
    /// triangle has three edges with no reverse and returns all three.
    /// </summary>
    private static List<(Vector3, Vector3)> OpenEdges(MeshData mesh)
    {
        // By place, not index: flat-shaded faces have corners of their own.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
            for (int k = 0; k < 3; k++)
            {
                var key = (Rounded(mesh.Positions[idx[t + k]]), Rounded(mesh.Positions[idx[t + (k + 1) % 3]]));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        // Comparing counts rather than mere presence lets four faces meet at one edge, as long as
        // two run each way. An edge whose ends round to one place is its own reverse and never
        // counts as open.
        return edges.Keys.Where(e => edges.GetValueOrDefault((e.Item2, e.Item1)) != edges[e]).ToList();
    }

    /// <summary>
    /// To a thousandth of a metre, so that float noise between separately computed corners does not
    /// split one place into two.
    /// </summary>
    private static Vector3 Rounded(Vector3 p) => new(float.Round(p.X, 3), float.Round(p.Y, 3), float.Round(p.Z, 3));

    /// <summary>
    /// For a colour the mesh lacks, the minimum stays at the largest float and the maximum at the
    /// smallest, which no bound on the distance between extents can pass.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) BoundsOf(MeshData mesh, Vector4 colour)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < mesh.VertexCount; i++)
            if (mesh.Colors[i] == colour)
            {
                min = Vector3.Min(min, mesh.Positions[i]);
                max = Vector3.Max(max, mesh.Positions[i]);
            }
        return (min, max);
    }

    /// <summary>
    /// Measures to whole triangles, not just their corners, so a corner in the middle of a large
    /// face is at distance zero. Triangles with almost no area are passed over because Closest
    /// would divide by nearly zero. With no triangle left to measure, the result is float.MaxValue,
    /// so an empty copy fails its bound.
    /// </summary>
    private static float DistanceTo(MeshData mesh, Vector3 p, Vector4? colour = null)
    {
        float best = float.MaxValue;
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vector3 a = mesh.Positions[idx[t]], b = mesh.Positions[idx[t + 1]], c = mesh.Positions[idx[t + 2]];
            if ((colour is null || mesh.Colors[idx[t]] == colour) && Vector3.Cross(b - a, c - a).LengthSquared() > 1e-12f)
                best = float.Min(best, Vector3.Distance(p, Closest(a, b, c, p)));
        }
        return best;
    }

    private static bool FacesNear(MeshData mesh, Vector3 p, Vector3 facing, float within)
    {
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vector3 a = mesh.Positions[idx[t]], b = mesh.Positions[idx[t + 1]], c = mesh.Positions[idx[t + 2]];
            var n = Vector3.Cross(b - a, c - a);
            // Only the sign of the dot product matters, so the normal is not scaled to unit
            // length; anything less than 90 degrees apart counts as the same way.
            if (n.LengthSquared() > 1e-12f && Vector3.Dot(n, facing) > 0f && Vector3.Distance(p, Closest(a, b, c, p)) <= within) return true;
        }
        return false;
    }

    /// <summary>The point of triangle abc nearest p, from the regions of the triangle's plane.</summary>
    private static Vector3 Closest(Vector3 a, Vector3 b, Vector3 c, Vector3 p)
    {
        // The triangle must have area, which both callers check first. The tests below try corners
        // and edges in turn, and the inside of the triangle is what remains.
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        // Nearest to edge ab. For a (0,0,0), b (4,0,0), c (0,0,4) and p (1,0,-2), d1 is 4, d3 is
        // -12 and vc is -128, so the point lies 4/16 along ab, at (1,0,0).
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + d1 / (d1 - d3) * ab;
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + d2 / (d2 - d6) * ac;
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (d4 - d3) / (d4 - d3 + (d5 - d6)) * (c - b);
        // va, vb and vc are the weights of a, b and c before scaling; their sum is the squared
        // length of ab x ac, which is zero for a flat triangle.
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
