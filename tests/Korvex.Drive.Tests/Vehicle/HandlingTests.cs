using System.Numerics;
using Korvex.Drive.Vehicle;

namespace Korvex.Drive.Tests.Vehicle;

/// <summary>
/// The player car must handle like a road car: scripted drives of the test-drive scene read back
/// from its trace, at several frame rates. Figures are ranges, so retuning stays free within them.
/// </summary>
public class HandlingTests
{
    private const string Throttle = "axis Vertical 1";
    private const float SlipLimit = 0.3f; // the car's own, where smoke starts

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Full_throttle_reaches_sixty_in_four_to_eight_seconds_with_no_wheel_spinning_after_three(int fps)
    {
        var drive = ScriptedDrive.Run(fps, 7f, (0f, Throttle));
        Assert.InRange(drive.TimeToMph(60f) ?? float.NaN, 4f, 8f);
        Assert.InRange(drive.WorstSlipAfter(3f), 0f, SlipLimit);
        Assert.InRange(drive.CourseAt(7f), -2f, 2f);
    }

    // Steer held for 1 s at about 50 mph under full throttle, then the wheel straightened.
    [Theory]
    [InlineData(60, 0.1f, 10f, 45f)]
    [InlineData(60, 0.2f, 20f, 80f)]
    [InlineData(30, 0.2f, 20f, 80f)]
    [InlineData(144, 0.2f, 20f, 80f)]
    [InlineData(60, -0.2f, -80f, -20f)]
    public void A_small_steer_is_a_small_turn_and_the_car_runs_straight_again_once_the_wheel_is(int fps, float steer, float least, float most)
    {
        var drive = ScriptedDrive.Run(fps, 8f, (0f, Throttle), (4f, $"axis Horizontal {steer}"), (5f, "axis Horizontal 0"));
        float turned = drive.CourseAt(6f);
        Assert.InRange(turned, least, most);
        // Two seconds after the steer: no wheel spinning or sliding, and no more turning.
        Assert.InRange(drive.WorstSlipAfter(7f), 0f, SlipLimit);
        Assert.InRange(drive.CourseAt(8f) - drive.CourseAt(7f), -2f, 2f);
        Assert.True(drive.Rows[^1].Mph > 80f, $"the car should still be pulling, {drive.Rows[^1].Mph} mph");
    }

    [Fact]
    public void A_tap_of_full_lock_at_forty_changes_course_without_turning_the_car_round()
    {
        var drive = ScriptedDrive.Run(60, 7f, (0f, Throttle), (3.3f, "axis Horizontal 1"), (3.8f, "axis Horizontal 0"));
        Assert.InRange(drive.Rows[drive.IndexAt(3.3f)].Mph, 35f, 45f);
        Assert.InRange(drive.CourseAt(5f), 5f, 60f);
        Assert.InRange(drive.CourseAt(7f) - drive.CourseAt(6f), -2f, 2f);
        Assert.InRange(drive.WorstSlipAfter(5.5f), 0f, SlipLimit);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Braking_from_sixty_stops_within_forty_five_metres(int fps)
    {
        var drive = ScriptedDrive.Run(fps, 9f, (0f, Throttle), (4.78f, "axis Vertical -1"));
        int start = drive.IndexAt(4.8f);
        var from = drive.Rows[start];
        Assert.InRange(from.Mph, 58f, 63f);
        int stop = Enumerable.Range(start, drive.Rows.Count - start).First(i => drive.Rows[i].Mph < 0.5f);
        float metres = Vector3.Distance(from.Pos, drive.Rows[stop].Pos);
        // Scaled to exactly 60 mph.
        Assert.InRange(metres * (60f / from.Mph) * (60f / from.Mph), 30f, 45f);
        Assert.InRange(drive.CourseAt(drive.Rows[stop].T), -3f, 3f);
    }

    [Fact]
    public void A_handbrake_turn_slides_the_rear_round_and_smokes()
    {
        var drive = ScriptedDrive.Run(60, 7f, (0f, Throttle), (3.3f, "axis Vertical 0"), (3.3f, "axis Horizontal 0.6"),
            (3.3f, "axis Jump 1"), (4f, "axis Jump 0"), (4.3f, "axis Horizontal 0"));
        Assert.True(drive.WorstSlipAfter(3.3f, sideways: true) >= SlipLimit, "the rear should slide enough to smoke");
        Assert.InRange(drive.CourseAt(6f), 90f, 220f);
        Assert.InRange(drive.WorstSlipAfter(6.5f), 0f, SlipLimit);
    }

    [Theory]
    [InlineData(CarDriveType.RearWheelDrive, 0, 1)]
    [InlineData(CarDriveType.FrontWheelDrive, 2, 3)]
    public void After_reversing_the_undriven_axle_is_released(CarDriveType drive, int undrivenA, int undrivenB)
    {
        using var f = new CarFixture();
        f.Controller.m_CarDriveType = drive;
        f.Controller.Move(0f, -1f, -1f, 0f);
        Assert.True(f.Wheel(undrivenA).MotorTorque < 0f, "reversing drives all four wheels");
        f.Frames(1);
        f.Controller.Move(0f, 1f, 0f, 0f);
        Assert.Equal(0f, f.Wheel(undrivenA).MotorTorque);
        Assert.Equal(0f, f.Wheel(undrivenB).MotorTorque);
    }
}
