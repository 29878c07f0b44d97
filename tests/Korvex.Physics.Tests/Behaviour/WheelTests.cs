/*
 * Drives the test car through resting, accelerating, wheelspin, braking, cornering, sliding,
 * slopes and very high speed, and checks the motion against simple physical estimates. Most tests
 * start from a car that has settled on its springs, optionally give it speed, set the controls
 * with Drive, and then run frames while sampling slip, rpm or position. Drive writes torques and
 * steer angles that stay on the wheels until it is called again. Peaks are gathered frame by
 * frame, since a brief fault could be gone by the last one.
 */
using System.Numerics;
using Korvex.Physics.Tests.Fixtures;
using Korvex.Runtime.Maths;

namespace Korvex.Physics.Tests.Behaviour;

/// <summary>The test car on flat mesh ground: it must drive like a car at the 50 Hz step.</summary>
public sealed class WheelTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private TestCar SettledCar(float yaw = 0f)
    {
        // Starts 5 cm above ride height and gets 75 frames to drop and come to rest, so tests do
        // not measure the landing.
        var car = TestCar.Spawn(_scene.Engine, new Vector3(0f, TestCar.RideHeight + 0.05f, 0f), yaw);
        _scene.RunSeconds(1.5f);
        return car;
    }

    /// <summary>Puts the car at speed along its heading with its wheels already rolling.</summary>
    private static void Launch(TestCar car, float speed)
    {
        car.Body.Velocity = car.Node.Forward * speed;
        // Matches the tread speed to the road speed (omega times radius equals speed). With the
        // wheels left still, the car would start in a full skid.
        foreach (var w in car.Wheels) w.Omega = speed / w.Radius;
    }

    [Fact]
    public void A_car_at_rest_stays_at_rest_without_jitter()
    {
        var car = SettledCar();
        var start = car.Node.Position;
        float maxSlip = 0f, maxRpm = 0f;
        for (int i = 0; i < 250; i++)
        {
            _scene.Run(1);
            maxSlip = float.Max(maxSlip, float.Max(car.MaxAbsForwardSlip(), car.MaxAbsSidewaysSlip()));
            foreach (var w in car.Wheels) maxRpm = float.Max(maxRpm, float.Abs(w.Rpm));
        }
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        Assert.True(Vector3.Distance(start, car.Node.Position) < 0.005f, $"moved {Vector3.Distance(start, car.Node.Position)} m");
        Assert.True(maxSlip < 0.01f, $"slip {maxSlip}");
        Assert.True(maxRpm < 1f, $"rpm {maxRpm}");
        Assert.InRange(car.Node.Position.Y, TestCar.RideHeight - 0.05f, TestCar.RideHeight + 0.05f);
        Assert.True(car.Wheels[0].TryGetGround(out var ground));
        // At 9.81 m/s², 1200 kg over four wheels is about 2943 N each.
        Assert.InRange(ground.Force, 2000f, 4000f); // about a quarter of the car's weight
        Assert.Equal(Axes.Up, ground.Normal);
        Assert.Same(_scene.Ground!.Get<ColliderMesh>(), ground.Collider);
        Assert.True(car.Body.IsSleeping, "a parked car falls asleep");

        car.Drive(0.5f);
        _scene.RunSeconds(1f);
        Assert.True(car.ForwardSpeed > 1f, "and wakes when driven");
    }

    [Fact]
    public void Motor_torque_drives_the_car_forward_with_rolling_wheels()
    {
        var car = SettledCar(yaw: 90f); // facing +X
        car.Drive(1f);
        _scene.RunSeconds(3f);
        Assert.True(car.ForwardSpeed > 8f, $"speed {car.ForwardSpeed}");
        Assert.True(car.Node.Position.X > 10f);
        Assert.True(float.Abs(car.Node.Position.Z) < 0.2f, $"drifted {car.Node.Position.Z}");
        Assert.True(car.MaxAbsForwardSlip() < 0.1f, "a car within its grip does not spin its wheels");
        // Turns road speed into the rpm of a wheel rolling without slip: 8 m/s on a 0.4 m radius
        // would be 20 rad/s, or about 191 rpm. The 3% margin allows for the small slip a driven
        // wheel needs to push.
        float rolling = car.ForwardSpeed / car.Wheels[2].Radius * 60f / (2f * float.Pi);
        Assert.InRange(car.Wheels[2].Rpm, rolling * 0.97f, rolling * 1.03f);
    }

    [Fact]
    public void Too_much_torque_spins_the_driven_wheels()
    {
        var car = SettledCar();
        // Has to be set before Drive, which copies it into the wheels' motor torque.
        car.DriveTorque = 4000f;
        car.Drive(1f);
        float rear = 0f, front = 0f;
        for (int i = 0; i < 50; i++)
        {
            _scene.Run(1);
            // The range is half open: 2 to 4 covers the driven rear pair, 0 to 2 the free-rolling
            // front pair.
            rear = float.Max(rear, car.MaxAbsForwardSlip(2, 4));
            front = float.Max(front, car.MaxAbsForwardSlip(0, 2));
        }
        Assert.True(rear > 0.5f, $"rear slip {rear}");
        Assert.True(front < 0.1f, $"front slip {front}");
        Assert.True(car.Wheels[2].TryGetGround(out var g) && g.ForwardSlip > 0f, "spinning under power is positive slip");
        Assert.True(car.ForwardSpeed > 1f, "a spinning car still moves forward");
    }

    [Fact]
    public void Brakes_stop_the_car_without_turning_the_wheels_backward()
    {
        var car = SettledCar();
        Launch(car, 20f);
        _scene.Run(5);
        var start = car.Node.Position;
        car.Drive(0f, brake: 1f);
        float minRpm = float.MaxValue;
        // The condition doubles as a sampler: RunUntil calls it before each frame and once at the
        // end, so the lowest rpm covers the whole stop. A null result means the car was still
        // moving after 10 s.
        var stopped = _scene.RunUntil(() =>
        {
            foreach (var w in car.Wheels) minRpm = float.Min(minRpm, w.Rpm);
            return car.Speed < 0.05f;
        }, 10f);
        Assert.NotNull(stopped);
        float distance = Vector3.Distance(start, car.Node.Position);
        // Deceleration is v²/2d: from 20 m/s, 40 m means 5 m/s² and 15 m means about 13.3 m/s².
        Assert.InRange(distance, 15f, 40f); // 0.5 g to 1.3 g
        // The body rocks back a hair as it stops; a reversing wheel would show tens of rpm.
        Assert.True(minRpm > -0.5f, $"a wheel turned backward ({minRpm} rpm)");
        _scene.RunSeconds(1f);
        Assert.True(car.Speed < 0.05f, "a braked car stays stopped");
    }

    [Fact]
    public void Steering_follows_the_steer_angle_at_low_speed_and_pushes_wide_at_high_speed()
    {
        var car = SettledCar();
        car.Drive(0.15f, 1f);
        _scene.RunUntil(() => car.Speed > 3f, 10f);
        car.Drive(0f, 1f);
        _scene.Run(10);
        // On a steady circle the radius is speed divided by yaw rate.
        float slowRadius = car.Speed / float.Abs(car.YawRate);
        Assert.True(car.YawRate > 0f, "positive steer turns right");
        // Bicycle model about the centre of mass, within the scrub of parallel steering.
        float ideal = float.Sqrt(float.Pow(TestCar.Wheelbase / float.Tan(TestCar.MaxSteerAngle * float.Pi / 180f), 2) + float.Pow(TestCar.Wheelbase / 2, 2));
        Assert.InRange(slowRadius, ideal * 0.9f, ideal * 1.5f);
        Assert.InRange(slowRadius, 4f, 8f);

        // A second car in the same world, 50 m to the side to keep clear of the first, which is
        // still there.
        var fast = TestCar.Spawn(_scene.Engine, new Vector3(50f, TestCar.RideHeight, 0f), name: "Fast");
        _scene.RunSeconds(0.5f);
        Launch(fast, 25f);
        fast.Drive(0.3f, 1f);
        _scene.RunSeconds(1.5f);
        float fastRadius = fast.Speed / float.Abs(fast.YawRate);
        Assert.True(fastRadius > 3f * slowRadius, $"fast radius {fastRadius} vs {slowRadius}");
        Assert.True(fast.MaxAbsSidewaysSlip(0, 2) > 0.3f, "the front tyres slide");
        Assert.True(Vector3.Dot(fast.Node.Up, Axes.Up) > 0.9f, "the car stays on its wheels");
    }

    [Fact]
    public void A_locked_rear_pair_slides_in_a_handbrake_turn()
    {
        var car = SettledCar();
        Launch(car, 15f);
        car.Drive(0f, 0.6f, handbrake: true);
        float rearSlide = 0f;
        for (int i = 0; i < 60; i++)
        {
            _scene.Run(1);
            rearSlide = float.Max(rearSlide, car.MaxAbsSidewaysSlip(2, 4));
            // Checked from the first frame on: the handbrake torque must stop the wheel within one
            // step, although Launch had set it rolling.
            Assert.Equal(0f, car.Wheels[2].Rpm);
        }
        Assert.True(rearSlide > 0.5f, $"rear sideways slip {rearSlide}");
        Assert.True(car.Wheels[2].TryGetGround(out var g) && g.ForwardSlip < -0.3f, "a locked wheel on a moving car slips backward");
    }

    [Fact]
    public void Brakes_hold_the_car_on_a_moderate_slope()
    {
        // The flat ground would cut through the tilted one at the origin, where the car is placed.
        _scene.Ground!.Remove();
        var slope = _scene.Engine.Create("Slope");
        slope.Rotation = Rotations.FromEuler(new Vector3(-12f, 0f, 0f)); // rises toward +Z
        slope.Attach(ColliderMesh.FlatGround(200f, 4));
        var car = TestCar.Spawn(_scene.Engine, new Vector3(0f, TestCar.RideHeight + 0.1f, 0f));
        // Spawn takes only a yaw, so the pitch is set here to put all four wheels square to the
        // slope.
        car.Node.Rotation = slope.Rotation;
        car.Drive(0f, brake: 1f);
        _scene.RunSeconds(2f);
        // Taken after 2 s, so settling on the springs does not count as sliding.
        var start = car.Node.Position;
        _scene.RunSeconds(5f);
        Assert.True(Vector3.Distance(start, car.Node.Position) < 0.02f, $"slid {Vector3.Distance(start, car.Node.Position)} m");

        car.Drive(0f);
        _scene.RunSeconds(2f);
        Assert.True(car.Node.Position.Z < start.Z - 0.5f, "released, it rolls down");
    }

    /// <summary>
    /// At 0.02 s a step, 90 m/s covers 1.8 m forward and 60 m/s covers 1.2 m down, about twice the
    /// ride height, so a single unchecked step would put the car below the ground.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f)]   // along the ground
    [InlineData(60f, -60f)] // diving into it
    public void A_fast_car_does_not_tunnel_through_the_ground(float forward, float down)
    {
        var car = SettledCar();
        car.Body.Velocity = new Vector3(0f, down, forward);
        foreach (var w in car.Wheels) w.Omega = forward / w.Radius;
        float lowest = float.MaxValue;
        for (int i = 0; i < 100; i++)
        {
            _scene.Run(1);
            lowest = float.Min(lowest, car.Node.Position.Y);
        }
        Assert.True(lowest > 0f, $"the car's origin went to {lowest}");
        // Also requires real progress, so a car that merely got stuck at the surface would fail.
        Assert.True(car.Node.Position.Z > 50f);
    }
}
