using System.Numerics;

namespace Korvex.Media.Rendering;

/// <summary>What the camera can see, in the game's frame, for throwing away parts before drawing them.</summary>
internal readonly struct ViewVolume
{
    private readonly Vector3 _eye, _forward, _left, _right, _top, _bottom;
    private readonly float _near, _far;

    /// <param name="fieldOfView">Vertical, in degrees.</param>
    public ViewVolume(Vector3 eye, Vector3 forward, Vector3 up, float fieldOfView, float aspect, float near, float far)
    {
        _eye = eye;
        _forward = forward;
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        float v = fieldOfView * float.Pi / 360f;
        float h = float.Atan(float.Tan(v) * aspect);
        // Inward normals of the four side planes through the eye.
        _left = forward * float.Sin(h) + right * float.Cos(h);
        _right = forward * float.Sin(h) - right * float.Cos(h);
        _bottom = forward * float.Sin(v) + up * float.Cos(v);
        _top = forward * float.Sin(v) - up * float.Cos(v);
        _near = near;
        _far = far;
    }

    /// <summary>Whether any of the ball at <paramref name="centre"/> may be in view (errs towards yes).</summary>
    public bool Sees(Vector3 centre, float radius)
    {
        var d = centre - _eye;
        float ahead = Vector3.Dot(d, _forward);
        return ahead >= _near - radius && ahead <= _far + radius
            && Vector3.Dot(d, _left) >= -radius && Vector3.Dot(d, _right) >= -radius
            && Vector3.Dot(d, _top) >= -radius && Vector3.Dot(d, _bottom) >= -radius;
    }

    /// <summary>The ball around a unit shape drawn through <paramref name="world"/> (row vectors).</summary>
    public static float Radius(in Matrix4x4 world)
    {
        float x = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        float y = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        float z = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        return 0.5f * float.Sqrt(x + y + z);
    }
}
