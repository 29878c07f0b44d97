using System.Numerics;
using Korvex.Media.Rendering;
using Korvex.Runtime.Maths;

namespace Korvex.Media.Tests.Rendering;

public class CullingAndGeometryTests
{
    // A camera at the origin looking along +Z, 60° tall, 16:9, seeing from 0.1 to 100 m.
    private static readonly ViewVolume View = new(Vector3.Zero, Axes.Forward, Axes.Up, 60f, 16f / 9f, 0.1f, 100f);

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]     // straight ahead
    [InlineData(0f, 0f, -10f, 0.5f, false)]   // behind
    [InlineData(0f, 0f, -0.3f, 0.5f, true)]   // behind the eye but reaching past the near plane
    [InlineData(0f, 0f, 150f, 1f, false)]     // beyond the far plane
    [InlineData(0f, 0f, 100.5f, 1f, true)]    // just reaching back inside it
    [InlineData(9.5f, 0f, 10f, 0.5f, true)]   // right of centre, within the wide horizontal view (46° half-angle)
    [InlineData(11.5f, 0f, 10f, 0.5f, false)] // ... and just past it
    [InlineData(-30f, 0f, 10f, 0.5f, false)]  // far off to the left
    [InlineData(-30f, 0f, 10f, 20f, true)]    // ... unless it is big enough to reach in
    [InlineData(0f, 10f, 10f, 0.5f, false)]   // above the 30° upper edge
    [InlineData(0f, -5f, 10f, 0.5f, true)]    // below centre, within it
    public void A_ball_is_seen_only_when_part_of_it_lies_inside_the_view(float x, float y, float z, float radius, bool seen) =>
        Assert.Equal(seen, View.Sees(new Vector3(x, y, z), radius));

    [Fact]
    public void The_ball_around_a_shape_covers_its_scaled_corners()
    {
        var world = Matrix4x4.CreateScale(2f, 4f, 4f) * Matrix4x4.CreateFromYawPitchRoll(0.4f, 0.2f, 0f);
        Assert.Equal(3f, ViewVolume.Radius(world), 4);
    }

    public static TheoryData<string> Kinds => new() { "box", "cylinder", "sphere", "plane", "welded box", "welded sphere" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Unit_shapes_are_closed_around_their_centre_with_every_triangle_facing_out(string kind)
    {
        var g = kind switch
        {
            "box" => ShapeGeometry.Box(),
            "cylinder" => ShapeGeometry.Cylinder(12),
            "sphere" => ShapeGeometry.Sphere(9, 12),
            "welded box" => ShapeGeometry.Box().Welded(),
            "welded sphere" => ShapeGeometry.Sphere(9, 12).Welded(),
            _ => ShapeGeometry.Plane(),
        };
        if (kind == "welded box") Assert.Equal(8, g.VertexCount);
        Assert.Equal(0, g.Indices.Length % 3);
        Assert.All(g.Indices, i => Assert.InRange(i, 0, g.VertexCount - 1));
        Assert.All(g.Positions, p => Assert.InRange(p.Length(), 0f, float.Sqrt(0.75f) + 1e-4f));
        for (int t = 0; t < g.Indices.Length; t += 3)
        {
            Vector3 a = g.Positions[g.Indices[t]], b = g.Positions[g.Indices[t + 1]], c = g.Positions[g.Indices[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-6f, $"{kind}: triangle {t / 3} has no area");
            // Counter-clockwise seen from outside, as back-face culling expects; the plane faces up.
            var outward = kind == "plane" ? Axes.Up : (a + b + c) / 3f;
            Assert.True(Vector3.Dot(face, outward) > 0f, $"{kind}: triangle {t / 3} faces in");
            Assert.True(Vector3.Dot(g.Normals[g.Indices[t]], outward) > 0f, $"{kind}: normal of triangle {t / 3} points in");
        }
    }
}
