/*
 * Drives the fixture's car by overriding input axes for set times, then checks speed, slip,
 * turning and braking against ranges rather than exact values. Several tests repeat at 30, 60 and
 * 144 frames per second, so handling that depends on the frame time falls outside the range.
 * Changes to the default tuning or the wheel physics show up here first. The fixture has already
 * let the car settle, so measuring can start at once.
 */
using System.Numerics;
using Korvex.Media.Input;
using Korvex.Physics;
using Korvex.Runtime.Maths;

namespace Korvex.Vehicles.Tests;

/// <summary>The kit car drives like a small road car at parking pace, at any frame rate.</summary>
public class HandlingTests
{
    public static TheoryData<int> FrameRates => new() { 30, 60, 144 };

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void Full_pedal_reaches_the_top_speed_without_lasting_wheel_spin(int fps)
    {
        using var f = new KitFixture(1f / fps);
        f.Hold(InputSystem.Vertical, 1f);
        f.Seconds(0.6f);
        // Checked 0.6 seconds after the start from rest, when the wheels would still be spinning
        // if the drive torque were too much for the grip.
        Assert.All(f.Car.Wheels, w => { w.TryGetGround(out WheelGround g); Assert.InRange(g.ForwardSlip, -0.3f, 0.3f); });
        f.Seconds(7.4f);
        var t = f.Car.Tuning;
        Assert.InRange(f.Car.ForwardSpeed, t.TopSpeed - 1.5f, t.TopSpeed + 0.3f);
        Assert.True(float.Abs(f.Heading) < 1f, $"drifted to {f.Heading}° going straight");
    }

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void A_small_steer_is_a_small_turn_and_full_lock_a_tight_one(int fps)
    {
        // Starts a new car for each steer value, so the turns compared below begin from the same
        // state.
        float Turned(float steer)
        {
            using var f = new KitFixture(1f / fps);
            f.Hold(InputSystem.Vertical, 1f);
            f.Seconds(1.5f);
            float speed = f.Car.ForwardSpeed;
            // Guards the comparison: a car that barely moves or goes far too fast would make the
            // angles below meaningless.
            Assert.InRange(speed, 2f, 9f);
            float before = f.Heading;
            f.Hold(InputSystem.Horizontal, steer);
            f.Hold(InputSystem.Vertical, 0f);
            f.Seconds(2f);
            // Heading jumps from 180 to -180, so the plain difference can be a full circle off:
            // from 170 to -170 it is -340, which wraps to a turn of 20.
            return Korvex.Runtime.Maths.Rotations.Wrap180(f.Heading - before);
        }
        float small = Turned(0.1f), full = Turned(1f), left = Turned(-0.1f);
        Assert.InRange(small, 2f, 25f);
        Assert.InRange(left, -25f, -2f);
        // Asks for clearly more turn and not for ten times as much: if a tenth of the steer turns
        // the car 6°, full lock must turn it more than 24°.
        Assert.True(full > 4f * small, $"full lock turned {full}°, a tenth {small}°");
    }

