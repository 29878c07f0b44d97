/*
 * Checks how a Body behaves in a running scene: falling, teleports, pushes, drag, sleep, its
 * modes, and the colliders and wheels attached to it. A test sets up nodes, runs the scene for
 * some steps or seconds, and compares poses, velocities or ray hits with values worked out by
 * hand. In the tests of pushes and drag one Run comes between attaching the body and pushing it,
 * so that it has been through a step first. Ranges leave room for stepping and contact error.
 */
using System.Numerics;
using Korvex.Physics.Tests.Fixtures;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;

namespace Korvex.Physics.Tests.Behaviour;

public sealed class BodyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, theory rows included, so each has its own
    /// world and disposes it at the end.
    /// </summary>
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_dropped_box_falls_lands_and_its_node_follows()
    {
        var box = _scene.AddBox("Box", new Vector3(0f, 5f, 0f), Vector3.One);
        _scene.RunSeconds(0.5f);
        // Free fall for 0.5 s drops 0.5 × 9.81 × 0.25 = 1.23 m, to about 3.77; the 5 cm either way
        // is for integrating in steps.
        Assert.InRange(box.Position.Y, 5f - 0.5f * 9.81f * 0.25f - 0.05f, 5f - 0.5f * 9.81f * 0.25f + 0.05f);
        _scene.RunSeconds(2f);
        // The centre of a unit cube lying on the ground is half an edge up, at 0.5.
        Assert.InRange(box.Position.Y, 0.45f, 0.52f);
        Assert.True(box.Get<Body>()!.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Moving_the_node_from_code_teleports_the_body()
    {
        var box = _scene.AddBox("Box", new Vector3(0f, 0.5f, 0f), Vector3.One);
        _scene.RunSeconds(1f);
        box.SetPose(new Vector3(10f, 3f, 0f), Rotations.FromEuler(new Vector3(0f, 45f, 0f)));
        _scene.Run(1);
        Assert.InRange(box.Position.X, 9.99f, 10.01f);
        // One step of gravity takes only millimetres off the new height, so this range shows that
        // the body went on from the node's pose and did not write its old one back.
        Assert.True(box.Position.Y < 3f && box.Position.Y > 2.9f);
        // The ray asks the physics world itself, so the collider has to have moved along with the
        // node.
        Assert.True(_scene.World.RayCast(new Vector3(10f, 10f, 0f), -Axes.Up, 20f, out var hit));
        Assert.Same(box, hit.Node);
    }

    [Fact]
    public void Hiding_the_node_takes_the_body_out_and_showing_it_brings_it_back()
    {
        var box = _scene.AddBox("Box", new Vector3(0f, 0.5f, 0f), Vector3.One);
        var body = box.Get<Body>()!;
        _scene.Run(1);
        box.Shown = false;
        _scene.Run(1);
        // The ray ends at y 0.5, inside where the box was but above the ground at 0, so the ground
        // can't be mistaken for a hit.
        Assert.False(_scene.World.RayCast(new Vector3(0f, 5f, 0f), -Axes.Up, 4.5f, out _));
        box.Shown = true;
        _scene.Run(1);
        Assert.True(_scene.World.RayCast(new Vector3(0f, 5f, 0f), -Axes.Up, 4.5f, out var hit));
        Assert.Same(body, hit.Body);
        // Removal has to take the body out of the world just as hiding does.
        box.Remove();
        _scene.Run(1);
        Assert.False(_scene.World.RayCast(new Vector3(0f, 5f, 0f), -Axes.Up, 4.5f, out _));
    }

    /// <summary>
    /// The rows are chosen to end at the same 0.1 m/s on a 2 kg ball: an acceleration gives 5 ×
    /// 0.02 s, an impulse 0.2 / 2 kg, and a velocity change is taken as it is, whatever the mass.
    /// </summary>
    [Theory]
    [InlineData(Push.Force, 10f, 1f)]          // 10 N for one 0.02 s step on 2 kg: 0.1 m/s
    [InlineData(Push.Acceleration, 5f, 1f)]
    [InlineData(Push.Impulse, 0.2f, 1f)]
    [InlineData(Push.VelocityChange, 0.1f, 1f)]
    public void Pushes_change_velocity_by_their_mode(Push mode, float amount, float _)
    {
        var node = _scene.Engine.Create("Ball", new Vector3(0f, 10f, 0f));
        node.Attach(new ColliderSphere { Radius = 0.5f });
        var body = node.Attach(new Body { Mass = 2f, UseGravity = false, AngularDrag = 0f });
        _scene.Run(1);
        body.AddForce(new Vector3(amount, 0f, 0f), mode);
        _scene.Run(1);
        Assert.InRange(body.Velocity.X, 0.099f, 0.101f);
    }

    [Fact]
    public void A_push_off_centre_spins_the_body_and_point_velocity_follows()
    {
        var node = _scene.Engine.Create("Ball", new Vector3(0f, 10f, 0f));
        node.Attach(new ColliderBox { Size = Vector3.One });
        var body = node.Attach(new Body { Mass = 1f, UseGravity = false, AngularDrag = 0f });
        _scene.Run(1);
        body.AddForceAt(new Vector3(0f, 0f, 1f), node.Position + new Vector3(0.5f, 0f, 0f), Push.Impulse);
        // No step is run after the push: an impulse shows in the velocities at once.
        Assert.InRange(body.Velocity.Z, 0.99f, 1.01f);
        // The torque impulse is (0.5, 0, 0) × (0, 0, 1) = (0, -0.5, 0), and divided by 1/6 that
        // gives -3 rad/s.
        Assert.InRange(body.AngularVelocity.Y, -3.01f, -2.99f); // I = m/6 for a unit cube
        var p = node.Position + new Vector3(0.5f, 0f, 0f);
        // The spin adds 3 × 0.5 = 1.5 m/s at this point to the centre's 1 m/s.
        Assert.InRange(body.PointVelocity(p).Z, 2.49f, 2.51f);
    }

    [Fact]
    public void A_body_with_frozen_rotation_is_not_turned_by_pushes_or_contacts()
    {
        // A tall capsule dropped on a box edge would topple; frozen, it slides off upright.
        _scene.AddStaticBox("Edge", new Vector3(1f, 0.5f, 0f), new Vector3(2f, 1f, 2f));
        var node = _scene.Engine.Create("Walker", new Vector3(-0.3f, 2.5f, 0f));
        node.Attach(new ColliderCapsule { Radius = 0.5f, Height = 2f });
        var body = node.Attach(new Body { Mass = 1f, FreezeRotation = true });
        _scene.Run(1);
        body.AddForceAt(new Vector3(0f, 0f, 1f), node.Position + new Vector3(0.5f, 0f, 0f), Push.Impulse);
        _scene.RunSeconds(2f);
        // Exactly zero, not merely small: neither the off-centre impulse nor two seconds of
        // contacts may leave any spin.
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        Assert.True(Vector3.Dot(node.Up, Axes.Up) > 0.9999f, $"tilted to {node.Up}");
        // A centre at 1 m means the 2 m capsule stands on the ground; on top of the box it would
        // be near 2.
        Assert.InRange(node.Position.Y, 0.95f, 1.05f);
    }

    [Fact]
    public void Drag_is_per_second_whatever_the_step()
    {
        var node = _scene.Engine.Create("Ball", new Vector3(0f, 10f, 0f));
        node.Attach(new ColliderSphere());
        var body = node.Attach(new Body { UseGravity = false, LinearDrag = 1f });
        _scene.Run(1);
        body.Velocity = new Vector3(10f, 0f, 0f);
        _scene.RunSeconds(1f);
        // With a drag of 1, a share of e^-1 is left after one second, about 3.68 m/s. A share
        // taken per step without regard to the step's length would be applied 50 times over and
        // leave far less.
        Assert.InRange(body.Velocity.X, 10f * float.Exp(-1f) * 0.98f, 10f * float.Exp(-1f) * 1.02f);
    }

    // v(t) = v0 / (1 + k·v0·t / m): the air takes a quarter of the speed at 40 m/s that it takes at 10 m/s, four times the share.
    [Theory]
    [InlineData(40f)]
    [InlineData(10f)]
    public void Air_drag_grows_with_the_square_of_the_speed(float speed)
    {
        var node = _scene.Engine.Create("Ball", new Vector3(0f, 10f, 0f));
        node.Attach(new ColliderSphere());
        var body = node.Attach(new Body { UseGravity = false, AngularDrag = 0f, Mass = 1000f, AirDrag = 5f });
        _scene.Run(1);
        body.Velocity = new Vector3(0f, 0f, speed);
        _scene.RunSeconds(1f);
        // From 40 m/s this gives 40 / 1.2 = 33.3, from 10 m/s 10 / 1.05 = 9.52.
        float expected = speed / (1f + 5f * speed * 1f / 1000f);
        Assert.InRange(body.Velocity.Z, expected * 0.995f, expected * 1.005f);
    }

    [Fact]
    public void A_sleeping_body_wakes_when_pushed()
    {
        var box = _scene.AddBox("Box", new Vector3(0f, 0.5f, 0f), Vector3.One);
        var body = box.Get<Body>()!;
        // RunUntil gives null when the condition is not met within the time, so this also proves
        // that the box does fall asleep.
        Assert.NotNull(_scene.RunUntil(() => body.IsSleeping, 5f));
        body.Velocity = new Vector3(0f, 3f, 0f);
        _scene.Run(1);
        Assert.False(body.IsSleeping);
        // One 0.02 s step at 3 m/s lifts the box by nearly 6 cm from 0.5, so the new velocity must
        // act in the very step that wakes it.
        Assert.True(box.Position.Y > 0.53f);

        // The first push threw the box up, so it has to land and settle again before the force is
        // tried on a sleeping body.
        Assert.NotNull(_scene.RunUntil(() => body.IsSleeping, 8f));
        body.AddForce(new Vector3(0f, 2000f, 0f));
        _scene.Run(1);
        Assert.True(box.Position.Y > 0.55f, "a force on a sleeping body moves it in the next step");
    }

    [Fact]
    public void A_kinematic_body_stops_responding()
    {
        var box = _scene.AddBox("Box", new Vector3(0f, 3f, 0f), new Vector3(2f, 0.5f, 2f), mass: 5f);
        var body = box.Get<Body>()!;
        body.Velocity = new Vector3(1f, 0f, 0f);
        _scene.Run(2);
        body.IsKinematic = true;
        // Taken after the switch, while the box still had speed of its own: from here on it may
        // not move at all, so the comparison below is exact.
        var at = box.Position;
        var ball = _scene.AddSphere("Ball", at + new Vector3(0f, 2f, 0f), 0.3f, mass: 50f);
        // Neither this impulse nor the velocity set next may have an effect on a kinematic body.
        body.AddForce(new Vector3(0f, 1000f, 0f), Push.Impulse);
        body.Velocity = new Vector3(0f, 5f, 0f);
        _scene.RunSeconds(2f);
        Assert.Equal(at, box.Position);
        // Half the box's height plus the ball's radius is 0.25 + 0.3 = 0.55, though the ball
        // weighs ten times as much as the box.
        Assert.InRange(ball.Position.Y, at.Y + 0.5f, at.Y + 0.6f); // rests on the kinematic box

        body.IsKinematic = false;
        _scene.RunSeconds(1f);
        // The push and the velocity given while it was kinematic must not come back either, or the
        // box would be thrown upward.
        Assert.True(box.Position.Y < 1f, "dynamic again, it falls");
    }

    [Fact]
    public void A_driven_body_moves_by_the_velocities_code_sets_and_pushes_what_it_meets()
    {
        var box = _scene.AddBox("Copy", new Vector3(0f, 1f, 0f), new Vector3(2f, 1f, 4f), mass: 1000f);
        var body = box.Get<Body>()!;
        body.Mode = BodyMode.Driven;
        var crate = _scene.AddBox("Crate", new Vector3(6f, 0.5f, 0f), Vector3.One, mass: 10f);
        body.Velocity = new Vector3(4f, 0f, 0f);
        body.AngularVelocity = new Vector3(0f, 0.5f, 0f);
        _scene.RunSeconds(1f);
        Assert.InRange(box.Position.X, 3.9f, 4.1f);
        Assert.InRange(box.Position.Y, 0.99f, 1.01f); // no gravity
        // 0.5 rad/s for one second is 28.6 degrees.
        Assert.InRange(box.EulerAngles.Y, 27f, 30f);
        _scene.RunSeconds(1.5f);
        // After 2.5 s the driven box's centre is at x 10, past the 6 where the crate began, so the
        // crate must have given way.
        Assert.True(crate.Position.X > 8f, $"the crate should have been pushed on, x {crate.Position.X}");
        Assert.InRange(body.Velocity.X, 3.99f, 4.01f); // and the driven body was not slowed

        body.Mode = BodyMode.Frozen;
        // Driven follows the velocity it is given; frozen ignores it and counts as kinematic.
        body.Velocity = new Vector3(0f, 5f, 0f);
        var at = box.Position;
        _scene.RunSeconds(0.5f);
        Assert.Equal(at, box.Position);
        Assert.True(body.IsKinematic);
    }

    [Fact]
    public void The_wheels_of_a_driven_car_roll_with_the_ground_and_hold_it_up_for_show_only()
    {
        var car = TestCar.Spawn(_scene.Engine, new Vector3(0f, TestCar.RideHeight, 0f));
        _scene.RunSeconds(1f);
        // The height once the springs have settled; the driven car has to keep it, neither sinking
        // nor being lifted.
        float y = car.Node.Position.Y;
        car.Body.Mode = BodyMode.Driven;
        car.Drive(1f, steer: 0.5f);
        car.Body.Velocity = car.Node.Forward * 10f;
        _scene.RunSeconds(1f);
        Assert.InRange(car.ForwardSpeed, 9.99f, 10.01f); // motors push nothing
        Assert.InRange(car.Node.Position.Y, y - 0.01f, y + 0.01f);
        foreach (var wheel in car.Wheels)
        {
            Assert.True(wheel.IsGrounded);
            Assert.InRange(wheel.Omega * wheel.Radius, 8.5f, 10.5f); // steered fronts roll a little slower
            // Exact zero: the wheels are turned by the ground alone, whatever throttle is set.
            Assert.Equal(0f, wheel.Ground.ForwardSlip);
        }
    }

    /// <summary>
    /// The post tips once its centre of mass passes the edge it stands on, 0.25 m out. At
    /// mid-height that is a lean of atan(0.25 / 1) = 14 degrees, less than the 20 it starts with;
    /// at 0.1 m above the bottom it is atan(0.25 / 0.1) = 68 degrees.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]     // centre of mass half way up: a 20° lean tips it over
    [InlineData(-0.9f, false)] // near the bottom: it rights itself
    public void The_centre_of_mass_decides_whether_a_leaning_post_falls(float comY, bool falls)
    {
        var post = _scene.Engine.Create("Post");
        post.SetPose(new Vector3(0f, 1.05f, 0f), Rotations.FromEuler(new Vector3(0f, 0f, 20f)));
        post.Attach(new ColliderBox { Size = new Vector3(0.5f, 2f, 0.5f) });
        var body = post.Attach(new Body { Mass = 10f, CenterOfMass = new Vector3(0f, comY, 0f) });
        // Stand it on its lower corner.
        var corner = post.ToWorldPoint(new Vector3(0f, -1f, 0f));
        // This puts the middle of the bottom face at 0.15 m. The lower corner hangs 0.25 × sin 20°
        // = 0.086 m below that, so the post starts a few centimetres clear of the ground and not
        // inside it.
        post.Position -= new Vector3(0f, corner.Y - 0.15f, 0f);
        _scene.RunSeconds(3f);
        float tilt = Rotations.AngleBetween(post.Up, Axes.Up);
        // 60 degrees lies well apart from both outcomes, upright near 0 and lying near 90.
        Assert.Equal(falls, tilt > 60f);
        Assert.Equal(comY, body.CenterOfMass.Y);
    }

    [Fact]
    public void Colliders_on_child_nodes_make_one_body()
    {
        var car = new SceneNode("Car");
        car.Position = new Vector3(0f, 2f, 0f);
        var body = car.Attach(new Body { Mass = 100f });
        car.AddChild("Front", new Vector3(0f, 0f, 1f)).Attach(new ColliderBox { Size = new Vector3(1f, 0.5f, 1f) });
        car.AddChild("Rear", new Vector3(0f, 0f, -1f)).Attach(new ColliderBox { Size = new Vector3(1f, 0.5f, 1f) });
        // The car joins the engine only when both child colliders are in place.
        _scene.Engine.Add(car);
        _scene.RunSeconds(2f);
        // The boxes are 0.5 m high and centred level with the car's node, so it rests at 0.25.
        Assert.InRange(car.Position.Y, 0.2f, 0.27f);
        Assert.True(Rotations.AngleBetween(car.Up, Axes.Up) < 2f, "level: both boxes carry it");
        Assert.True(_scene.World.RayCast(new Vector3(0f, 5f, -1f), -Axes.Up, 10f, out var hit));
        Assert.Same(body, hit.Body);
        // A hit names the child node that holds the collider, while its body is the one on the
        // root.
        Assert.Equal("Rear", hit.Node.Name);
        Assert.Same(car, hit.Node.Root);
        Assert.Equal(Vector3.Zero, body.CenterOfMass);
    }

    [Fact]
    public void A_capsule_can_change_height_and_centre_while_running()
    {
        var walker = _scene.Engine.Create("Walker", new Vector3(0f, 1.02f, 0f));
        var capsule = walker.Attach(new ColliderCapsule { Radius = 0.4f, Height = 2f });
        walker.Attach(new Body { Mass = 70f });
        _scene.RunSeconds(1f);
        Assert.True(_scene.World.RayCast(new Vector3(0f, 5f, 0f), -Axes.Up, 10f, out var standing));
        Assert.InRange(standing.Point.Y, 1.95f, 2.05f);

        // Centre and height change together so that the feet stay put: the bottom was at -1 and is
        // now at -0.345 - 0.65 = -0.995, a hair higher and so not pushed into the ground. The top
        // comes to about 1.3 m.
        capsule.Center = new Vector3(0f, -0.345f, 0f);
        capsule.Height = 1.3f;
        _scene.Run(2);
        Assert.True(_scene.World.RayCast(new Vector3(0f, 5f, 0f), -Axes.Up, 10f, out var crouched));
        Assert.InRange(crouched.Point.Y, 1.25f, 1.4f);
    }
}
