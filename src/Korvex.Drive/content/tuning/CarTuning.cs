using System.Numerics;
using Korvex.Physics;
using Korvex.Drive.Vehicle;

namespace Korvex.Drive.Content.Tuning;

/// <summary>
/// One car's tuning, read from content/data/cars/*.json. A member left out of the file keeps the
/// default of the drive model's own field.
/// </summary>
public sealed record CarTuning
{
    public CarDriveType DriveType { get; init; } = CarDriveType.FourWheelDrive;
    public Vector3 CentreOfMassOffset { get; init; }
    public float MaximumSteerAngle { get; init; }
    public float SteerHelper { get; init; }
    public float TractionControl { get; init; }
    public float FullTorqueOverAllWheels { get; init; }
    public float ReverseTorque { get; init; }
    public SpeedType SpeedType { get; init; } = SpeedType.MPH;
    public float Topspeed { get; init; } = 200f;
    public float RevRangeBoundary { get; init; } = 1f;
    public float SlipLimit { get; init; }
    public float BrakeTorque { get; init; }
    public CarBodyTuning Body { get; init; } = new();
    public WheelSetup FrontWheels { get; init; } = new();
    public WheelSetup RearWheels { get; init; } = new();
}
