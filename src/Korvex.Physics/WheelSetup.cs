using Korvex.Runtime.Content;

namespace Korvex.Physics;

/// <summary>
/// One wheel's tuning as data: size, suspension, tyres and brake build-up, fitted onto a
/// <see cref="SuspensionWheel"/> by <see cref="ApplyTo"/>. A member left out keeps the value a
/// fresh wheel has, so a setup read from a file with nothing in it changes nothing.
/// </summary>
public sealed record WheelSetup : IDataChecked
{
    public float Radius { get; init; } = 0.35f;

    /// <summary>Metres the wheel can move below its node.</summary>
    public float SuspensionTravel { get; init; } = 0.3f;

    /// <summary>N/m.</summary>
    public float Spring { get; init; } = 35000f;

    /// <summary>N·s/m.</summary>
    public float Damper { get; init; } = 4500f;

    /// <summary>kg.</summary>
    public float WheelMass { get; init; } = 20f;

    /// <summary>m/s the motor may drive the tyre's surface past the hub's own speed.</summary>
    public float MaxSpinSpeed { get; init; } = SuspensionWheel.DefaultMaxSpinSpeed;

    /// <summary>Seconds a brake takes to build up; 0 bites at once.</summary>
    public float BrakeBuildTime { get; init; }

    /// <summary>Share of the wheel's load that holds back its rolling.</summary>
    public float RollingResistance { get; init; } = SuspensionWheel.DefaultRollingResistance;

    public TireCurve ForwardGrip { get; init; } = TireCurve.DefaultForward;
    public TireCurve SidewaysGrip { get; init; } = TireCurve.DefaultSideways;

    public void ApplyTo(SuspensionWheel wheel)
    {
        wheel.Radius = Radius;
        wheel.SuspensionTravel = SuspensionTravel;
        wheel.Spring = Spring;
        wheel.Damper = Damper;
        wheel.WheelMass = WheelMass;
        wheel.MaxSpinSpeed = MaxSpinSpeed;
        wheel.BrakeBuildTime = BrakeBuildTime;
        wheel.RollingResistance = RollingResistance;
        wheel.ForwardGrip = ForwardGrip;
        wheel.SidewaysGrip = SidewaysGrip;
    }

    public void Check(DataCheck check)
    {
        check.Range("radius", Radius, 0.05f, 2f);
        check.Range("suspensionTravel", SuspensionTravel, 0f, 2f);
        check.Range("spring", Spring, 0f, 1e7f);
        check.Range("damper", Damper, 0f, 1e6f);
        check.Range("wheelMass", WheelMass, 0.1f, 1000f);
        check.Range("maxSpinSpeed", MaxSpinSpeed, 0f, 1000f);
        check.Range("brakeBuildTime", BrakeBuildTime, 0f, 10f);
        check.Range("rollingResistance", RollingResistance, 0f, 1f);
        check.Item("forwardGrip", ForwardGrip);
        check.Item("sidewaysGrip", SidewaysGrip);
    }
}
