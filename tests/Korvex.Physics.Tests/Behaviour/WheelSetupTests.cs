/*
 * Checks that wheel settings parsed from JSON text land on a SuspensionWheel, and that faulty text
 * is refused with a useful message. The good cases go through DataFile.TryParse and then
 * WheelSetup.ApplyTo, and compare the wheel's properties; the bad ones stop at the parser. No file
 * is read: the name passed in serves for the error message.
 */
using Korvex.Runtime.Content;

namespace Korvex.Physics.Tests.Behaviour;

/// <summary>A wheel's setup read from a content file and fitted onto a wheel.</summary>
public class WheelSetupTests
{
    /// <summary>
    /// The comment and the trailing commas are part of the test, since the parser has to accept
    /// both. The plain numbers all differ from one another, as do those within each curve, so two
    /// swapped members would show.
    /// </summary>
    private const string Full = """
        {
          "radius": 0.4, "suspensionTravel": 0.25, "spring": 41000, "damper": 5200, "wheelMass": 24,
          "maxSpinSpeed": 7, "brakeBuildTime": 0.2, "rollingResistance": 0.02,
          // A stiffness given is kept; one left out is 1.
          "forwardGrip": { "peakSlip": 0.35, "peakForce": 1.15, "tailSlip": 0.8, "tailForce": 0.9, "stiffness": 0.95 },
          "sidewaysGrip": { "peakSlip": 0.2, "peakForce": 1.05, "tailSlip": 0.5, "tailForce": 0.78 },
        }
        """;

    [Fact]
    public void Every_member_read_from_a_file_reaches_the_wheel()
    {
        Assert.True(DataFile.TryParse<WheelSetup>(Full, "wheel.json", out var setup, out string error), error);
        var wheel = new SuspensionWheel();
        setup!.ApplyTo(wheel);

        Assert.Equal(
            [0.4f, 0.25f, 41000f, 5200f, 24f, 7f, 0.2f, 0.02f],
            [wheel.Radius, wheel.SuspensionTravel, wheel.Spring, wheel.Damper, wheel.WheelMass, wheel.MaxSpinSpeed, wheel.BrakeBuildTime, wheel.RollingResistance]);
        Assert.Equal(new TireCurve(0.35f, 1.15f, 0.8f, 0.9f, 0.95f), wheel.ForwardGrip);
        Assert.Equal(new TireCurve(0.2f, 1.05f, 0.5f, 0.78f), wheel.SidewaysGrip);
        // Pins the default itself: the comparison above leaves stiffness out on its side too and
        // would agree with any shared default.
        Assert.Equal(1f, wheel.SidewaysGrip.Stiffness);
    }

    [Fact]
    public void An_empty_setup_leaves_a_fresh_wheel_as_it_is()
    {
        Assert.True(DataFile.TryParse<WheelSetup>("{}", "wheel.json", out var setup, out string error), error);
        // An untouched wheel is the reference, so the wheel's defaults can change without this
        // test being edited.
        var fresh = new SuspensionWheel();
        var fitted = new SuspensionWheel();
        setup!.ApplyTo(fitted);

        Assert.Equal(new WheelSetup(), setup);
        Assert.Equal(
            (fresh.Radius, fresh.SuspensionTravel, fresh.Spring, fresh.Damper, fresh.WheelMass, fresh.MaxSpinSpeed, fresh.BrakeBuildTime, fresh.RollingResistance, fresh.ForwardGrip, fresh.SidewaysGrip),
            (fitted.Radius, fitted.SuspensionTravel, fitted.Spring, fitted.Damper, fitted.WheelMass, fitted.MaxSpinSpeed, fitted.BrakeBuildTime, fitted.RollingResistance, fitted.ForwardGrip, fitted.SidewaysGrip));
    }

    /// <summary>
    /// In order: a curve without its peakForce, a curve with an unknown member, a null curve, text
    /// in place of a number, and an unknown name at the top level. For a fault within a curve it is
    /// the curve's name that the message must contain.
    /// </summary>
    [Theory]
    [InlineData("""{ "forwardGrip": { "peakSlip": 0.4, "tailSlip": 0.8, "tailForce": 1 } }""", "forwardGrip")]
    [InlineData("""{ "forwardGrip": { "peakSlip": 0.4, "peakForce": 1, "tailSlip": 0.8, "tailForce": 1, "grip": 2 } }""", "forwardGrip")]
    [InlineData("""{ "sidewaysGrip": null }""", "sidewaysGrip")]
    [InlineData("""{ "sidewaysGrip": { "peakSlip": "high", "peakForce": 1, "tailSlip": 0.5, "tailForce": 1 } }""", "sidewaysGrip")]
    [InlineData("""{ "springs": 40000 }""", "springs")]
    public void A_curve_or_setup_that_is_not_whole_is_refused_naming_the_entry(string json, string entry)
    {
        Assert.False(DataFile.TryParse<WheelSetup>(json, "wheel.json", out var setup, out string error));
        // A refused text gives no half-filled setup that a caller could apply by mistake.
        Assert.Null(setup);
        Assert.Contains("wheel.json", error);
        Assert.Contains(entry, error);
    }
}
