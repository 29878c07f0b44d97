/*
 * Pins down the car's drive step by calling Move directly and reading wheel torques, gear,
 * revolutions and velocity straight afterwards, mostly with no frame in between. Each test has its
 * own CarFixture with the car already settled, sets the speed and any remembered state such as the
 * gear or the old yaw, and then makes the call. Move takes steering, accelerator, footbrake and
 * handbrake in that order, and pulling back is a negative value.
 */
using System.Numerics;
using Korvex.Drive.Vehicle;
using Korvex.Runtime.Maths;

namespace Korvex.Drive.Tests.Vehicle;

public class DriveModelTests
{
    /// <summary>
    /// Braking needs both a speed above a limit between 4.5 and 5.5 mph and a velocity within a
    /// limit between 49 and 51 degrees of the heading. Failing either one turns the same input into
    /// reverse.
    /// </summary>
    [Theory]
    [InlineData(5.5f, 0f, true)]     // forward above 5 mph: the footbrake brakes
    [InlineData(20f, 49f, true)]
    [InlineData(4.5f, 0f, false)]    // at walking pace the same input reverses
    [InlineData(20f, 51f, false)]    // sliding sideways: reverse, not brake
    [InlineData(10f, 180f, false)]   // already rolling backwards
    public void Pulling_back_brakes_the_front_wheels_or_reverses_all_four(float mph, float angle, bool brakes)
    {
        using var f = new CarFixture();
        var car = f.Controller;
        f.SetSpeed(mph, angle);

        car.Move(0f, -1f, -1f, 0f);

        // The brake lights come on in both cases, even when the car reverses.
        Assert.All(car.BrakeLightRenderers, light => Assert.True(light.Visible));
        Assert.Equal(0f, car.AccelInput);
        Assert.Equal(1f, car.BrakeInput);
        for (int i = 0; i < 4; i++)
        {
            var wheel = f.Wheel(i);
            // The handbrake step resets the rear brakes every step.
            float expectedBrake = brakes && i < 2 ? car.m_BrakeTorque : 0f;
            Assert.Equal(expectedBrake, wheel.BrakeTorque);
            Assert.Equal(brakes ? 0f : -car.m_ReverseTorque, wheel.MotorTorque);
        }
    }

