/*
 * Holds one axle's wheel settings as data and copies them onto a physics wheel through ApplyTo.
 */
using Korvex.Physics;

namespace Korvex.Drive.Content.Tuning;

/// <summary>One axle's wheels: size, suspension, tyres and brake build-up.</summary>
public sealed record WheelTuning
{
    public float Radius { get; init; } = 0.35f;
    public float SuspensionTravel { get; init; } = 0.3f;
    public float Spring { get; init; } = 35000f;
    public float Damper { get; init; } = 4500f;
    public float WheelMass { get; init; } = 20f;
    public float MaxSpinSpeed { get; init; } = SuspensionWheel.DefaultMaxSpinSpeed;
    public float BrakeBuildTime { get; init; }
    /// <summary>
    /// Starts from the physics code's own curve, so an axle that sets no grip gets that default.
    /// </summary>
    public TireTuning ForwardGrip { get; init; } = TireTuning.Of(TireCurve.DefaultForward);
    public TireTuning SidewaysGrip { get; init; } = TireTuning.Of(TireCurve.DefaultSideways);

    /// <summary>
    /// Overwrites these settings on the wheel, defaults included. A property added to the record
    /// does nothing until it is copied here as well.
    /// </summary>
    public void ApplyTo(SuspensionWheel wheel)
    {
        wheel.Radius = Radius;
        wheel.SuspensionTravel = SuspensionTravel;
        wheel.Spring = Spring;
        wheel.Damper = Damper;
        wheel.WheelMass = WheelMass;
        wheel.MaxSpinSpeed = MaxSpinSpeed;
        wheel.BrakeBuildTime = BrakeBuildTime;
        wheel.ForwardGrip = ForwardGrip.ToCurve();
        wheel.SidewaysGrip = SidewaysGrip.ToCurve();
    }
}
