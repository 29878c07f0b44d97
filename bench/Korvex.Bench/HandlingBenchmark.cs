using System.Numerics;
using Korvex.Physics.Tests.Fixtures;

namespace Korvex.Bench;

/// <summary>The test car's handling figures on flat ground, as name=value lines.</summary>
public sealed class HandlingBenchmark : IBenchmark
{
    private const float MetresPerSecondToMph = 2.2369363f;
    private const float SixtyMph = 60f / MetresPerSecondToMph;
    private const float Gravity = 9.81f;
    private const float SlipLimit = 0.4f;

    public string Name => "handling";

    public string Description => "the test car: 0-60 mph, top speed, 60-0 mph, turning circle, grip and slips";

    public int Run(string[] args)
    {
        var (zeroToSixty, topSpeed) = Acceleration();
        Console.WriteLine($"zero_to_sixty_s={zeroToSixty:F2}");
        Console.WriteLine($"top_speed_mph={topSpeed * MetresPerSecondToMph:F1}");
        Console.WriteLine($"sixty_to_zero_m={Braking():F1}");
        Console.WriteLine($"turn_radius_m={TurnRadius():F2}");
        Console.WriteLine($"max_lateral_g={MaxLateralG():F2}");
        Console.WriteLine($"launch_forward_slip={LaunchSlip():F2}");
        Console.WriteLine($"handbrake_sideways_slip={HandbrakeSlip():F2}");
        return 0;
    }

    private static TestCar Settled(PhysicsScene scene)
    {
        var car = TestCar.Spawn(scene.Engine, new Vector3(0f, TestCar.RideHeight + 0.05f, -1500f));
        scene.RunSeconds(1f);
        return car;
    }

    private static void AtSpeed(TestCar car, float speed)
    {
        car.Body.Velocity = car.Node.Forward * speed;
        foreach (var w in car.Wheels) w.Omega = speed / w.Radius;
    }

    /// <summary>Full throttle from rest: time to 60 mph, and the speed where it stops gaining.</summary>
    private static (float, float) Acceleration()
    {
        using var scene = new PhysicsScene();
        var car = Settled(scene);
        car.Drive(1f);
        float t = scene.RunUntil(() => car.ForwardSpeed >= SixtyMph, 60f) ?? float.NaN;
        float best = 0f;
        for (int second = 0; second < 300; second++)
        {
            float before = car.ForwardSpeed;
            scene.RunSeconds(1f);
            best = float.Max(best, car.ForwardSpeed);
            if (car.ForwardSpeed - before < 0.01f) break;
        }
        return (t, best);
    }

    private static float Braking()
    {
        using var scene = new PhysicsScene();
        var car = Settled(scene);
        AtSpeed(car, SixtyMph);
        var start = car.Node.Position;
        car.Drive(0f, brake: 1f);
        scene.RunUntil(() => car.Speed < 0.05f, 30f);
        return Vector3.Distance(start, car.Node.Position);
    }

    /// <summary>Full lock at walking pace: radius of the path of the centre of mass.</summary>
    private static float TurnRadius()
    {
        using var scene = new PhysicsScene();
        var car = Settled(scene);
        AtSpeed(car, 2f);
        car.Drive(0.05f, 1f);
        scene.RunSeconds(4f);
        return car.Speed / float.Abs(car.YawRate);
    }

    /// <summary>A steady corner at a growing speed: the most lateral acceleration before a tyre slides.</summary>
    private static float MaxLateralG()
    {
        using var scene = new PhysicsScene();
        var car = Settled(scene);
        AtSpeed(car, 5f);
        car.Drive(0.6f, 0.15f);
        float best = 0f;
        var previous = car.Body.Velocity;
        float smoothed = 0f;
        for (int i = 0; i < 3000; i++)
        {
            scene.Run(1);
            if (car.MaxAbsSidewaysSlip() >= SlipLimit) break;
            var velocity = car.Body.Velocity;
            float lateral = Vector3.Dot((velocity - previous) / PhysicsScene.Step, car.Node.Right);
            previous = velocity;
            smoothed += (lateral - smoothed) * 0.2f;
            best = float.Max(best, float.Abs(smoothed) / Gravity);
        }
        return best;
    }

    /// <summary>An overpowered launch: the largest forward slip of the driven wheels.</summary>
    private static float LaunchSlip()
    {
        using var scene = new PhysicsScene();
        var car = Settled(scene);
        car.DriveTorque = 3000f;
        car.Drive(1f);
        float worst = 0f;
        for (int i = 0; i < 150; i++)
        {
            scene.Run(1);
            worst = float.Max(worst, car.MaxAbsForwardSlip(2, 4));
        }
        return worst;
    }

    /// <summary>A handbrake turn at 50 km/h: the largest sideways slip of the rear wheels.</summary>
    private static float HandbrakeSlip()
    {
        using var scene = new PhysicsScene();
        var car = Settled(scene);
        AtSpeed(car, 50f / 3.6f);
        car.Drive(0f, 0.7f, handbrake: true);
        float worst = 0f;
        for (int i = 0; i < 100; i++)
        {
            scene.Run(1);
            worst = float.Max(worst, car.MaxAbsSidewaysSlip(2, 4));
        }
        return worst;
    }
}
