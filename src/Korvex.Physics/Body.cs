using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Korvex.Runtime.Scene;

namespace Korvex.Physics;

/// <summary>
/// A rigid body on a node. Its shape is every <see cref="Collider"/> on its node and on
/// descendants that have no body of their own. The node follows the body after each step;
/// moving the node from code teleports the body. Hiding or removing the node takes the body
/// out of the world.
/// </summary>
/// <remarks>
/// A collider keeps the place on the body it had when it joined; changing its size or
/// <see cref="Collider.Center"/> rebuilds the body's shape. <see cref="Mode"/> says whether the
/// simulation, game code (<see cref="BodyMode.Driven"/>) or nothing (<see cref="BodyMode.Frozen"/>)
/// moves it; the last two push simulated bodies out of their way without being pushed.
/// </remarks>
public sealed class Body : Component
{
    private float _mass = 1f;
    private Vector3 _centerOfMass;
    private bool _centerOfMassSet;
    private float _linearDrag;
    private float _angularDrag = 0.05f;
    private float _airDrag;
    private BodyMode _mode;
    private bool _useGravity = true;
    private bool _freezeRotation;

    internal PhysicsWorld? World;
    internal RigidBody? Rigid;
    internal readonly List<Collider> Colliders = new();
    internal readonly List<SuspensionWheel> Wheels = new();
    internal bool ShapesDirty;
    internal int PoseVersion;
    internal float RestTime; // seconds a car on wheels has stood still

