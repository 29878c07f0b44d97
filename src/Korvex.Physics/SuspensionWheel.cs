using System.Numerics;
using Korvex.Runtime.Scene;
using Korvex.Runtime.Maths;

namespace Korvex.Physics;

/// <summary>
/// A wheel on a node below a car <see cref="Body"/>. The node marks the top of the suspension:
/// the wheel's centre hangs up to <see cref="SuspensionTravel"/> below it along the car's down
/// axis, found by a ray against everything but the car itself. Spring, damper and tyre forces
/// act on the car body in every substep.
/// </summary>
/// <remarks>
/// Slips, as reported in <see cref="WheelGround"/>. v is the velocity of the tyre's contact
/// point over the ground, split along the wheel's forward and right directions on the ground;
/// ω·r is the tyre's surface speed; speeds below 1.5 m/s count as 1.5 so that the ratios stay
/// calm near standstill:
/// <list type="bullet">
/// <item>forward slip = (ω·r − v_forward) / max(|ω·r|, |v_forward|, 1.5 m/s): 0 while rolling,
/// toward +1 when the wheel spins under power, −1 when it is locked on a moving car, and up to ±2
/// while the wheel turns against the way its contact moves (spinning forward while sliding back);</item>
/// <item>sideways slip = v_right / max(|v|, 1.5 m/s), the sine of the slip angle: positive when
/// the tyre slides toward the wheel's right, ±1 when it slides straight sideways.</item>
/// </list>
/// A tyre grips without slipping until it needs more than its curve's peak, so in normal driving
/// both slips stay near 0; wheel spin, locked wheels and slides show as |slip| well above 0.3.
/// </remarks>
public sealed class SuspensionWheel : Component
{
    internal const float SlipSpeedFloor = 1.5f;

    private float _radius = 0.35f;
    private float _travel = 0.3f;
    private float _spring = 35000f;
    private float _damper = 4500f;
    private float _wheelMass = 20f;
    private float _motorTorque;
    private float _brakeTorque;
    private float _steerAngle;
    private float _maxSpinSpeed = DefaultMaxSpinSpeed;
    private float _rollingResistance = DefaultRollingResistance;
    private float _brakeBuild;
    private float _appliedBrake;

    /// <summary>Enough for a lively launch; far below the runaway spin of a tyre past its peak.</summary>
    public const float DefaultMaxSpinSpeed = 10f;

    /// <summary>A road tyre on tarmac.</summary>
    public const float DefaultRollingResistance = 0.015f;

    internal PhysicsWorld? World;
    internal Body? Car;

    // Wheel state.
    internal float Omega;          // rad/s, positive rolling forward
    internal float SpinAngle;      // rad
    internal float Offset;         // wheel centre below the node, metres
    internal WheelGround Ground;
    internal bool Grounded;
    internal bool InputsChanged = true;

    public float Radius
    {
        get => _radius;
        set => _radius = Positive(value, _radius);
    }

    /// <summary>Metres the wheel can move below the node.</summary>
    public float SuspensionTravel
    {
        get => _travel;
        set => _travel = NonNegative(value, _travel);
    }

    /// <summary>N/m.</summary>
    public float Spring
    {
        get => _spring;
        set => _spring = NonNegative(value, _spring);
    }

    /// <summary>N·s/m.</summary>
    public float Damper
    {
        get => _damper;
        set => _damper = NonNegative(value, _damper);
    }

    /// <summary>kg; sets how quickly torques change the wheel's spin.</summary>
    public float WheelMass
    {
        get => _wheelMass;
        set => _wheelMass = Positive(value, _wheelMass);
    }

    public TireCurve ForwardGrip { get; set; } = TireCurve.DefaultForward;

    /// <summary>
    /// m/s: how far past the hub's own speed along its heading the motor can drive the tyre's
    /// surface (infinity for no limit). Brakes, the ground and spin already there are not limited.
    /// </summary>
    public float MaxSpinSpeed
    {
        get => _maxSpinSpeed;
        set => _maxSpinSpeed = value >= 0f && !float.IsNaN(value) ? value : _maxSpinSpeed;
    }

    public TireCurve SidewaysGrip { get; set; } = TireCurve.DefaultSideways;

