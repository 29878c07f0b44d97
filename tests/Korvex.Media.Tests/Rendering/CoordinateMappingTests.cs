/*
 * Checks that CoordinateMapping keeps the picture unmirrored when game-space values are given to a
 * right-handed camera. Ndc maps the camera and a point and projects the point, and the first two
 * tests read its side of the screen from the signs of the result. The last test uses no camera:
 * mapping a transformed point has to equal transforming the mapped point, or objects would turn
 * and move differently from their points.
 */
using System.Numerics;
using Korvex.Media.Rendering;
using Korvex.Runtime.Maths;

namespace Korvex.Media.Tests.Rendering;

/// <summary>The picture must not come out mirrored when the game's left-handed frame is drawn by a right-handed library.</summary>
public class CoordinateMappingTests
{
    /// <summary>Where a game-space point lands in normalised device coordinates, through the library's right-handed camera.</summary>
    private static Vector3 Ndc(Vector3 eye, Quaternion look, Vector3 point)
    {
        var forward = Vector3.Transform(Axes.Forward, look);
        var up = Vector3.Transform(Axes.Up, look);
        var view = Matrix4x4.CreateLookAt(CoordinateMapping.Point(eye), CoordinateMapping.Point(eye + forward), CoordinateMapping.Direction(up));
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(1f, 16f / 9f, 0.1f, 1000f);
        var clip = Vector4.Transform(new Vector4(CoordinateMapping.Point(point), 1f), view * projection);
        // W is the depth ahead of the camera. A point 10 m behind would have a negative W and a Z
        // of about 1.01, which is how the range check on Z catches it.
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(200f)]
    public void Right_of_the_camera_is_drawn_on_the_right_and_up_is_up(float yaw)
    {
        var look = Rotations.FromEuler(0f, yaw, 0f);
        var eye = new Vector3(3f, 1f, -2f);
        var ahead = eye + Vector3.Transform(new Vector3(0f, 0f, 10f), look);
        var right = Vector3.Transform(Axes.Right, look);
        var centre = Ndc(eye, look, ahead);
        Assert.Equal(0f, centre.X, 4);
        Assert.InRange(centre.Z, -1f, 1f); // in front of the camera
        // At 10 m the half width of the view is 10 * tan(0.5) * 16/9, about 9.7 m, so 2 m to the
        // side lands near 0.21.
        Assert.True(Ndc(eye, look, ahead + right * 2f).X > 0.1f);
        Assert.True(Ndc(eye, look, ahead - right * 2f).X < -0.1f);
        Assert.True(Ndc(eye, look, ahead + Axes.Up * 2f).Y > 0.1f);
    }

    [Fact]
    public void A_node_at_plus_x_seen_looking_along_plus_z_is_on_the_right()
    {
        Assert.True(Ndc(Vector3.Zero, Quaternion.Identity, new Vector3(1f, 0f, 5f)).X > 0f);
    }

    [Fact]
    public void Rotations_and_transforms_map_consistently_with_points()
    {
        var q = Rotations.FromEuler(30f, 75f, -20f);
        var m = Matrix4x4.CreateScale(2f, 1f, 3f) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(4f, -1f, 7f);
        var v = new Vector3(0.3f, -1.2f, 2.5f);
        AssertClose(CoordinateMapping.Point(Vector3.Transform(v, q)), Vector3.Transform(CoordinateMapping.Point(v), CoordinateMapping.Rotation(q)));
        AssertClose(CoordinateMapping.Point(Vector3.Transform(v, m)), Vector3.Transform(CoordinateMapping.Point(v), CoordinateMapping.Transform(m)));
        // Same determinant: winding and culling are not flipped.
        Assert.Equal(m.GetDeterminant(), CoordinateMapping.Transform(m).GetDeterminant(), 3);
        // The drawing layout is the transpose (column vectors).
        var drawn = CoordinateMapping.ForDrawing(Matrix4x4.CreateTranslation(1f, 2f, 3f));
        // Z alone changes sign, and the offset sits in the fourth column instead of the M41 to M43
        // where System.Numerics keeps it.
        Assert.Equal((1f, 2f, -3f), (drawn.M14, drawn.M24, drawn.M34));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