    // Pushes given since the last step, spread over the next one.
    internal Vector3 PendingForce;
    internal Vector3 PendingTorque;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive");
            _mass = value;
            ShapesDirty = true;
        }
    }

    /// <summary>Centre of mass in the node's frame. Until set, the centre of the colliders' volume.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            _centerOfMass = value;
            _centerOfMassSet = true;
            ShapesDirty = true;
        }
    }

    internal bool CenterOfMassSet => _centerOfMassSet;

    internal void SetComputedCenterOfMass(Vector3 c) => _centerOfMass = c;

    /// <summary>Fraction of velocity lost per second is about this (v′ = −drag·v), whatever the step.</summary>
    public float LinearDrag
    {
        get => _linearDrag;
        set { _linearDrag = float.Max(0f, value); World?.ApplyDamping(this); }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = float.Max(0f, value); World?.ApplyDamping(this); }
    }

    /// <summary>
    /// N per (m/s)²: the air pulls against the velocity with this times the speed squared (half the
    /// air's density times drag coefficient times frontal area; about 0.4 for a road car). Unlike
    /// <see cref="LinearDrag"/> it hardly matters at town speeds and holds a fast car back.
    /// </summary>
    public float AirDrag
    {
        get => _airDrag;
        set => _airDrag = float.IsFinite(value) ? float.Max(0f, value) : _airDrag;
    }

    public BodyMode Mode
    {
        get => _mode;
        set
        {
            if (_mode == value) return;
            var was = _mode;
            _mode = value;
            if (Rigid is not { } r) return;
            r.MotionType = value == BodyMode.Simulated ? MotionType.Dynamic : MotionType.Kinematic;
            // A body set moving by code must not fall asleep while it moves.
            r.DeactivationTime = value == BodyMode.Driven ? TimeSpan.MaxValue : TimeSpan.FromSeconds(1);
            if (value == BodyMode.Frozen)
            {
                r.Velocity = JVector.Zero;
                r.AngularVelocity = JVector.Zero;
            }
            if (was != BodyMode.Simulated && value == BodyMode.Simulated) ShapesDirty = true; // mass and inertia again
            WakeUp();
        }
    }

    /// <summary>Not <see cref="BodyMode.Simulated"/>; setting it freezes or releases the body.</summary>
    public bool IsKinematic
    {
        get => _mode != BodyMode.Simulated;
        set => Mode = value ? BodyMode.Frozen : BodyMode.Simulated;
    }

    /// <summary>Contacts and pushes never turn the body; only code does (walking characters).</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            if (_freezeRotation == value) return;
            _freezeRotation = value;
            ShapesDirty = true;
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Rigid is { } r) { r.AffectedByGravity = value; WakeUp(); }
        }
    }

    /// <summary>World velocity of the centre of mass, m/s.</summary>
    public Vector3 Velocity
    {
        get => Rigid is { } r ? r.Velocity : Vector3.Zero;
        set
        {
            if (Rigid is not { } r || _mode == BodyMode.Frozen || !IsFinite(value)) return;
            r.Velocity = value;
            WakeUp();
        }
    }

    /// <summary>World angular velocity, rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get => Rigid is { } r ? r.AngularVelocity : Vector3.Zero;
        set
        {
            if (Rigid is not { } r || _mode == BodyMode.Frozen || !IsFinite(value)) return;
            r.AngularVelocity = value;
            WakeUp();
        }
    }

    public bool IsSleeping => Rigid is { } r && !r.IsActive;

    public void WakeUp()
    {
        if (Rigid is not { } r) return;
        r.SetActivationState(true); // takes effect when the world next steps
        WakeRequested = true;
    }

    internal bool WakeRequested;

    public void AddForce(Vector3 force, Push mode = Push.Force)
    {
        if (Rigid is not { } r || _mode != BodyMode.Simulated || !IsFinite(force)) return;
        switch (mode)
        {
            case Push.Force: PendingForce += force; break;
            case Push.Acceleration: PendingForce += force * _mass; break;
            case Push.Impulse: r.Velocity += force / _mass; break;
            case Push.VelocityChange: r.Velocity += force; break;
        }
        WakeUp();
    }

    public void AddForceAt(Vector3 force, Vector3 worldPoint, Push mode = Push.Force)
    {
        if (Rigid is not { } r || _mode != BodyMode.Simulated || !IsFinite(force) || !IsFinite(worldPoint)) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(worldPoint - (Vector3)r.Position, force), mode);
    }

    public void AddTorque(Vector3 torque, Push mode = Push.Force)
    {
        if (Rigid is not { } r || _mode != BodyMode.Simulated || !IsFinite(torque)) return;
        switch (mode)
        {
            case Push.Force: PendingTorque += torque; break;
            case Push.Acceleration: r.AngularVelocity += torque * PhysicsWorld.StepOf(this); break;
            case Push.Impulse: r.AngularVelocity += InverseInertiaTimes(torque); break;
            case Push.VelocityChange: r.AngularVelocity += torque; break;
        }
        WakeUp();
    }

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector3 PointVelocity(Vector3 worldPoint)
    {
        if (Rigid is not { } r) return Vector3.Zero;
        return (Vector3)r.Velocity + Vector3.Cross(r.AngularVelocity, worldPoint - (Vector3)r.Position);
    }

    /// <summary>World inverse inertia applied to a world vector.</summary>
    internal Vector3 InverseInertiaTimes(Vector3 v)
    {
        var r = Rigid!;
        if (r.MotionType != MotionType.Dynamic) return Vector3.Zero;
        Quaternion q = r.Orientation;
        JVector local = Vector3.Transform(v, Quaternion.Conjugate(q));
        JVector scaled = JVector.Transform(local, r.InverseInertia);
        return Vector3.Transform(scaled, q);
    }

    /// <summary>An impulse from the wheels: it must not keep a resting car from falling asleep.</summary>
    internal void ApplyImpulseAt(Vector3 impulse, Vector3 point)
    {
        var r = Rigid!;
        if (r.MotionType != MotionType.Dynamic) return;
        if (r.IsActive)
        {
            JVector i = impulse, p = point;
            r.ApplyImpulse(i, p, wakeup: false);
        }
        else
        {
            // Jitter drops impulses on a body that is still waking up.
            r.Velocity = (Vector3)r.Velocity + impulse / _mass;
            r.AngularVelocity = (Vector3)r.AngularVelocity + InverseInertiaTimes(Vector3.Cross(point - (Vector3)r.Position, impulse));
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected override void OnActivated() => PhysicsWorld.Require(Engine).AddBody(this);

    protected override void OnDeactivated() => World?.RemoveBody(this);

    protected override void OnRemoved() => World?.RemoveBody(this);
}
