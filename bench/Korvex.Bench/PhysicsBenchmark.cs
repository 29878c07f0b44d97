using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Korvex.Physics;
using Korvex.Physics.Tests.Fixtures;
using Korvex.Runtime.Maths;

namespace Korvex.Bench;

/// <summary>
/// 200 boxes and 50 wheeled cars driving in circles through our layer, against the same bodies
/// stepped by Jitter2 directly. Both sides step 0.02 s as two substeps, keep every body awake,
/// give the cars the same drag and cast one ray per wheel per step (the second substep measures
/// against the ground plane the first found, as our wheels do). What is left to our side: the
/// tyre model (the raw cars hold their speed by having it set), the engine's frame, pose sync and
/// contact events. <c>--ours-only</c> runs our side alone for a while, to profile it.
/// </summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    private const int Boxes = 200, Cars = 50, StepsPerChunk = 100, RoundCount = 9;
    private const float Substep = 0.01f;
    private const float LinearDrag = 0.06f, AngularDrag = 0.05f; // the test car's

    // The raw cars are steered round a circle at about the speed our cars hold.
    private const float CarSpeed = 8f, CarYawRate = CarSpeed / 10f;

    public string Name => "physics";

    public string Description => "200 bodies + 50 wheeled cars: our layer vs Jitter2 directly (fixed steps per second)";

    // Apart from each other and dropped from different heights, so both worlds see the same
    // falls and landings rather than stacks toppling each their own way.
    private static Vector3 BoxPosition(int i) => new((i % 20) * 3f - 30f, 2f + (i % 13) * 1.5f, 40f + (i / 20) * 3f);

    // Far enough apart that their circles never cross.
    private static Vector3 CarPosition(int i) => new((i % 10) * 40f - 200f, TestCar.RideHeight, (i / 10) * 40f - 250f);

    public int Run(string[] args)
    {
        using var ours = new OursSide();
        if (args.Contains("--ours-only")) { for (int i = 0; i < 100; i++) ours.Run(StepsPerChunk); return 0; }
        using var raw = new RawSide();
        Rounds.WarmUntilSteady(() => ours.Run(StepsPerChunk));
        Rounds.WarmUntilSteady(() => raw.Run(StepsPerChunk));
        var (a, b) = Rounds.Alternate(() => ours.Run(StepsPerChunk), () => raw.Run(StepsPerChunk), RoundCount);
        double oursRate = StepsPerChunk / a, rawRate = StepsPerChunk / b;
        Console.WriteLine($"bodies={Boxes}");
        Console.WriteLine($"cars={Cars}");
        Console.WriteLine($"rounds={RoundCount} x {StepsPerChunk} steps per side, median");
        Console.WriteLine($"ours_awake_bodies={ours.Awake()}");
        Console.WriteLine($"jitter_awake_bodies={raw.Awake()}");
        Console.WriteLine($"ours_car_speed={ours.MeanCarSpeed():F1}");
        Console.WriteLine($"jitter_car_speed={raw.MeanCarSpeed():F1}");
        Console.WriteLine($"rays_per_car_step=4 both");
        Console.WriteLine("differs=tyre model, engine frame, pose sync and contact events: ours only (that is our layer)");
        Console.WriteLine($"ours_steps_per_s={oursRate:F1}");
        Console.WriteLine($"jitter_steps_per_s={rawRate:F1}");
        Console.WriteLine($"machine_load={Rounds.MachineLoad()}");
        Console.WriteLine($"ratio={oursRate / rawRate:F3}");
        return 0;
    }

    private static void KeepAwake(RigidBody rb) => rb.DeactivationTime = TimeSpan.MaxValue;

    /// <summary>The test scene's ground, made straight in Jitter2.</summary>
    internal static void AddGround(World world)
    {
        var ground = world.CreateRigidBody();
        var mesh = ColliderMesh.FlatGround(4000f, 40);
        var triangles = TriangleMesh.Create<Vector3>(mesh.Vertices.ToArray(), mesh.Indices.ToArray());
        ground.AddShapes(TriangleShape.CreateAllShapes(triangles), MassInertiaUpdateMode.Preserve);
        ground.MotionType = MotionType.Static;
    }

    private sealed class OursSide : IDisposable
    {
        private readonly PhysicsScene _scene = new();
        private readonly List<TestCar> _cars = new();
        private readonly List<Body> _boxes = new();

        public OursSide()
        {
            for (int i = 0; i < Boxes; i++) _boxes.Add(_scene.AddBox("Box" + i, BoxPosition(i), Vector3.One, mass: 10f).Get<Body>()!);
            for (int i = 0; i < Cars; i++) _cars.Add(TestCar.Spawn(_scene.Engine, CarPosition(i), name: "Car" + i));
            _scene.Run(1);
            foreach (var box in _boxes) KeepAwake(box.Rigid!);
            foreach (var car in _cars)
            {
                KeepAwake(car.Body.Rigid!);
                car.Body.Velocity = car.Node.Forward * CarSpeed;
                foreach (var w in car.Wheels) w.Omega = CarSpeed / w.Radius;
                car.Drive(0.15f, 0.3f);
            }
        }

        public void Run(int steps) => _scene.Run(steps);

        public int Awake() => _boxes.Count(b => !b.IsSleeping) + _cars.Count(c => !c.Body.IsSleeping);

        public float MeanCarSpeed() => _cars.Average(c => c.Speed);

        public void Dispose() => _scene.Dispose();
    }

    private sealed class RawSide : IDisposable
    {
        private static readonly Vector3[] Corners = [new(-0.8f, -0.1f, 1.3f), new(0.8f, -0.1f, 1.3f), new(-0.8f, -0.1f, -1.3f), new(0.8f, -0.1f, -1.3f)];
        private const float Reach = 0.65f;

        private readonly World _world = new();
        private readonly RigidBody[] _cars = new RigidBody[Cars];
        private readonly RigidBody[] _boxes = new RigidBody[Boxes];
        // Ground found by each corner's ray in the first substep: point and normal.
        private readonly Vector3[] _groundPoint = new Vector3[Cars * 4];
        private readonly Vector3[] _groundNormal = new Vector3[Cars * 4];
        private readonly bool[] _grounded = new bool[Cars * 4];
        private readonly DynamicTree.RayCastFilterPre _notSelf;
        private RigidBody? _self;

        public RawSide()
        {
            _notSelf = p => p is not RigidBodyShape s || s.RigidBody != _self;
            PhysicsBenchmark.AddGround(_world);

            for (int i = 0; i < Boxes; i++)
            {
                var b = _boxes[i] = _world.CreateRigidBody();
                b.Position = BoxPosition(i);
                b.AddShape(new BoxShape(1f));
                b.SetMassInertia(10f);
                KeepAwake(b);
            }
            var damping = (1f - float.Exp(-LinearDrag * Substep), 1f - float.Exp(-AngularDrag * Substep));
            for (int i = 0; i < Cars; i++)
            {
                var c = _cars[i] = _world.CreateRigidBody();
                c.Position = CarPosition(i) + new Vector3(0f, 0.1f, 0f);
                c.AddShape(new TransformedShape(new BoxShape(1.8f, 0.6f, 4.2f), new JVector(0f, 0.3f, 0f)));
                c.SetMassInertia(1200f);
                c.Damping = damping;
                c.EnableCcd = false;
                c.Velocity = new JVector(0f, 0f, CarSpeed);
                KeepAwake(c);
            }
        }

        public void Run(int steps)
        {
            for (int i = 0; i < steps; i++)
                for (int s = 0; s < 2; s++)
                {
                    for (int k = 0; k < Cars; k++) Wheels(k, s == 0);
                    _world.Step(Substep, multiThread: false);
                }
        }

        private void Wheels(int k, bool cast)
        {
            var c = _cars[k];
            _self = c;
            // Held on its circle by setting its velocity: the raw side has no tyres.
            Quaternion rot = c.Orientation;
            Vector3 heading = Vector3.Transform(Axes.Forward, rot);
            c.Velocity = heading * CarSpeed + new Vector3(0f, ((Vector3)c.Velocity).Y, 0f);
            c.AngularVelocity = new JVector(0f, CarYawRate, 0f);
            Vector3 up = Vector3.Transform(Axes.Up, rot);
            for (int w = 0; w < 4; w++)
            {
                int slot = k * 4 + w;
                Vector3 anchor = (Vector3)c.Position + Vector3.Transform(Corners[w], rot);
                float d;
                if (cast)
                {
                    _grounded[slot] = _world.DynamicTree.RayCast(anchor, -up, Reach, _notSelf, null, out _, out var n, out d);
                    if (!_grounded[slot]) continue;
                    _groundPoint[slot] = anchor - up * d;
                    _groundNormal[slot] = n;
                }
                else
                {
                    if (!_grounded[slot]) continue;
                    var gn = _groundNormal[slot];
                    d = Vector3.Dot(anchor - _groundPoint[slot], gn) / Vector3.Dot(up, gn);
                    if (d > Reach) continue;
                }
                Vector3 v = (Vector3)c.Velocity + Vector3.Cross(c.AngularVelocity, anchor - (Vector3)c.Position);
                float force = float.Max(0f, 35000f * (Reach - d) - 4500f * Vector3.Dot(v, up));
                JVector impulse = up * (force * Substep), at = anchor;
                c.ApplyImpulse(impulse, at, wakeup: false);
            }
        }

        public int Awake() => _boxes.Count(b => b.IsActive) + _cars.Count(c => c.IsActive);

        public float MeanCarSpeed() => _cars.Average(c => ((Vector3)c.Velocity).Length());

        public void Dispose() => _world.Dispose();
    }
}
