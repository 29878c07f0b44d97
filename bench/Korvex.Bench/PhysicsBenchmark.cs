using System.Diagnostics;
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
/// 200 falling boxes and 50 cars driving in circles through our layer, against the same bodies
/// stepped by Jitter2 directly. The raw cars hover on four plain ray-cast springs each, so the
/// ratio shows what our layer costs: the tyre model, notifications, triggers and pose sync.
/// Both sets of cars circle at about 8 m/s, so the broad phase sees the same motion.
/// </summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    private const int Boxes = 200, Cars = 50, Warmup = 50, Steps = 500;
    private const float Substep = 0.01f;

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
        // A first round of each lets the JIT finish with both code paths before anything is timed.
        Ours();
        Raw();
        double ours = Ours();
        double raw = Raw();
        Console.WriteLine($"bodies={Boxes}");
        Console.WriteLine($"cars={Cars}");
        Console.WriteLine($"ours_steps_per_s={ours:F1}");
        Console.WriteLine($"jitter_steps_per_s={raw:F1}");
        Console.WriteLine($"ratio={ours / raw:F3}");
        return 0;
    }

    private static double Ours()
    {
        using var scene = new PhysicsScene();
        for (int i = 0; i < Boxes; i++) scene.AddBox("Box" + i, BoxPosition(i), Vector3.One, mass: 10f);
        var cars = new List<TestCar>();
        for (int i = 0; i < Cars; i++) cars.Add(TestCar.Spawn(scene.Engine, CarPosition(i), name: "Car" + i));
        scene.Run(1);
        foreach (var car in cars)
        {
            car.Body.Velocity = car.Node.Forward * CarSpeed;
            foreach (var w in car.Wheels) w.Omega = CarSpeed / w.Radius;
            car.Drive(0.15f, 0.3f);
        }
        scene.Run(Warmup);
        var sw = Stopwatch.StartNew();
        scene.Run(Steps);
        return Steps / sw.Elapsed.TotalSeconds;
    }

    private static double Raw()
    {
        using var world = new World();
        var ground = world.CreateRigidBody();
        var mesh = ColliderMesh.FlatGround(4000f, 40);
        var triangles = TriangleMesh.Create<Vector3>(mesh.Vertices.ToArray(), mesh.Indices.ToArray());
        ground.AddShapes(TriangleShape.CreateAllShapes(triangles), MassInertiaUpdateMode.Preserve);
        ground.MotionType = MotionType.Static;

        for (int i = 0; i < Boxes; i++)
        {
            var b = world.CreateRigidBody();
            b.Position = BoxPosition(i);
            b.AddShape(new BoxShape(1f));
            b.SetMassInertia(10f);
        }
        var cars = new RigidBody[Cars];
        var corners = new Vector3[] { new(-0.8f, -0.1f, 1.3f), new(0.8f, -0.1f, 1.3f), new(-0.8f, -0.1f, -1.3f), new(0.8f, -0.1f, -1.3f) };
        for (int i = 0; i < Cars; i++)
        {
            var c = cars[i] = world.CreateRigidBody();
            c.Position = CarPosition(i) + new Vector3(0f, 0.1f, 0f);
            c.AddShape(new TransformedShape(new BoxShape(1.8f, 0.6f, 4.2f), new JVector(0f, 0.3f, 0f)));
            c.SetMassInertia(1200f);
            c.Velocity = new JVector(0f, 0f, CarSpeed);
        }

        RigidBody? self = null;
        DynamicTree.RayCastFilterPre notSelf = p => p is not RigidBodyShape s || s.RigidBody != self;
        void StepOnce()
        {
            for (int s = 0; s < 2; s++)
            {
                foreach (var c in cars)
                {
                    self = c;
                    var turn = Quaternion.CreateFromAxisAngle(Axes.Up, CarYawRate * Substep);
                    c.Velocity = Vector3.Transform(c.Velocity, turn);
                    c.AngularVelocity = new JVector(0f, CarYawRate, 0f);
                    Quaternion rot = c.Orientation;
                    Vector3 up = Vector3.Transform(Axes.Up, rot);
                    foreach (var corner in corners)
                    {
                        Vector3 anchor = (Vector3)c.Position + Vector3.Transform(corner, rot);
                        if (!world.DynamicTree.RayCast(anchor, -up, 0.65f, notSelf, null, out _, out _, out float d)) continue;
                        Vector3 v = (Vector3)c.Velocity + Vector3.Cross(c.AngularVelocity, anchor - (Vector3)c.Position);
                        float force = float.Max(0f, 35000f * (0.65f - d) - 4500f * Vector3.Dot(v, up));
                        JVector impulse = up * (force * Substep), at = anchor;
                        c.ApplyImpulse(impulse, at, wakeup: false);
                    }
                }
                world.Step(Substep, multiThread: false);
            }
        }

        for (int i = 0; i < Warmup; i++) StepOnce();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Steps; i++) StepOnce();
        return Steps / sw.Elapsed.TotalSeconds;
    }
}
