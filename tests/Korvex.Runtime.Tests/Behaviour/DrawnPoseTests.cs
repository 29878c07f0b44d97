/*
 * Checks that nodes moved in physics steps are drawn smoothly at frame rates that need not match
 * the step rate, while Position keeps the pose of the last step. Scene() builds a started engine
 * with a car that a Glider moves in OnPhysicsStep; the tests run frames of a chosen length and
 * compare the drawn pose with the step pose. Small components make jumps and spawns inside the
 * engine's callbacks, because it matters whether a change falls inside a step or between steps.
 * Most tests run some frames first, so that motion is under way before they measure.
 */
using System.Numerics;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;

namespace Korvex.Runtime.Tests.Behaviour;

/// <summary>Bodies moved by physics steps are drawn between their last two step poses; logic reads the step pose.</summary>
public class DrawnPoseTests
{
    private const float Speed = 10f;

    /// <summary>Moves its node along +X at a constant speed, one fixed step at a time, as physics would.</summary>
    private sealed class Glider : Component
    {
        public bool Moving = true;
        public float TurnRate;

        protected override void OnPhysicsStep()
        {
            // Returning without setting a pose is what lets the node come to rest and leave the
            // blend.
            if (!Moving) return;
            // The new turn is on the left, so it is applied after the current rotation and about
            // the world's up axis. The travel below stays along world +X however far the node has
            // turned.
            var turn = Quaternion.CreateFromAxisAngle(Axes.Up, TurnRate * Clock.Delta) * Node.Rotation;
            Node.SetPose(Node.Position + new Vector3(Speed * Clock.Delta, 0f, 0f), turn);
        }
    }

