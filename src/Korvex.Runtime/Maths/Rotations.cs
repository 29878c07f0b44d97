using System.Numerics;

namespace Korvex.Runtime.Maths;

/// <summary>
/// Rotation helpers for our frame: +X right, +Y up, +Z forward. A positive angle about Y turns
/// forward towards right (clockwise seen from above); Euler angles apply Z, then X, then Y.
/// </summary>
public static class Rotations
{
    public const float DegToRad = float.Pi / 180f;
    public const float RadToDeg = 180f / float.Pi;

    public static Quaternion FromEuler(Vector3 degrees) => FromEuler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion FromEuler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Axes.Right, x * DegToRad);
        var qy = Quaternion.CreateFromAxisAngle(Axes.Up, y * DegToRad);
        var qz = Quaternion.CreateFromAxisAngle(Axes.Forward, z * DegToRad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        var f = Vector3.Transform(Axes.Forward, q);
        var r = Vector3.Transform(Axes.Right, q);
        var u = Vector3.Transform(Axes.Up, q);
        float x = float.Asin(Math.Clamp(-f.Y, -1f, 1f));
        float y, z;
        if (float.Abs(f.Y) < 0.99999f)
        {
            y = float.Atan2(f.X, f.Z);
            z = float.Atan2(r.Y, u.Y);
        }
        else
        {
            // Looking straight up or down: roll and yaw share an axis, give it all to yaw.
            z = 0f;
            y = float.Atan2(-r.Z, r.X);
        }
        return new Vector3(Wrap360(x * RadToDeg), Wrap360(y * RadToDeg), Wrap360(z * RadToDeg));
    }

    /// <summary>Wraps an angle in degrees into [0, 360).</summary>
    public static float Wrap360(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0f) a += 360f;
        return a >= 360f ? 0f : a;
    }

    /// <summary>Wraps an angle in degrees into (-180, 180].</summary>
    public static float Wrap180(float degrees)
    {
        float a = Wrap360(degrees);
        return a > 180f ? a - 360f : a;
    }

    /// <summary>The rotation whose forward is <paramref name="forward"/> and whose up leans towards <paramref name="up"/>.</summary>
    public static Quaternion Facing(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-12f)
        {
            // Up and forward are parallel: pick any right that is perpendicular.
            right = Vector3.Cross(float.Abs(forward.X) < 0.9f ? Axes.Right : Axes.Forward, forward);
            right = Vector3.Cross(forward, right);
        }
        right = Vector3.Normalize(right);
        var trueUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            trueUp.X, trueUp.Y, trueUp.Z, 0f,
            forward.X, forward.Y, forward.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Angle in degrees between two directions, 0 to 180.</summary>
    public static float AngleBetween(Vector3 a, Vector3 b)
    {
        float d = float.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f) return 0f;
        return float.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * RadToDeg;
    }
}