    /// <summary>
    /// Share of the wheel's load that holds back its rolling, as a light brake on its spin: what
    /// lets a coasting car come to rest, and part of what a driven one must overcome.
    /// </summary>
    public float RollingResistance
    {
        get => _rollingResistance;
        set => _rollingResistance = NonNegative(value, _rollingResistance);
    }

    /// <summary>Degrees about the wheel node's up axis; positive steers right.</summary>
    public float SteerAngle
    {
        get => _steerAngle;
        set { float v = float.IsFinite(value) ? value : 0f; if (v != _steerAngle) { _steerAngle = v; InputsChanged = true; } }
    }

    /// <summary>N·m; positive drives forward.</summary>
    public float MotorTorque
    {
        get => _motorTorque;
        set { float v = float.IsFinite(value) ? value : 0f; if (v != _motorTorque) { _motorTorque = v; InputsChanged = true; } }
    }

    /// <summary>N·m, never negative; slows the wheel's spin toward zero without reversing it.</summary>
    public float BrakeTorque
    {
        get => _brakeTorque;
        set { float v = float.IsFinite(value) ? float.Max(0f, value) : 0f; if (v != _brakeTorque) { _brakeTorque = v; InputsChanged = true; } }
    }

    /// <summary>
    /// Seconds a brake takes to build from nothing to the torque asked of it (0: at once); it
    /// releases at once. A brake that bites in one step locks a tyre before the car's weight has
    /// come onto it.
    /// </summary>
    public float BrakeBuildTime
    {
        get => _brakeBuild;
        set => _brakeBuild = NonNegative(value, _brakeBuild);
    }

    /// <summary>N·m the brake holds now: <see cref="BrakeTorque"/> once it has built up.</summary>
    public float AppliedBrakeTorque => _appliedBrake;

    /// <summary>Revolutions per minute; positive rolling forward.</summary>
    public float Rpm => Omega * (60f / (2f * float.Pi));

    public bool IsGrounded => Grounded;

    public Body? AttachedBody => Car ?? (Node is null ? null : ResolveBody());

    internal float Inertia => 0.5f * _wheelMass * _radius * _radius;

    /// <summary>Moves the brake toward its set torque over a substep of <paramref name="h"/> seconds.</summary>
    internal float BuildBrake(float h)
    {
        float target = _brakeTorque;
        if (target <= _appliedBrake || _brakeBuild <= 0f) _appliedBrake = target;
        // The rate is taken from the target: a huge handbrake torque still bites within a substep.
        else _appliedBrake = float.Min(target, _appliedBrake + target * (h / _brakeBuild));
        return _appliedBrake;
    }

    /// <summary>The ground contact of the last substep; false and default while in the air.</summary>
    public bool TryGetGround(out WheelGround ground)
    {
        ground = Grounded ? Ground : default;
        return Grounded;
    }

    /// <summary>World pose of the visible wheel: suspension, steer and spin.</summary>
    public void GetModelPose(out Vector3 position, out Quaternion rotation)
    {
        var node = Node;
        var down = -(Car?.Node.Up ?? node.Up);
        position = node.Position + down * Offset;
        rotation = node.Rotation
                 * Quaternion.CreateFromAxisAngle(Axes.Up, _steerAngle * (float.Pi / 180f))
                 * Quaternion.CreateFromAxisAngle(Axes.Right, SpinAngle);
    }

    /// <summary>World point at the bottom of the visible tyre: on the ground while the wheel touches it.</summary>
    public Vector3 TyreBottom
    {
        get
        {
            var down = -(Car?.Node.Up ?? Node.Up);
            return Node.Position + down * (Offset + _radius);
        }
    }

    internal Body? ResolveBody()
    {
        for (var n = Node; n is not null; n = n.Parent)
            if (n.Get<Body>() is { } b) return b.IsActive ? b : null;
        return null;
    }

    private static float Positive(float value, float fallback) => value > 0f && float.IsFinite(value) ? value : fallback;

    private static float NonNegative(float value, float fallback) => value >= 0f && float.IsFinite(value) ? value : fallback;

    protected override void OnActivated()
    {
        Offset = SuspensionTravel;
        PhysicsWorld.Require(Engine).AddWheel(this);
    }

    protected override void OnDeactivated() => World?.RemoveWheel(this);

    protected override void OnRemoved() => World?.RemoveWheel(this);
}