    private static (Engine Engine, SceneNode Car, Glider Glider) Scene()
    {
        SceneNode? car = null;
        Glider? glider = null;
        // The callback has to run before Started returns, since car and glider are assigned only
        // there.
        var engine = TestEngine.Started(e =>
        {
            car = e.Create("Car");
            glider = car.Attach(new Glider());
            car.AddChild("Wheel", new Vector3(1f, 0f, 2f));
        });
        return (engine, car!, glider!);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_body_at_constant_speed_is_drawn_a_steady_distance_further_every_frame(int fps)
    {
        var (engine, car, _) = Scene();
        float dt = 1f / fps;
        engine.Frames(10, dt);
        float last = car.DrawnPosition.X;
        for (int i = 0; i < 3 * fps; i++)
        {
            engine.RunFrame(dt);
            float drawn = car.DrawnPosition.X;
            // The expected gain depends on frame time alone: 10 * 1/30 = 0.333 at 30 fps and 0.069
            // at 144 fps. Drawing the raw step pose would give uneven gains, as frames do not all
            // contain the same number of steps.
            Assert.Equal(Speed * dt, drawn - last, 3);
            // Logic sees the pose the last step left: a whole number of steps' travel, ahead of the drawing.
            float steps = car.Position.X / (Speed * engine.Clock.FixedStep);
            Assert.Equal(float.Round(steps), steps, 2);
            // The drawn pose may trail the step pose by at most one step's travel; the 1e-3 at
            // both ends allows for float rounding.
            Assert.InRange(car.Position.X - drawn, -1e-3f, Speed * engine.Clock.FixedStep + 1e-3f);
            // The child is drawn with its parent.
            Assert.True(Vector3.Distance(car.ToDrawnPoint(new Vector3(1f, 0f, 2f)), car.FindChild("Wheel")!.DrawnPosition) < 1e-4f);
            last = drawn;
        }
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Turning_is_drawn_between_steps_too(int fps)
    {
        var (engine, car, glider) = Scene();
        glider.TurnRate = 1f;
        float dt = 1f / fps;
        engine.Frames(5, dt);
        float last = Yaw(car.DrawnRotation);
        for (int i = 0; i < fps; i++)
        {
            engine.RunFrame(dt);
            float yaw = Yaw(car.DrawnRotation);
            // Wrap180 works in degrees, so the difference is converted there and back. It keeps a
            // crossing from +π to -π from reading as almost a full turn.
            Assert.Equal(glider.TurnRate * dt, Rotations.Wrap180((yaw - last) * Rotations.RadToDeg) * Rotations.DegToRad, 3);
            last = yaw;
        }
    }

    /// <summary>
    /// Heading in radians, measured from +Z towards +X, so a positive turn about the up axis
    /// increases it.
    /// </summary>
    private static float Yaw(Quaternion q)
    {
        var f = Vector3.Transform(Axes.Forward, q);
        return float.Atan2(f.X, f.Z);
    }

    [Theory]
    [InlineData(30, true)]
    [InlineData(60, true)]
    [InlineData(144, true)]
    [InlineData(144, false)]
    public void A_teleport_is_drawn_at_once_with_no_blend_across_the_jump(int fps, bool inStep)
    {
        var (engine, car, glider) = Scene();
        float dt = 1f / fps;
        engine.Frames(10, dt);
        // The glide is along X only, so Z is 0 before the jump and 500 after it. A drawn Z below
        // 499 can therefore only come from blending across the jump.
        var jump = new Vector3(0f, 0f, 500f);
        var jumper = car.Attach(new Jumper { Jump = jump, InStep = inStep });
        while (!jumper.Done) engine.RunFrame(dt);
        // From the frame it lands, it is drawn near the new place and never back on the line to it.
        for (int i = 0; i < fps; i++)
        {
            Assert.True(car.DrawnPosition.Z > 499f, $"frame {i}: drawn at {car.DrawnPosition}");
            engine.RunFrame(dt);
        }
        Assert.True(glider.Moving);
    }

    /// <summary>
    /// Teleports its node once, either from the physics step or from the frame callback as InStep
    /// selects. Done guards against a second jump and tells the test when to start checking.
    /// </summary>
    private sealed class Jumper : Component
    {
        public Vector3 Jump;
        public bool InStep;
        public bool Done;

        protected override void OnPhysicsStep()
        {
            if (InStep && !Done) Go();
        }

        protected override void OnFrame()
        {
            if (!InStep && !Done) Go();
        }

        private void Go()
        {
            Node.Teleport(Node.Position + Jump, Node.Rotation);
            Done = true;
        }
    }

    [Theory]
    [InlineData(30)]
    [InlineData(144)]
    public void A_move_made_between_steps_shows_at_once_and_the_step_motion_goes_on_blending(int fps)
    {
        var (engine, car, _) = Scene();
        float dt = 1f / fps;
        engine.Frames(10, dt);
        var before = car.DrawnPosition;
        // The += reads the step pose and writes it back with only Y changed. The drawn X, which
        // trails the step X, must therefore stay where it was while the 2 units of Y show without
        // running a frame.
        car.Position += new Vector3(0f, 2f, 0f);
        Assert.Equal(before.Y + 2f, car.DrawnPosition.Y, 4);
        Assert.Equal(before.X, car.DrawnPosition.X, 4);
        float last = car.DrawnPosition.X;
        engine.RunFrame(dt);
        Assert.Equal(Speed * dt, car.DrawnPosition.X - last, 3);
        Assert.Equal(before.Y + 2f, car.DrawnPosition.Y, 4);
    }

    [Fact]
    public void A_body_that_stops_is_drawn_where_it_stands_and_leaves_the_blend()
    {
        var (engine, car, glider) = Scene();
        engine.Frames(10, 1f / 144f);
        Assert.True(car.IsBlending);
        glider.Moving = false;
        // Ten frames at 144 fps last about 0.07 s, time for steps in which the node no longer
        // moves. After that the poses must match exactly, with no tolerance.
        engine.Frames(10, 1f / 144f);
        Assert.False(car.IsBlending);
        Assert.Equal(car.Position, car.DrawnPosition);
        Assert.Equal(car.WorldMatrix, car.DrawnWorldMatrix);
    }

    [Fact]
    public void A_node_that_never_moves_in_a_step_is_drawn_at_its_pose()
    {
        var (engine, _, _) = Scene();
        var post = engine.Create("Post", new Vector3(3f, 0f, 3f));
        engine.Frames(5, 1f / 144f);
        // Set from outside a step, so there is no step motion to blend and the drawn pose must
        // follow without a frame being run.
        post.Position = new Vector3(4f, 0f, 4f);
        Assert.False(post.IsBlending);
        Assert.Equal(post.Position, post.DrawnPosition);
    }

    /// <summary>Spawns a node and places it within one step, as a respawn does.</summary>
    private sealed class Spawner : Component
    {
        public SceneNode? Spawned;

        protected override void OnPhysicsStep()
        {
            if (Spawned is not null) return;
            // The node is created without a position and placed two lines later in the same step.
            // If the pose before placement counted as the start of a blend, drawn Z would begin
            // far below 300.
            Spawned = Engine.Create("Spawned");
            Spawned.Attach(new Glider());
            Spawned.Position = new Vector3(0f, 0f, 300f);
        }
    }

    [Theory]
    [InlineData(30)]
    [InlineData(144)]
    public void A_node_made_and_placed_inside_a_step_is_not_drawn_flying_in_from_the_origin(int fps)
    {
        var (engine, car, _) = Scene();
        var spawner = car.Attach(new Spawner());
        while (spawner.Spawned is null) engine.RunFrame(1f / fps);
        for (int i = 0; i < 10; i++)
        {
            Assert.True(spawner.Spawned.DrawnPosition.Z > 299f, spawner.Spawned.DrawnPosition.ToString());
            engine.RunFrame(1f / fps);
        }
    }

    [Fact]
    public void Drawing_between_steps_allocates_nothing_in_a_steady_frame()
    {
        var (engine, car, _) = Scene();
        var movers = new List<SceneNode>();
        for (int i = 0; i < 50; i++)
        {
            var n = engine.Create("Mover" + i);
            n.Attach(new Glider());
            n.AddChild("Part");
            movers.Add(n);
        }
        // Warm-up, so that first-use allocations fall outside the measured windows.
        engine.Frames(200, 1f / 144f);
        // The smallest of three windows is judged, so a one-off allocation in one of them does not
        // fail the test, while one that recurs in all three does.
        long least = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < 144; f++)
            {
                engine.RunFrame(1f / 144f);
                // Reading the child's matrix makes the drawn pose of a part under a moving parent
                // count towards the measurement.
                for (int i = 0; i < movers.Count; i++) _ = movers[i].Children[0].DrawnWorldMatrix;
                _ = car.DrawnPosition;
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // 1024 bytes over 144 frames is about 7 bytes a frame, less than any single object takes,
        // so even one small allocation a frame goes over.
        Assert.True(least < 1024, $"{least} bytes per 144 frames");
    }
}
