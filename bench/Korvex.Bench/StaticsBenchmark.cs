/*
 * Times one physics step with growing numbers of static boxes, once through PhysicsScene and once
 * on a bare Jitter2 World. For each entry of Counts, Run builds both worlds, warms their chunks
 * and alternates them under timing. The cost of one static is the difference between the largest
 * and the empty case, divided by the count. Both sides share the position and velocity helpers, so
 * a change to one setup needs the same change in the other.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Korvex.Physics;
using Korvex.Physics.Tests.Fixtures;

namespace Korvex.Bench;

/// <summary>
/// What static props (posts on a grid, away from anything moving) add to a physics step: a
/// ground, eight balls kept rolling, and 0, 5,000 or 20,000 static boxes, through our layer and
/// through Jitter2 directly. A static that never moves should cost nothing per step.
/// </summary>
public sealed class StaticsBenchmark : IBenchmark
{
    private const int Balls = 8, StepsPerChunk = 100, Rounds = 7;
    private const float Substep = 0.01f;
    private static readonly int[] Counts = [0, 5_000, 20_000];

    public string Name => "statics";

    public string Description => "cost per physics step of 0 / 5,000 / 20,000 static props: our layer vs Jitter2 directly";

    /// <summary>
    /// Integer division fills rows of 150 posts, 4 m apart: i = 151 gives (-296, 1.5, 24). Rows
    /// start at z = 20, while the balls begin at z = -20 and run towards negative z.
    /// </summary>
    private static Vector3 PostPosition(int i) => new((i % 150) * 4f - 300f, 1.5f, (i / 150) * 4f + 20f);

    private static Vector3 BallPosition(int i) => new(0f, 0.5f, -20f - i * 5f);

    // Along x, well clear of the posts.
    private static Vector3 BallVelocity(int i) => new((i % 2 == 0 ? 1f : -1f) * 3f, 0f, 0f);

    public int Run(string[] args)
    {
        var ours = new double[Counts.Length];
        var raw = new double[Counts.Length];
        for (int k = 0; k < Counts.Length; k++)
        {
            using var scene = Ours(Counts[k], out var balls);
            using var world = Raw(Counts[k], out var rawBalls);
            void OursChunk()
            {
                for (int s = 0; s < StepsPerChunk; s++)
                {
                    // Setting the velocity before each step undoes what friction and contacts took
                    // away, so the balls keep moving and the load stays even.
                    for (int i = 0; i < Balls; i++) balls[i].Velocity = BallVelocity(i);
                    scene.Run(1);
                }
            }
            void RawChunk()
            {
                for (int s = 0; s < StepsPerChunk; s++)
                {
                    for (int i = 0; i < Balls; i++) rawBalls[i].Velocity = BallVelocity(i);
                    // Two substeps of 0.01 s make one step, the same work that the printed summary
                    // states for both sides.
                    world.Step(Substep, multiThread: false);
                    world.Step(Substep, multiThread: false);
                }
            }
            // The full name is needed because the constant Rounds hides the class of that name
            // here.
            Korvex.Bench.Rounds.WarmUntilSteady(OursChunk);
            Korvex.Bench.Rounds.WarmUntilSteady(RawChunk);
            var (a, b) = Korvex.Bench.Rounds.Alternate(OursChunk, RawChunk, Rounds);
            ours[k] = a / StepsPerChunk * 1e6;
            raw[k] = b / StepsPerChunk * 1e6;
            Console.WriteLine($"statics_{Counts[k]}_ours_us_per_step={ours[k]:F1}");
            Console.WriteLine($"statics_{Counts[k]}_jitter_us_per_step={raw[k]:F1}");
        }
        int last = Counts.Length - 1;
        // With 30 µs at 20,000 posts and 10 µs at none, this prints 20 * 1000 / 20,000 = 1 ns.
        Console.WriteLine($"ours_ns_per_static_per_step={(ours[last] - ours[0]) * 1e3 / Counts[last]:F2}");
        Console.WriteLine($"jitter_ns_per_static_per_step={(raw[last] - raw[0]) * 1e3 / Counts[last]:F2}");
        Console.WriteLine("work=same on both sides: 2 substeps of 0.01 s per step, 8 balls set rolling each step, statics never moved");
        Console.WriteLine($"machine_load={Korvex.Bench.Rounds.MachineLoad()}");
        // Jitter2 time over our time, so a value below 1 means our layer is slower.
        Console.WriteLine($"ratio={raw[last] / ours[last]:F3}");
        return 0;
    }

    private static PhysicsScene Ours(int posts, out Body[] balls)
    {
        var scene = new PhysicsScene();
        for (int i = 0; i < posts; i++) scene.AddStaticBox("Post", PostPosition(i), new Vector3(0.3f, 3f, 0.3f));
        balls = new Body[Balls];
        for (int i = 0; i < Balls; i++) balls[i] = scene.AddSphere("Ball" + i, BallPosition(i), 0.5f).Get<Body>()!;
        scene.Run(1);
        return scene;
    }

    private static World Raw(int posts, out RigidBody[] balls)
    {
        var world = new World();
        PhysicsBenchmark.AddGround(world);
        for (int i = 0; i < posts; i++)
        {
            var p = world.CreateRigidBody();
            p.Position = PostPosition(i);
            p.AddShape(new BoxShape(0.3f, 3f, 0.3f), MassInertiaUpdateMode.Preserve);
            p.MotionType = MotionType.Static;
        }
        balls = new RigidBody[Balls];
        for (int i = 0; i < Balls; i++)
        {
            var b = balls[i] = world.CreateRigidBody();
            b.Position = BallPosition(i);
            b.AddShape(new SphereShape(0.5f));
            // The mass is set after the shape, because adding a shape updates the mass as well.
            b.SetMassInertia(1f);
        }
        return world;
    }
}
