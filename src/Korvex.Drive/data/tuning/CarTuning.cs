/*
 * Carries the drive model's numbers for one car, with the body and the two wheel sets as nested
 * records. Check bounds the car's own numbers first and then hands the nested records on under
 * their own names.
 */
using System.Numerics;
using Korvex.Physics;
using Korvex.Drive.Vehicle;
using Korvex.Runtime.Content;
using Korvex.Drive.Data;

namespace Korvex.Drive.Data.Tuning;

/// <summary>
/// One car's tuning, read from content/data/cars/*.json. A member left out of the file keeps the
/// default of the drive model's own field.
/// </summary>
internal sealed record CarTuning : IDataChecked
{
    public CarDriveType DriveType { get; init; } = CarDriveType.FourWheelDrive;
    public Vector3 CentreOfMassOffset { get; init; }
    /// <summary>
    /// Left out of a file, this angle, the helpers and the torques stay 0, which Check accepts.
    /// </summary>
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

    public void Check(DataCheck check)
    {
        check.Range("centreOfMassOffset", CentreOfMassOffset, -5f, 5f);
        check.Range("maximumSteerAngle", MaximumSteerAngle, 0f, 80f);
        check.Range("steerHelper", SteerHelper, 0f, 1f);
        check.Range("tractionControl", TractionControl, 0f, 1f);
        check.Range("fullTorqueOverAllWheels", FullTorqueOverAllWheels, 0f, 100000f);
        check.Range("reverseTorque", ReverseTorque, 0f, 100000f);
        // The same 1 to 400 limit holds whichever SpeedType is chosen; nothing is converted here.
        check.Range("topspeed", Topspeed, 1f, 400f);
        // The lower limit keeps this above zero, unlike the other fractions.
        check.Range("revRangeBoundary", RevRangeBoundary, 0.01f, 1f);
        check.Range("slipLimit", SlipLimit, 0f, 10f);
        check.Range("brakeTorque", BrakeTorque, 0f, 1e6f);
        // Limits for these live in their own types, such as 50 to 50000 for the body's mass.
        check.Item("body", Body);
        check.Item("frontWheels", FrontWheels);
        check.Item("rearWheels", RearWheels);
    }
}
