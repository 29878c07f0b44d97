/*
 * Checks what components are told when colliders touch or enter triggers. Recorder components
 * attached to the nodes under test store each callback, and the tests run a PhysicsScene and then
 * inspect the lists. They cover who is named as the other side, the sign and size of the relative
 * velocity, the direction of normals, and how often one touch or entry is reported.
 */
using System.Numerics;
using Korvex.Physics.Tests.Fixtures;
using Korvex.Runtime.Scene;

namespace Korvex.Physics.Tests.Behaviour;

public sealed class ContactTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private sealed class Recorder : Component
    {
        public readonly List<Contact> Contacts = new();
        public readonly List<Component> Triggers = new();
        /// <summary>
        /// The thread that delivered the latest contact; the landing test compares it with its own,
        /// so callbacks must not arrive on a physics worker.
        /// </summary>
        public int ThreadId;
        protected override void OnContactBegan(Contact contact)
        {
            Contacts.Add(contact);
            ThreadId = Environment.CurrentManagedThreadId;
        }
        protected override void OnTriggerEntered(Component other) => Triggers.Add(other);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(12f)]
    public void A_landing_body_reports_its_speed_to_both_sides(float speed)
    {
        var ground = _scene.Ground!;
        var groundLog = ground.Attach(new Recorder());
        var ball = _scene.AddSphere("Ball", new Vector3(0f, 1.5f, 0f), 0.5f);
        var ballLog = ball.Attach(new Recorder());
        var body = ball.Get<Body>()!;
        // Without gravity the ball keeps its set speed over the 1 m gap, so the reported speed can
        // be compared with it directly.
        body.UseGravity = false;
        body.Velocity = new Vector3(0f, -speed, 0f);
        _scene.RunSeconds(1f);

        var seen = Assert.Single(ballLog.Contacts);
        Assert.Same(ground, seen.Other);
        // The ground has a collider but no body, so the contact names the collider and leaves the
        // body null.
        Assert.Null(seen.OtherBody);
        Assert.Same(ground.Get<ColliderMesh>(), seen.OtherCollider);
        Assert.Null(seen.GetOtherBody());
        Assert.Same(ground.Get<ColliderMesh>(), seen.GetOtherCollider());
        // Relative velocity is the other side's minus one's own. For the ball that is 0 -
        // (-speed), upward; the ground's recorder below sees the opposite sign.
        Assert.InRange(seen.RelativeVelocity.Y, speed * 0.97f, speed * 1.03f); // the ground comes up at it
        Assert.InRange(seen.RelativeVelocity.Length(), speed * 0.97f, speed * 1.03f);
        var point = Assert.Single(seen.Points);
        Assert.InRange(point.Point.Y, -0.1f, 0.1f);
        Assert.True(point.Normal.Y > 0.99f, "the normal points from the other side toward this one");

        var felt = Assert.Single(groundLog.Contacts);
        Assert.Same(ball, felt.Other);
        Assert.Same(body, felt.OtherBody);
        Assert.Same(ball.Get<ColliderSphere>(), felt.OtherCollider);
        Assert.InRange(felt.RelativeVelocity.Y, -speed * 1.03f, -speed * 0.97f);
        Assert.Equal(Environment.CurrentManagedThreadId, ballLog.ThreadId);
    }

    [Fact]
    public void Typed_views_give_the_body_the_collider_that_was_hit_and_the_other_side_s_root()
    {
        var car = new SceneNode("Car");
        car.SetPose(new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        var carBody = car.Attach(new Body { Mass = 100f });
        var panel = car.AddChild("Panel", new Vector3(0f, 0.2f, 0f)).Attach(new ColliderBox { Size = new Vector3(3f, 0.4f, 3f) });
        _scene.Engine.Add(car);
        var ball = _scene.AddSphere("Ball", new Vector3(0f, 2f, 0f), 0.3f);
        var log = ball.Attach(new Recorder());
        _scene.RunSeconds(1.5f);

        // The filter leaves out any contact with the ground, which has no body, and still demands
        // exactly one with the car.
        var seen = Assert.Single(log.Contacts, c => c.GetOtherBody() is not null);
        Assert.Same(carBody, seen.GetOtherBody());
        Assert.Same(panel, seen.GetOtherCollider());
        // The collider sits on the child Panel, yet the root given is the car.
        Assert.Same(car, seen.GetOtherRoot());
    }

    [Fact]
    public void Two_bodies_meeting_report_their_closing_speed_once_while_they_touch()
    {
        var a = _scene.AddBox("A", new Vector3(-3f, 5f, 0f), Vector3.One, mass: 2f);
        var b = _scene.AddBox("B", new Vector3(3f, 5f, 0f), Vector3.One, mass: 2f);
        var logA = a.Attach(new Recorder());
        var logB = b.Attach(new Recorder());
        // Without gravity both stay at height 5 and meet head on, with the ground playing no part.
        foreach (var n in new[] { a, b }) n.Get<Body>()!.UseGravity = false;
        _scene.Run(1);
        a.Get<Body>()!.Velocity = new Vector3(4f, 0f, 0f);
        b.Get<Body>()!.Velocity = new Vector3(-4f, 0f, 0f);
        _scene.RunSeconds(2f);
        // One entry although the run goes on after the impact: a lasting touch must not be
        // reported at each step.
        var seen = Assert.Single(logA.Contacts);
        Assert.Same(b, seen.Other);
        Assert.Same(b.Get<Body>(), seen.OtherBody);
        // B's -4 minus A's +4 gives -8, and B's recorder sees +8. The 5 m between their faces
        // closes in 0.625 s, well inside the run.
        Assert.InRange(seen.RelativeVelocity.X, -8.2f, -7.8f); // B comes at A from +X
        Assert.True(seen.Points.Count >= 1);
        Assert.All(seen.Points, p => Assert.True(p.Normal.X < -0.99f, "A's normals point from B toward A"));
        var felt = Assert.Single(logB.Contacts);
        Assert.Same(a, felt.Other);
        Assert.InRange(felt.RelativeVelocity.X, 7.8f, 8.2f);
    }

    [Fact]
    public void A_trigger_reports_each_entry_once_and_pushes_nothing()
    {
        var gate = _scene.Engine.Create("Gate", new Vector3(0f, 1f, 0f));
        var trigger = gate.Attach(new ColliderBox { Size = new Vector3(2f, 2f, 2f), IsTrigger = true });
        var gateLog = gate.Attach(new Recorder());

        var car = new SceneNode("Car") { Position = new Vector3(-5f, 1f, 0f) };
        var body = car.Attach(new Body { UseGravity = false });
        var carLog = car.Attach(new Recorder());
        var shell = car.AddChild("Shell");
        var shellCollider = shell.Attach(new ColliderBox { Size = new Vector3(0.5f, 0.5f, 0.5f) });
        var shellLog = shell.Attach(new Recorder());
        _scene.Engine.Add(car);
        _scene.Run(1);
        body.Velocity = new Vector3(5f, 0f, 0f);
        _scene.RunSeconds(1f);

        // From -5 at 5 m/s for one second the car reaches 0, the middle of the gate. Any push from
        // the trigger would show as a shortfall here or in the velocity.
        Assert.InRange(car.Position.X, -0.2f, 0.2f); // inside, and not slowed down
        Assert.InRange(body.Velocity.X, 4.9f, 5.1f);
        Assert.Same(shellCollider, Assert.Single(gateLog.Triggers));
        // One entry is told both to the node with the collider and to the parent with the body,
        // while the gate hears of it once.
        Assert.Same(trigger, Assert.Single(shellLog.Triggers));
        Assert.Same(trigger, Assert.Single(carLog.Triggers));
        Assert.Empty(gateLog.Contacts);

        _scene.RunSeconds(1f); // out the other side
        // The move leaves the velocity alone, so the car crosses the gate again and ends near 2.
        // That must count as a second entry.
        car.Position = new Vector3(-3f, 1f, 0f);
        _scene.RunSeconds(1f); // and in again
        Assert.Equal(2, gateLog.Triggers.Count);
        Assert.Equal(2, carLog.Triggers.Count);
    }

    [Fact]
    public void A_trigger_sees_a_body_asleep_inside_it_as_one_entry()
    {
        var zone = _scene.Engine.Create("Zone", new Vector3(0f, 1f, 0f));
        zone.Attach(new ColliderBox { Size = new Vector3(4f, 2f, 4f), IsTrigger = true });
        var log = zone.Attach(new Recorder());
        // Starts already inside the zone, 0.1 m above the ground, so the entry comes from the
        // overlap and not from crossing a face.
        var box = _scene.AddBox("Box", new Vector3(0f, 0.6f, 0f), Vector3.One);
        Assert.NotNull(_scene.RunUntil(() => box.Get<Body>()!.IsSleeping, 5f));
        _scene.RunSeconds(1f);
        // Falling asleep and lying there for another second must neither lose the entry nor report
        // it again.
        Assert.Single(log.Triggers);
    }
}
