using System.Numerics;

namespace Korvex.Physics;

/// <summary>A wheel's ground contact in the last substep; see <see cref="SuspensionWheel"/> for the slips.</summary>
public readonly struct WheelGround
{
    public WheelGround(Vector3 point, Vector3 normal, float forwardSlip, float sidewaysSlip, float force, Collider collider)
    {
        Point = point;
        Normal = normal;
        ForwardSlip = forwardSlip;
        SidewaysSlip = sidewaysSlip;
        Force = force;
        Collider = collider;
    }

    public Vector3 Point { get; }

    /// <summary>Ground normal; zero when the wheel is in the air.</summary>
    public Vector3 Normal { get; }

    /// <summary>Positive when the tyre surface turns faster than the ground passes under it.</summary>
    public float ForwardSlip { get; }

    /// <summary>Positive when the tyre slides toward the wheel's own right.</summary>
    public float SidewaysSlip { get; }

    /// <summary>Suspension load, newtons.</summary>
    public float Force { get; }

    public Collider Collider { get; }
}
