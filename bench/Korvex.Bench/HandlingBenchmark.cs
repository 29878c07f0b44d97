using System.Numerics;
using Korvex.Drive.Content.Templates;
using Korvex.Drive.Vehicle;
using Korvex.Media.Hosting;
using Korvex.Media.Input;
using Korvex.Physics;
using Korvex.Runtime;
using Korvex.Runtime.Content;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Scene;

namespace Korvex.Bench;

/// <summary>
/// Each player car's handling figures, as name=value lines, a block per car opened by its
/// <c>car=</c> line: the template a player drives, through its drive model and driver input, at
/// 60 fps on a flat road long enough for its top speed. The test drive's car first, then the
/// lobby's vehicles in their order.
/// </summary>
public sealed class HandlingBenchmark : IBenchmark
{
    private const float Frame = 1f / 60f;
    private const float Gravity = 9.81f;
    private const float SlipLimit = 0.4f;

    public string Name => "handling";

    public string Description => "each player car: 0-60 mph, top speed, 60-0 mph, turning circle, grip and slips";

    public int Run(string[] args)
    {
        var cars = new List<(string Name, Func<Engine, Template> Template)> { (PlayerCarTemplate.Name, _ => PlayerCarTemplate.Car) };
        using (var engine = NewEngine())
        {
            var infos = PlayerVehicleTemplates.Infos(engine);
            for (int i = 0; i < infos.Count; i++)
            {
                int index = i;
                cars.Add((infos[i].Name, e => PlayerVehicleTemplates.Players(e)[index]));
            }
        }
        // Names as a player would type them ("hatchback"); one that names no car says so rather than printing nothing.
        var unknown = args.Where(a => !cars.Exists(c => string.Equals(c.Name, a, StringComparison.OrdinalIgnoreCase))).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"handling: no car named {string.Join(", ", unknown)} (cars: {string.Join(", ", cars.Select(c => c.Name))})");
            return 2;
        }
        foreach (var (name, template) in cars)
        {
            if (args.Length > 0 && !args.Contains(name, StringComparer.OrdinalIgnoreCase)) continue;
            Console.WriteLine($"car={name}");
            var (zeroToSixty, sixtyToHundred, hundredToOneForty, topSpeed) = Acceleration(template);
            Console.WriteLine($"zero_to_sixty_s={zeroToSixty:F2}");
            Console.WriteLine($"sixty_to_hundred_s={sixtyToHundred:F2}");
            Console.WriteLine($"hundred_to_one_forty_s={hundredToOneForty:F2}");
            Console.WriteLine($"top_speed_mph={topSpeed:F1}");
            Console.WriteLine($"sixty_to_zero_m={Braking(template):F1}");
            Console.WriteLine($"turn_radius_m={TurnRadius(template):F2}");
            Console.WriteLine($"max_lateral_g={MaxLateralG(template):F2}");
            foreach (float mph in new[] { 30f, 50f })
            {
                Console.WriteLine($"lateral_g_half_lock_{mph:F0}mph={HeldCornerG(template, mph, 0.5f):F2}");
                Console.WriteLine($"lateral_g_full_lock_{mph:F0}mph={HeldCornerG(template, mph, 1f):F2}");
            }
            var (turned, spinOn) = HandbrakeTurn(template);
            Console.WriteLine($"handbrake_turn_deg={turned:F0}");
            Console.WriteLine($"handbrake_spin_on_deg={spinOn:F0}");
            Console.WriteLine($"launch_forward_slip={LaunchSlip(template):F2}");
            Console.WriteLine($"handbrake_sideways_slip={HandbrakeSlip(template):F2}");
        }
        return 0;
    }

    private static Engine NewEngine()
    {
        var engine = new Engine(new EngineOptions { Log = new Logger { WriteToStandardError = false } });
        MediaSystems.Install(engine);
        engine.AddSystem(new PhysicsWorld());
        return engine;
    }

    private sealed record Rig(Engine Engine, InputSystem Input, CarController_Online Car, Body Body) : IDisposable
    {
        public void Frames(int n) { for (int i = 0; i < n; i++) Engine.RunFrame(Frame); }
        public void Axis(string name, float value) => Input.SetAxisOverride(name, value);
        public float Forward => Vector3.Dot(Body.Velocity, Car.Node.Forward);
        public float Slip(int from, bool sideways)
        {
            float worst = 0f;
            for (int i = from; i < 4; i++)
            {
                Car.m_WheelColliders[i].TryGetGround(out var g);
                worst = float.Max(worst, float.Abs(sideways ? g.SidewaysSlip : g.ForwardSlip));
            }
            return worst;
        }
        public void Dispose() => Engine.Dispose();
    }

    /// <summary>The car settled at one end of a 5 km straight, or <paramref name="z"/> metres along it.</summary>
    private static Rig Settled(Func<Engine, Template> template, float z = -2400f)
    {
        var engine = NewEngine();
        SceneNode car = null!;
        engine.Scenes.Register("Straight", e =>
        {
            e.Create("Ground").Attach(ColliderMesh.FlatGround(5000f, cells: 1));
            car = e.Spawn(template(e), new Vector3(0f, 0.1f, z), Quaternion.Identity);
        });
        engine.Start();
        car.Get<CarUserControl_Online>()!.Enabled = true;
        var rig = new Rig(engine, engine.GetSystem<InputSystem>()!, car.Get<CarController_Online>()!, car.Get<Body>()!);
        rig.Frames(60);
        return rig;
    }

    /// <summary>
    /// Full throttle from rest: time to 60 mph, from 60 to 100 and from 100 to 140 (NaN where the
    /// car never gets there), and the speed where it stops gaining.
    /// </summary>
    private static (float, float, float, float) Acceleration(Func<Engine, Template> template)
    {
        using var rig = Settled(template);
        rig.Axis(InputSystem.Vertical, 1f);
        float? sixty = null, hundred = null, oneForty = null;
        float best = 0f;
        for (int frame = 1; frame <= 60 * 90; frame++)
        {
            rig.Frames(1);
            float mph = rig.Car.CurrentSpeed;
            if (sixty is null && mph >= 60f) sixty = frame * Frame;
            if (hundred is null && mph >= 100f) hundred = frame * Frame;
            if (oneForty is null && mph >= 140f) oneForty = frame * Frame;
            if (frame % 60 == 0)
            {
                if (mph - best < 0.05f && sixty is not null) break;
                best = float.Max(best, mph);
            }
        }
        float Between(float? from, float? to) => from is { } a && to is { } b ? b - a : float.NaN;
        return (sixty ?? float.NaN, Between(sixty, hundred), Between(hundred, oneForty), best);
    }

    /// <summary>Full throttle to 60 mph, then full brake: metres to a stop.</summary>
    private static float Braking(Func<Engine, Template> template)
    {
        using var rig = Settled(template);
        rig.Axis(InputSystem.Vertical, 1f);
        for (int i = 0; i < 60 * 20 && rig.Car.CurrentSpeed < 60f; i++) rig.Frames(1);
        var start = rig.Car.Node.Position;
        rig.Axis(InputSystem.Vertical, -1f);
        for (int i = 0; i < 60 * 20 && rig.Car.CurrentSpeed > 0.5f; i++) rig.Frames(1);
        return Vector3.Distance(start, rig.Car.Node.Position);
    }

    /// <summary>Full lock at walking pace: radius of the path of the centre of mass.</summary>
    private static float TurnRadius(Func<Engine, Template> template)
    {
        using var rig = Settled(template);
        rig.Axis(InputSystem.Vertical, 0.08f);
        rig.Axis(InputSystem.Horizontal, 1f);
        rig.Frames(60 * 4);
        return rig.Body.Velocity.Length() / float.Abs(rig.Body.AngularVelocity.Y);
    }

    /// <summary>A tight corner at a slowly growing speed: the most lateral acceleration before a tyre slides.</summary>
    private static float MaxLateralG(Func<Engine, Template> template)
    {
        // In the middle of the ground: the circle widens as the front tyres give way.
        using var rig = Settled(template, z: 0f);
        rig.Axis(InputSystem.Horizontal, 0.6f);
        float best = 0f;
        for (int i = 0; i < 60 * 60; i++)
        {
            // A throttle that opens slowly: a fixed one leaves a heavy car short of its limit.
            rig.Axis(InputSystem.Vertical, 0.1f + 0.9f * i / (60f * 60f));
            rig.Frames(1);
            if (rig.Slip(0, sideways: true) >= SlipLimit) break;
            // Speed times yaw rate, the steering assist's share included (it turns the velocity with the body).
            best = float.Max(best, rig.Body.Velocity.Length() * float.Abs(rig.Body.AngularVelocity.Y) / Gravity);
        }
        return best;
    }

    /// <summary>
    /// A held corner: the speed brought to <paramref name="mph"/> in a straight line, then the
    /// steer held at <paramref name="lock"/> with the pedal keeping the speed as well as it can for
    /// 4 s; the mean acceleration across the path over the last 2.
    /// </summary>
    private static float HeldCornerG(Func<Engine, Template> template, float mph, float lockShare)
    {
        using var rig = Settled(template, z: 0f);
        for (int i = 0; i < 60 * 30 && rig.Car.CurrentSpeed < mph; i++)
        {
            rig.Axis(InputSystem.Vertical, 1f);
            rig.Frames(1);
        }
        rig.Axis(InputSystem.Horizontal, lockShare);
        // Speed times the rate the path turns, over the last 2 s (a frame may hold no physics step).
        float course = 0f, last = 0f, speed = 0f;
        int counted = 0;
        for (int i = 0; i < 60 * 4; i++)
        {
            rig.Axis(InputSystem.Vertical, Math.Clamp(0.5f + 0.25f * (mph - rig.Car.CurrentSpeed), -1f, 1f));
            rig.Frames(1);
            var v = rig.Body.Velocity;
            float heading = float.Atan2(v.X, v.Z) * (180f / float.Pi);
            if (i == 60 * 2) last = heading;
            if (i <= 60 * 2) continue;
            course += Unwrap(heading, ref last);
            speed += new Vector2(v.X, v.Z).Length();
            counted++;
        }
        float seconds = counted * Frame;
        return float.Abs(course) * (float.Pi / 180f) / seconds * (speed / counted) / Gravity;
    }

    /// <summary>
    /// At 30 mph, a second of handbrake and full lock with the pedal off, then both let go: degrees
    /// the body turned in that second, and degrees it turns on after.
    /// </summary>
    private static (float, float) HandbrakeTurn(Func<Engine, Template> template)
    {
        using var rig = Settled(template);
        rig.Axis(InputSystem.Vertical, 1f);
        for (int i = 0; i < 60 * 20 && rig.Car.CurrentSpeed < 30f; i++) rig.Frames(1);
        rig.Axis(InputSystem.Vertical, 0f);
        rig.Axis(InputSystem.Horizontal, 1f);
        rig.Axis(InputSystem.Jump, 1f);
        float start = rig.Car.Node.EulerAngles.Y, turned = 0f, last = start;
        for (int i = 0; i < 60; i++)
        {
            rig.Frames(1);
            turned += Unwrap(rig.Car.Node.EulerAngles.Y, ref last);
        }
        rig.Axis(InputSystem.Horizontal, 0f);
        rig.Axis(InputSystem.Jump, 0f);
        float spinOn = 0f;
        for (int i = 0; i < 60 * 6; i++)
        {
            rig.Frames(1);
            spinOn += Unwrap(rig.Car.Node.EulerAngles.Y, ref last);
        }
        return (float.Abs(turned), float.Abs(spinOn));
    }

    private static float Unwrap(float yaw, ref float last)
    {
        float d = (yaw - last + 540f) % 360f - 180f;
        last = yaw;
        return d;
    }

    /// <summary>A full-throttle launch: the largest forward slip of any wheel in 3 s (the driven ones are the ones that slip).</summary>
    private static float LaunchSlip(Func<Engine, Template> template)
    {
        using var rig = Settled(template);
        rig.Axis(InputSystem.Vertical, 1f);
        float worst = 0f;
        for (int i = 0; i < 60 * 3; i++)
        {
            rig.Frames(1);
            worst = float.Max(worst, rig.Slip(0, sideways: false));
        }
        return worst;
    }

    /// <summary>A handbrake turn at 50 km/h: the largest sideways slip of the rear wheels.</summary>
    private static float HandbrakeSlip(Func<Engine, Template> template)
    {
        using var rig = Settled(template);
        rig.Axis(InputSystem.Vertical, 1f);
        for (int i = 0; i < 60 * 20 && rig.Car.CurrentSpeed < 50f / 1.609344f; i++) rig.Frames(1);
        rig.Axis(InputSystem.Vertical, 0f);
        rig.Axis(InputSystem.Horizontal, 0.7f);
        rig.Axis(InputSystem.Jump, 1f);
        float worst = 0f;
        for (int i = 0; i < 120; i++)
        {
            rig.Frames(1);
            worst = float.Max(worst, rig.Slip(2, sideways: true));
        }
        return worst;
    }
}
