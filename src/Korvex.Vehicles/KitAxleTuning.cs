/*
 * Holds the settings one axle's wheels share; the properties can be set only at initialisation,
 * and Fit copies them onto a wheel, so a changed copy of the record needs another Fit to take
 * effect.
 */
using Korvex.Physics;

namespace Korvex.Vehicles;

/// <summary>One axle's wheels as data: size, suspension, tyres and brake build-up.</summary>
public sealed record KitAxleTuning
{
    public float Radius { get; init; } = 0.33f;
    public float SuspensionTravel { get; init; } = 0.22f;
    public float Spring { get; init; } = 38000f;
    public float Damper { get; init; } = 4200f;
    public float WheelMass { get; init; } = 18f;
    public float MaxSpinSpeed { get; init; } = 3f;
    public float BrakeBuildTime { get; init; } = 0.15f;
    public TireCurve ForwardGrip { get; init; } = new(0.3f, 1.2f, 0.8f, 1f);
    public TireCurve SidewaysGrip { get; init; } = new(0.2f, 1.1f, 0.5f, 0.9f);

    /// <summary>
    /// Overwrites these values whatever the wheel held before; a property added to the record must
    /// be assigned here too.
    /// </summary>
    internal void Fit(SuspensionWheel wheel)
    {
        wheel.Radius = Radius;
        wheel.SuspensionTravel = SuspensionTravel;
        wheel.Spring = Spring;
        wheel.Damper = Damper;
        wheel.WheelMass = WheelMass;
        wheel.MaxSpinSpeed = MaxSpinSpeed;
        wheel.BrakeBuildTime = BrakeBuildTime;
        wheel.ForwardGrip = ForwardGrip;
        wheel.SidewaysGrip = SidewaysGrip;
    }
}
