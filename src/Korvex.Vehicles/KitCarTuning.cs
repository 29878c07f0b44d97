using System.Numerics;
using Korvex.Physics;
using Korvex.Runtime.Content;

namespace Korvex.Vehicles;

/// <summary>
/// A kit car's tuning as data. Speeds in m/s, torques in N·m, angles in degrees. The defaults
/// make a calm small car for parking: quick to answer, slow at the top.
/// </summary>
public sealed record KitCarTuning : IDataChecked
{
    public KitDriveWheels DriveWheels { get; init; } = KitDriveWheels.Front;
    public float Mass { get; init; } = 1150f;
    public float LinearDrag { get; init; } = 0.05f;
    public float AngularDrag { get; init; } = 0.2f;

    /// <summary>In the car's frame; low and a little forward keeps it planted.</summary>
    public Vector3 CentreOfMass { get; init; } = new(0f, 0.3f, 0.1f);

    /// <summary>All driven wheels together, going forward.</summary>
    public float MotorTorque { get; init; } = 900f;
    public float ReverseTorque { get; init; } = 700f;
    public float TopSpeed { get; init; } = 11f;
    public float ReverseTopSpeed { get; init; } = 4f;

    /// <summary>Per wheel on the footbrake.</summary>
    public float BrakeTorque { get; init; } = 1100f;

    /// <summary>Per rear wheel on the handbrake.</summary>
    public float HandbrakeTorque { get; init; } = 2000f;

    /// <summary>Per wheel with no pedal pressed, so a car let go rolls to a stop.</summary>
    public float CoastBrakeTorque { get; init; } = 120f;

    public float MaxSteerAngle { get; init; } = 36f;

    /// <summary>Lock left at top speed, so a flick at speed is not a spin.</summary>
    public float SteerAngleAtTopSpeed { get; init; } = 14f;

    /// <summary>Degrees per second the front wheels turn toward the asked angle.</summary>
    public float SteerSpeed { get; init; } = 120f;

    public float IdlePitch { get; init; } = 0.7f;
    public float TopPitch { get; init; } = 1.6f;

    public WheelSetup FrontWheels { get; init; } = SmallCarAxle;
    public WheelSetup RearWheels { get; init; } = SmallCarAxle;

    /// <summary>
    /// The axle a tuning made in code gets: small soft-sprung wheels on tyres that hold well, slow
    /// to spin up. An axle given in a file is read whole, its missing members a fresh wheel's.
    /// </summary>
    public static WheelSetup SmallCarAxle { get; } = new()
    {
        Radius = 0.33f,
        SuspensionTravel = 0.22f,
        Spring = 38000f,
        Damper = 4200f,
        WheelMass = 18f,
        MaxSpinSpeed = 3f,
        BrakeBuildTime = 0.15f,
        ForwardGrip = new(0.3f, 1.2f, 0.8f, 1f),
        SidewaysGrip = new(0.2f, 1.1f, 0.5f, 0.9f),
    };

    public void Check(DataCheck check)
    {
        check.Range("mass", Mass, 50f, 50000f);
        check.Range("linearDrag", LinearDrag, 0f, 10f);
        check.Range("angularDrag", AngularDrag, 0f, 10f);
        check.Range("centreOfMass", CentreOfMass, -5f, 5f);
        check.Range("motorTorque", MotorTorque, 0f, 100000f);
        check.Range("reverseTorque", ReverseTorque, 0f, 100000f);
        check.Range("topSpeed", TopSpeed, 0.5f, 150f);
        check.Range("reverseTopSpeed", ReverseTopSpeed, 0.1f, 150f);
        check.Range("brakeTorque", BrakeTorque, 0f, 100000f);
        check.Range("handbrakeTorque", HandbrakeTorque, 0f, 100000f);
        check.Range("coastBrakeTorque", CoastBrakeTorque, 0f, 100000f);
        check.Range("maxSteerAngle", MaxSteerAngle, 0f, 80f);
        check.Range("steerAngleAtTopSpeed", SteerAngleAtTopSpeed, 0f, 80f);
        check.Range("steerSpeed", SteerSpeed, 1f, 2000f);
        check.Range("idlePitch", IdlePitch, 0.05f, 4f);
        check.Range("topPitch", TopPitch, 0.05f, 4f);
        check.Item("frontWheels", FrontWheels);
        check.Item("rearWheels", RearWheels);
    }
}
