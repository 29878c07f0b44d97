using System.Numerics;
using Korvex.Physics;
using Korvex.Runtime.Content;

namespace Korvex.Drive.Data.Tuning;

/// <summary>
/// One traffic car's tuning, read from content/data/traffic/*.json: its looks (a body file), mass,
/// wheels and the driver's values. The wheels' size comes from the body.
/// </summary>
internal sealed record TrafficCarTuning : IDataChecked
{
    /// <summary>File name of the body in content/data/bodies.</summary>
    public string Body { get; init; } = "";

    public float MaxSteerAngle { get; init; } = 35f;

    /// <summary>km/h the car drives at until its first slow-down (then 30).</summary>
    public float MaxSpeed { get; init; } = 30f;

    public float MaxTorque { get; init; } = 800f;

    public float MaxBrakeTorque { get; init; } = 2150f;

    public float SensorLength { get; init; } = 10f;

    /// <summary>Degrees the left and right sensors turn outward from straight ahead.</summary>
    public float SensorSpread { get; init; } = 10f;

    /// <summary>Height of the sensor rays above the ground.</summary>
    public float SensorHeight { get; init; } = 0.6f;

    /// <summary>In the car's frame; low, so that a tall van does not roll over in a turn.</summary>
    public Vector3 CentreOfMass { get; init; } = new(0f, 0.45f, 0f);

    public CarBodyTuning Mass { get; init; } = new();

    public WheelSetup Wheels { get; init; } = new();

    public void Check(DataCheck check)
    {
        check.Length("body", Body, 1, 80);
        check.Range("maxSteerAngle", MaxSteerAngle, 0f, 80f);
        check.Range("maxSpeed", MaxSpeed, 1f, 200f);
        check.Range("maxTorque", MaxTorque, 0f, 100000f);
        check.Range("maxBrakeTorque", MaxBrakeTorque, 0f, 1e6f);
        check.Range("sensorLength", SensorLength, 0.5f, 100f);
        check.Range("sensorSpread", SensorSpread, 0f, 80f);
        check.Range("sensorHeight", SensorHeight, 0f, 5f);
        check.Range("centreOfMass", CentreOfMass, -5f, 5f);
        check.Item("mass", Mass);
        check.Item("wheels", Wheels);
    }
}
