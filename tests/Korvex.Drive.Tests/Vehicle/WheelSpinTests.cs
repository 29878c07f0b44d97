/*
 * Checks how the car controller reacts to wheel slip: traction control changes the torque, and
 * spinning wheels get skid sound and trails. Each test builds its own CarFixture and sets the
 * controller's fields directly. Some call AdjustTorque or Move without running a frame, to isolate
 * a single decision, while others step the physics first to produce real slip. Wheels and their
 * effects share slot numbers, with 2 and 3 at the rear.
 */
using Korvex.Drive.Vehicle;
using Korvex.Drive.Data;

namespace Korvex.Drive.Tests.Vehicle;

public class WheelSpinTests
{
    /// <summary>
    /// One adjustment is 10 times m_TractionControl, here 10 * 0.3 = 3. It is subtracted when the
    /// slip is at or above the limit and the torque is not negative, otherwise added: 100 becomes
    /// 97 or 103, and -1 becomes 2. The sum 2999 + 3 = 3002 is held at 3000.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.4f, 100f, 97f)]      // slip exactly at the limit cuts
    [InlineData(0.39f, 0.4f, 100f, 103f)]
    [InlineData(-5f, 0.4f, 100f, 103f)]      // a wheel slower than the ground never cuts
    [InlineData(0.9f, 0.4f, -1f, 2f)]        // below zero every adjustment adds
    [InlineData(0f, 0f, 0f, -3f)]            // limit 0: a zero slip cuts, down to one step below 0
    [InlineData(-0.01f, 0f, 2999f, 3000f)]   // never above full torque
    public void Traction_control_compares_the_signed_forward_slip(float slip, float limit, float torque, float expected)
    {
        using var f = new CarFixture();
        var car = f.Controller;
        car.m_SlipLimit = limit;
        car.m_TractionControl = 0.3f;
        car.m_FullTorqueOverAllWheels = 3000f;
        car.m_CurrentTorque = torque;
        car.AdjustTorque(slip);
        Assert.Equal(expected, car.m_CurrentTorque, 3);
    }

    [Fact]
    public void Slip_exactly_at_the_limit_counts_as_spinning()
    {
        using var f = new CarFixture();
        var car = f.Controller;
        // Spin the driven rear wheels hard for a moment.
        f.Wheel(2).MotorTorque = f.Wheel(3).MotorTorque = 4000f;
        // Slip comes from the physics step, so a few frames must pass before the contact shows
        // any.
        f.Frames(3);
        f.Wheel(2).TryGetGround(out var ground);
        float slip = float.Max(float.Abs(ground.ForwardSlip), float.Abs(ground.SidewaysSlip));
        // Without real slip, the two limits below would only test values around zero.
        Assert.True(slip > 0.05f, $"the rear wheel should be spinning, slip {slip}");

        // The next float above the slip makes the limit larger by the smallest possible amount, so
        // the wheel does not count as spinning. No frame runs between the two Move calls, so both
        // judge the same contact.
        car.m_SlipLimit = float.BitIncrement(slip);
        car.Move(0f, 0f, 0f, 0f);
        Assert.False(f.Effects(2).skidding);

        car.m_SlipLimit = slip;
        car.Move(0f, 0f, 0f, 0f);
        Assert.True(f.Effects(2).skidding);
    }

    [Fact]
    public void Only_one_skid_sound_plays_and_the_lowest_spinning_slot_gets_it()
    {
        using var f = new CarFixture();
        var car = f.Controller;
        car.m_SlipLimit = 0f; // every wheel spins
        car.Move(0f, 0f, 0f, 0f);
        // All four wheels skid, but only slot 0 has the sound.
        Assert.Equal(new[] { true, false, false, false }, Enumerable.Range(0, 4).Select(i => f.Effects(i).PlayingAudio));
        Assert.All(Enumerable.Range(0, 4), i => Assert.True(f.Effects(i).skidding));

        car.m_SlipLimit = 100f; // nothing spins: the sound and trails stop
        car.Move(0f, 0f, 0f, 0f);
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(f.Effects(i).PlayingAudio));
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(f.Effects(i).skidding));
    }

    /// <summary>
    /// Each of the four wheels takes off 10 * 0.5 = 5, so one Move goes 1000, 995, 990, 985, 980.
    /// The start is far enough above zero that every adjustment is a cut.
    /// </summary>
    [Fact]
    public void Four_wheel_drive_loses_forty_steps_per_step_when_all_wheels_slip()
    {
        using var f = new CarFixture();
        var car = f.Controller;
        car.m_CarDriveType = CarDriveType.FourWheelDrive;
        car.m_SlipLimit = -1f; // every slip is at or above it
        car.m_TractionControl = 0.5f;
        car.m_CurrentTorque = 1000f;
        car.Move(0f, 0f, 0f, 0f);
        Assert.Equal(1000f - 40f * 0.5f, car.m_CurrentTorque, 3);
    }

    [Fact]
    public void A_handbrake_turn_at_speed_slides_smokes_and_lays_trails()
    {
        using var f = new CarFixture();
        var car = f.Controller;
        f.SetSpeed(45f);
        bool rearSkid = false, sound = false;
        for (int i = 0; i < 60; i++)
        {
            car.Move(1f, 0f, 0f, 1f);
            f.Frames(1);
            // The flags are latched because skidding and sound may come and go during the 60
            // frames; one frame with each is enough.
            rearSkid |= f.Effects(2).skidding || f.Effects(3).skidding;
            sound |= Enumerable.Range(0, 4).Any(w => f.Effects(w).PlayingAudio);
        }
        f.Wheel(2).TryGetGround(out var g);
        Assert.True(rearSkid && sound, $"a handbrake turn should skid the rear wheels (sideways slip {g.SidewaysSlip})");
        // This reads the contact after the last frame, so the car must still be sliding sideways
        // at the end and not only at the start.
        Assert.True(float.Abs(g.SidewaysSlip) > car.m_SlipLimit);
        Assert.NotEmpty(f.Effects(2).Node.Children);
    }
}
