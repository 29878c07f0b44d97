/*
 * Feeds the physics world input it cannot use, or changes it at awkward moments, and checks that
 * the simulation carries on with sensible values. One test writes non-finite numbers to a body, a
 * collider and a car's wheels, another removes nodes from inside contact callbacks, and the last
 * builds invalid meshes. The first two run the scene after the disturbance, because damage may
 * only show in later steps.
 */
using System.Numerics;
using Korvex.Physics.Tests.Fixtures;
using Korvex.Runtime.Scene;
using Korvex.Runtime.Maths;

namespace Korvex.Physics.Tests.Robustness;

public sealed class BadInputTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Non_finite_pushes_sizes_and_wheel_settings_leave_the_world_sound()
    {
        var box = _scene.AddBox("Box", new Vector3(0f, 0.5f, 3f), Vector3.One);
        var body = box.Get<Body>()!;
        var car = TestCar.Spawn(_scene.Engine, new Vector3(0f, TestCar.RideHeight, -3f));
        _scene.Run(5);

        body.Velocity = new Vector3(float.NaN, 0f, 0f);
        body.AngularVelocity = new Vector3(0f, float.PositiveInfinity, 0f);
        body.AddForce(new Vector3(float.NaN, 1f, 1f));
        body.AddForceAt(Vector3.One, new Vector3(float.NaN, 0f, 0f), Push.Impulse);
        body.AddTorque(new Vector3(float.NegativeInfinity, 0f, 0f), Push.VelocityChange);
        box.Get<ColliderBox>()!.Size = new Vector3(float.NaN, 1f, 1f);
        box.Get<ColliderBox>()!.Center = new Vector3(0f, float.NaN, 0f);
        foreach (var w in car.Wheels)
        {
            w.MotorTorque = float.NaN;
            w.BrakeTorque = float.PositiveInfinity;
            w.SteerAngle = float.NaN;
            w.Spring = float.NaN;
            w.SuspensionTravel = -1f;
            w.ForwardGrip = new TireCurve(float.NaN, float.NaN, float.NaN, float.NaN, float.NaN);
        }
        _scene.RunSeconds(1f);

        // Adding the components needs only one check: NaN and infinity both carry through a sum,
        // and opposite infinities give NaN.
        foreach (var p in new[] { box.Position, car.Node.Position, body.Velocity, car.Body.Velocity })
            Assert.True(float.IsFinite(p.X + p.Y + p.Z), $"{p}");
        // The NaN size must not have been stored; the box keeps the size it was created with.
        Assert.Equal(Vector3.One, box.Get<ColliderBox>()!.Size);
        // Still near ride height, so the bad spring and travel values neither dropped the car nor
        // threw it up.
        Assert.InRange(car.Node.Position.Y, 0.3f, 0.8f);
        Assert.All(car.Wheels, w => Assert.True(float.IsFinite(w.Rpm)));
    }

    [Fact]
    public void Handlers_that_remove_nodes_during_notifications_do_not_break_the_step()
    {
        // Both spheres start half a metre above the ground, so their first contact, and with it
        // their removal, comes well within the first second.
        var a = _scene.AddSphere("A", new Vector3(0f, 1f, 0f), 0.5f);
        var b = _scene.AddSphere("B", new Vector3(3f, 1f, 0f), 0.5f);
        a.Attach(new RemoveOnContact());
        b.Attach(new RemoveOnContact());
        var zone = _scene.Engine.Create("Zone", new Vector3(0f, 0.5f, 6f));
        zone.Attach(new ColliderBox { Size = new Vector3(3f, 3f, 3f), IsTrigger = true });
        zone.Attach(new RemoveOnContact());
        // Starts inside the zone and has no handler, so the zone removes itself while C must stay
        // and come to rest at its radius, 0.5.
        var c = _scene.AddSphere("C", new Vector3(0f, 0.5f, 6f), 0.5f);
        _scene.RunSeconds(1f);
        Assert.True(a.IsRemoved && b.IsRemoved && zone.IsRemoved);
        Assert.False(c.IsRemoved);
        _scene.RunSeconds(1f);
        Assert.InRange(c.Position.Y, 0.45f, 0.55f);
    }

    private sealed class RemoveOnContact : Component
    {
        /// <summary>
        /// Removes the whole node while the world is still delivering the notification, which is
        /// the situation under test.
        /// </summary>
        protected override void OnContactBegan(Contact contact) => Node.Remove();
        protected override void OnTriggerEntered(Component other) => Node.Remove();
    }

    [Fact]
    public void A_mesh_with_indices_outside_its_vertices_is_refused()
    {
        // Three vertices allow indices 0 to 2, so 3 is out of range. The second mesh has two
        // indices, not enough for a triangle. Assert.Throws wants the exact exception type, so the
        // two cases cannot be swapped.
        Assert.Throws<ArgumentOutOfRangeException>(() => new ColliderMesh([Vector3.Zero, Axes.Right, Axes.Forward], [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => new ColliderMesh([Vector3.Zero, Axes.Right, Axes.Forward], [0, 1]));
    }
}