    [Fact]
    public void Full_lock_at_walking_pace_turns_on_a_parking_circle()
    {
        using var f = new KitFixture();
        f.Hold(InputSystem.Horizontal, 1f);
        f.Hold(InputSystem.Vertical, 0.3f);
        // Lets the car reach a steady circle first; the run-up would make the radius look larger.
        f.Seconds(2f);
        var start = f.Car.Node.Position;
        float before = f.Heading, turned = 0f, path = 0f;
        var last = start;
        // Adds up 180 short steps, three seconds in all, because the straight line from start to
        // end is shorter than the arc driven.
        for (int i = 0; i < 180; i++)
        {
            f.Seconds(1f / 60);
            var now = f.Car.Node.Position;
            path += Vector3.Distance(now, last);
            last = now;
        }
        turned = Korvex.Runtime.Maths.Rotations.Wrap180(f.Heading - before);
        // Radius is arc length over angle in radians: 10 m driven through 90° (1.57 rad) gives
        // about 6.4 m. The turn must stay under 180° during the measurement, or wrapping would
        // falsify it.
        float radius = path / (float.Abs(turned) * float.Pi / 180f);
        Assert.InRange(radius, 3f, 7f);
        Assert.True(f.Car.SteerAngle > 30f);
        // The front wheels show the steer.
        var model = f.Car.WheelModels[0];
        // Takes the car's own rotation out of the wheel model's, leaving the steer alone. The
        // angle below runs from Z towards X, as Heading does.
        var local = Quaternion.Inverse(f.Car.Node.Rotation) * model.Rotation;
        var wheelForward = Vector3.Transform(Axes.Forward, local);
        Assert.InRange(float.Atan2(wheelForward.X, wheelForward.Z) * 180f / float.Pi, f.Car.SteerAngle - 2f, f.Car.SteerAngle + 2f);
    }

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void The_brake_stops_the_car_in_a_sane_distance_then_holding_it_reverses(int fps)
    {
        using var f = new KitFixture(1f / fps);
        f.Hold(InputSystem.Vertical, 1f);
        f.Seconds(6f);
        float v0 = f.Car.ForwardSpeed;
        var from = f.Car.Node.Position;
        f.Hold(InputSystem.Vertical, -1f);
        float t = 0f;
        // Goes frame by frame to stop close to the speed where braking ends and reversing may
        // begin. The five-second cap ends the loop if the brakes do nothing.
        while (f.Car.ForwardSpeed > KitCar.TurnaroundSpeed && t < 5f) { f.Seconds(1f / fps); t += 1f / fps; }
        float distance = Vector3.Distance(from, f.Car.Node.Position);
        // From v² = 2·a·d: stopping from 8 m/s within 5 m is 6.4 m/s².
        float decel = v0 * v0 / (2f * distance);
        Assert.InRange(decel, 4f, 11f);
        Assert.True(float.Abs(f.Heading) < 2f, $"braking turned the car to {f.Heading}°");
        // The pedal is still held at -1, so the same input that braked the car must now drive it
        // backwards, with a negative ForwardSpeed.
        f.Seconds(4f);
        Assert.True(f.Car.InReverse);
        Assert.InRange(f.Car.ForwardSpeed, -f.Car.Tuning.ReverseTopSpeed - 0.3f, -f.Car.Tuning.ReverseTopSpeed + 1f);
        f.Hold(InputSystem.Vertical, 1f);
        f.Seconds(0.1f);
        Assert.True(f.Car.IsBraking, "forward pedal while rolling back brakes first");
    }

    [Fact]
    public void Let_go_the_car_rolls_to_a_stop_and_is_held_there()
    {
        using var f = new KitFixture();
        f.Hold(InputSystem.Vertical, 1f);
        f.Seconds(3f);
        // Null lifts the override, unlike 0, which would force the axis to zero; the fake device
        // has no key down, so the pedal is free.
        f.Hold(InputSystem.Vertical, null);
        f.Seconds(8f);
        // Leaves out the vertical speed, which is suspension movement and not rolling.
        var ground = new Vector2(f.Body.Velocity.X, f.Body.Velocity.Z);
        Assert.True(ground.Length() < 0.05f, $"still rolling at {ground.Length()} m/s");
        var at = f.Car.Node.Position;
        f.Seconds(3f);
        Assert.True(Vector3.Distance(at, f.Car.Node.Position) < 0.02f);
    }

    [Fact]
    public void The_handbrake_holds_the_rear_wheels()
    {
        using var f = new KitFixture();
        f.Hold(InputSystem.Vertical, 1f);
        f.Seconds(3f);
        f.Hold(InputSystem.Vertical, 0f);
        f.Hold(InputSystem.Jump, 1f);
        f.Seconds(0.5f);
        Assert.True(f.Car.IsBraking);
        // Wheels 2 and 3 are the rear pair in the fixture. The front wheel below must get just the
        // coasting brake, as the pedal is at zero.
        Assert.Equal(f.Car.Tuning.HandbrakeTorque, f.Car.Wheels[2].BrakeTorque);
        Assert.Equal(f.Car.Tuning.CoastBrakeTorque, f.Car.Wheels[0].BrakeTorque);
    }
}