    /// <summary>
    /// Only the matching sign of each input counts: accelerator above zero, footbrake below it. The
    /// wrong sign ends up as zero and is not turned round.
    /// </summary>
    [Fact]
    public void A_positive_footbrake_never_brakes_and_a_negative_accel_gives_no_thrust()
    {
        using var f = new CarFixture();
        f.SetSpeed(30f);
        f.Controller.Move(0f, -0.5f, 1f, 0f);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(0f, f.Wheel(i).BrakeTorque);
            Assert.Equal(0f, f.Wheel(i).MotorTorque);
        }
    }

    /// <summary>
    /// The rear torque is the handbrake input times float.MaxValue. At 0 that wipes out what the
    /// footbrake had just set, while the front wheels keep m_BrakeTorque.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f * float.MaxValue)]
    [InlineData(1f, float.MaxValue)]
    public void The_handbrake_step_always_overwrites_the_rear_brakes(float handbrake, float rearBrake)
    {
        using var f = new CarFixture();
        f.SetSpeed(30f);
        f.Controller.Move(0f, -1f, -1f, handbrake);
        Assert.Equal(rearBrake, f.Wheel(2).BrakeTorque);
        Assert.Equal(rearBrake, f.Wheel(3).BrakeTorque);
        Assert.Equal(f.Controller.m_BrakeTorque, f.Wheel(0).BrakeTorque);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(-1f, false)]
    public void The_speed_cap_acts_only_above_top_speed_and_keeps_the_direction(float mphAboveTop, bool capped)
    {
        using var f = new CarFixture();
        var car = f.Controller;
        // The velocity points 30 degrees off the heading, so a cap that aimed the car along its
        // nose would fail the direction check.
        f.SetSpeed(car.m_Topspeed + mphAboveTop, 30f);
        var before = f.Body.Velocity;

        car.Move(0f, 0f, 0f, 0f);

        var after = f.Body.Velocity;
        Assert.True(Vector3.Dot(Vector3.Normalize(before), Vector3.Normalize(after)) > 0.99999f);
        if (capped) Assert.Equal(car.m_Topspeed, after.Length() * SpeedUnits.MetresPerSecondToMph, 2);
        else Assert.Equal(before, after);
    }

    /// <summary>
    /// Each row holds the starting gear, the share of top speed and the gear after each step. Five
    /// gears split top speed into fifths, so a ratio of 0.5 belongs to gear 2 (0.4 to 0.6) and
    /// takes two steps from gear 0.
    /// </summary>
    public static TheoryData<int, float, int[]> GearLadder => new()
    {
        { 0, 0.5f, new[] { 1, 2, 2, 2 } },          // one shift per step up to the band of the speed
        { 0, 1.2f, new[] { 1, 2, 3, 4, 4, 4 } },    // at or above top speed the gear stays at 4
        { 4, 0f, new[] { 3, 2, 1, 0, 0 } },         // from standstill it falls back one gear per step
        { 1, 0.201f, new[] { 1, 1 } },              // just inside its band: no shift
        { 1, 0.199f, new[] { 0, 0 } },
        { 1, 0.401f, new[] { 2, 2 } },
    };

    [Theory]
    [MemberData(nameof(GearLadder))]
    public void Gears_change_one_at_a_time_at_the_band_edges(int startGear, float speedRatio, int[] gears)
    {
        using var f = new CarFixture();
        var car = f.Controller;
        car.m_GearNum = startGear;
        var seen = new List<int>();
        foreach (var _ in gears)
        {
            // Set anew before each step, because the speed cap would otherwise pull the 1.2 row
            // down to top speed after the first one.
            f.SetSpeed(speedRatio * car.m_Topspeed);
            car.Move(0f, 0f, 0f, 0f);
            seen.Add(car.m_GearNum);
        }
        Assert.Equal(gears, seen);
    }

    /// <summary>
    /// The lower end of each sweep is 1 - (1 - gear / 5)²: gear 2 gives 1 - 0.36 = 0.64 and gear 4
    /// gives 1 - 0.04 = 0.96.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f, 0f)]        // gear 0 sweeps 0 to 1
    [InlineData(0, 1f, 0.2f, 1f)]
    [InlineData(4, 0f, 0f, 0.96f)]     // gear 4 sweeps 0.96 to 1
    [InlineData(4, 1f, 1f, 1f)]
    [InlineData(2, 0f, 0f, 0.64f)]
    public void Revolutions_sweep_each_gears_band(int gear, float gearFactor, float speedRatio, float revs)
    {
        using var f = new CarFixture();
        var car = f.Controller;
        car.m_GearNum = gear;
        car.m_GearFactor = gearFactor;
        f.SetSpeed(speedRatio * car.m_Topspeed);
        car.Move(0f, 0f, 0f, 0f);
        // Revolutions use the gear held at the start of the step, before any shift.
        Assert.Equal(revs, car.Revs, 4);
    }

    /// <summary>One step at 30 mph with no input: the body's velocity before and after.</summary>
    private static (Vector3 Before, Vector3 After) AssistStep(CarFixture f)
    {
        // With no input, a change in velocity comes from the assist; the tests that expect equal
        // velocities rely on the rest of the step leaving it alone.
        f.SetSpeed(30f);
        var before = f.Body.Velocity;
        f.Controller.Move(0f, 0f, 0f, 0f);
        return (before, f.Body.Velocity);
    }

    [Fact]
    public void The_steering_assist_turns_the_velocity_with_the_heading_change()
    {
        using var f = new CarFixture();
        var car = f.Controller;
        float yaw = f.Car.EulerAngles.Y;
        // Pretends the car has turned 5 degrees since the last step. The velocity should follow by
        // the share m_SteerHelper, and the present yaw is stored for the next step.
        car.m_OldRotation = yaw - 5f;

        var (before, after) = AssistStep(f);

        float turned = Korvex.Runtime.Maths.Rotations.AngleBetween(before, after);
        Assert.Equal(5f * car.m_SteerHelper, turned, 2);
        Assert.Equal(yaw, car.m_OldRotation);
    }

    [Fact]
    public void A_yaw_that_wraps_through_zero_gets_no_assist_but_is_remembered()
    {
        using var f = new CarFixture();
        var car = f.Controller;
        f.Car.EulerAngles = new Vector3(0f, 2f, 0f);
        f.Frames(10);
        float yaw = f.Car.EulerAngles.Y;
        // From 358 to about 2 degrees the car turned only 4, but the plain difference is 356. That
        // is too large for the assist, yet the new yaw is stored, so the next step compares
        // normally.
        car.m_OldRotation = 358f;

        var (before, after) = AssistStep(f);

        Assert.Equal(before, after);
        Assert.Equal(yaw, car.m_OldRotation);
    }

    [Fact]
    public void An_airborne_wheel_skips_the_assist_and_leaves_the_old_yaw_stale()
    {
        using var f = new CarFixture();
        var car = f.Controller;
        f.Car.Position += new Vector3(0f, 3f, 0f);
        // The wheels need a frame to notice that they have left the ground.
        f.Frames(1);
        Assert.False(f.Wheel(0).IsGrounded);
        // The same 5 degrees would bring the assist in on the ground, so unchanged velocity here
        // is due to the airborne wheel. The step gives up before storing the yaw, hence the old
        // value stays.
        car.m_OldRotation = f.Car.EulerAngles.Y - 5f;
        float stale = car.m_OldRotation;

        var (before, after) = AssistStep(f);

        Assert.Equal(before, after);
        Assert.Equal(stale, car.m_OldRotation);
    }

    [Fact]
    public void Steering_turns_the_front_wheels_only_and_clamps_the_input()
    {
        using var f = new CarFixture();
        var car = f.Controller;
        // An input of 3 counts as 1, giving the full steering angle and not three times that.
        car.Move(3f, 0f, 0f, 0f);
        Assert.Equal(car.m_MaximumSteerAngle, car.m_SteerAngle);
        Assert.Equal(car.m_MaximumSteerAngle, f.Wheel(0).SteerAngle);
        Assert.Equal(car.m_MaximumSteerAngle, f.Wheel(1).SteerAngle);
        Assert.Equal(0f, f.Wheel(2).SteerAngle);
        Assert.Equal(car.m_MaximumSteerAngle, car.CurrentSteerAngle);
    }

    [Fact]
    public void Reset_lifts_the_car_one_unit_and_removes_roll_keeping_heading()
    {
        using var f = new CarFixture();
        f.Car.EulerAngles = new Vector3(0f, 40f, 25f);
        var before = f.Car.Position;
        f.Controller.ResetCar();
        Assert.Equal(before.Y + 1f, f.Car.Position.Y, 4);
        var e = f.Car.EulerAngles;
        Assert.Equal(40f, e.Y, 2);
        // Wrapped to the range around zero, so that a roll of 359.999 degrees counts as level.
        Assert.Equal(0f, Korvex.Runtime.Maths.Rotations.Wrap180(e.Z), 2);
    }

    [Fact]
    public void Disabling_the_drive_model_zeroes_the_revolutions()
    {
        using var f = new CarFixture();
        f.Controller.Revs = 0.7f;
        // No frame runs after this, so the revolutions must drop as part of the disabling itself.
        f.Controller.Enabled = false;
        Assert.Equal(0f, f.Controller.Revs);
    }
}
