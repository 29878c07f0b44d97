using System.Numerics;

namespace Korvex.Physics;

/// <summary>
/// Moves a driven body after timed reports of where another peer's body was: the last pose is
/// carried forward to now by the reported velocities, and each physics step the body moves with
/// those velocities plus a share of its remaining error, so errors fade over a few steps instead
/// of showing as jumps; only an error past <see cref="SnapDistance"/> is jumped across (a teleport,
/// which drawing does not blend over).
/// </summary>
/// <remarks>
/// Nothing moves before the first pose: a copy that has not been reported stays where it was made.
/// Times are this peer's physics time (<c>Clock.PhysicsTime</c>); call <see cref="Step"/> from a
/// physics-step callback, before the world steps.
/// </remarks>
public sealed class BodyFollower(Body body)
{
    private Vector3 _position;
    private Quaternion _rotation;
    private double _at;
    private Vector3 _velocity;
    private Vector3 _angular;

    public Body Body { get; } = body;

    /// <summary>Share of the position error removed per second (a step removes step × rate of it, at most all).</summary>
    public float PositionRate { get; set; } = 20f;

    /// <summary>Share of the rotation error removed per second.</summary>
    public float RotationRate { get; set; } = 20f;

    /// <summary>An error larger than this, in metres, is jumped across instead of blended.</summary>
    public float SnapDistance { get; set; } = 8f;

    /// <summary>A report is carried forward at most this long: past it the copy waits where the report led.</summary>
    public float MaxExtrapolation { get; set; } = 0.5f;

    /// <summary>A pose has been reported: before that <see cref="Step"/> moves nothing.</summary>
    public bool HasPose { get; private set; }

    /// <summary>Jumps made so far.</summary>
    public int Snaps { get; private set; }

    /// <summary>The distance between the body and where the reports put it, at the last step.</summary>
    public float LastError { get; private set; }

    /// <summary>The newest reported pose and the physics time it held at.</summary>
    public void ReportPose(Vector3 position, Quaternion rotation, double at)
    {
        _position = position;
        _rotation = Quaternion.Normalize(rotation);
        _at = at;
        HasPose = true;
    }

    /// <summary>The velocities the body moves with between reports (world axes, angular in radians per second).</summary>
    public void ReportMotion(Vector3 velocity, Vector3 angular)
    {
        _velocity = velocity;
        _angular = angular;
    }

    /// <summary>Where the reports put the body at physics time <paramref name="now"/>.</summary>
    public (Vector3 Position, Quaternion Rotation) Expected(double now)
    {
        float age = float.Clamp((float)(now - _at), 0f, MaxExtrapolation);
        return (_position + _velocity * age, Advance(_rotation, _angular, age));
    }

    /// <summary>Sets the body's velocities for the coming step of <paramref name="dt"/> seconds that starts at <paramref name="now"/>; jumps when too far off.</summary>
    public void Step(double now, float dt)
    {
        if (!HasPose || !(dt > 0f)) return;
        var node = Body.Node;
        var (position, rotation) = Expected(now);
        var error = position - node.Position;
        LastError = error.Length();
        if (LastError > SnapDistance)
        {
            node.Teleport(position, rotation);
            Body.Velocity = _velocity;
            Body.AngularVelocity = _angular;
            Snaps++;
            return;
        }
        float positionShare = float.Clamp(dt * PositionRate, 0f, 1f);
        float rotationShare = float.Clamp(dt * RotationRate, 0f, 1f);
        // The body turns about its centre of mass, so the error that velocity must close is the centre's.
        var centre = Body.CenterOfMass;
        var centreError = error + Vector3.Transform(centre, rotation) - Vector3.Transform(centre, node.Rotation);
        Body.Velocity = _velocity + centreError * (positionShare / dt);
        Body.AngularVelocity = _angular + TurnBetween(node.Rotation, rotation) * (rotationShare / dt);
    }

    /// <summary>The rotation vector (axis times radians, world axes) that turns <paramref name="from"/> into <paramref name="to"/> the shorter way.</summary>
    public static Vector3 TurnBetween(Quaternion from, Quaternion to)
    {
        var turn = to * Quaternion.Conjugate(from);
        if (turn.W < 0f) turn = -turn;
        var axis = new Vector3(turn.X, turn.Y, turn.Z);
        float sin = axis.Length();
        if (sin < 1e-7f) return Vector3.Zero;
        return axis * (2f * float.Atan2(sin, turn.W) / sin);
    }

    /// <summary><paramref name="rotation"/> turned on by <paramref name="angular"/> for <paramref name="seconds"/>.</summary>
    public static Quaternion Advance(Quaternion rotation, Vector3 angular, float seconds)
    {
        float rate = angular.Length();
        if (rate * seconds < 1e-6f) return rotation;
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(angular / rate, rate * seconds) * rotation);
    }
}
