/*
 * Builds a car from an untouched KitCarTuning and compares its wheels with literal numbers, so
 * changing a default fails here before it quietly changes how cars drive.
 */
using Korvex.Physics;

namespace Korvex.Vehicles.Tests;

/// <summary>The axles a kit car gets from a tuning made in code.</summary>
public class KitCarTuningTests
{
    [Fact]
    public void A_default_tuning_fits_the_small_car_axle_on_every_wheel()
    {
        using var f = new KitFixture();
        Assert.All(f.Car.Wheels, w =>
        {
            // Both lists must keep the same order, since values are matched by position.
            Assert.Equal(
                [0.33f, 0.22f, 38000f, 4200f, 18f, 3f, 0.15f],
                [w.Radius, w.SuspensionTravel, w.Spring, w.Damper, w.WheelMass, w.MaxSpinSpeed, w.BrakeBuildTime]);
            Assert.Equal(new TireCurve(0.3f, 1.2f, 0.8f, 1f), w.ForwardGrip);
            Assert.Equal(new TireCurve(0.2f, 1.1f, 0.5f, 0.9f), w.SidewaysGrip);
        });
    }
}
