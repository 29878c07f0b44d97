/*
 * Checks where a driven box ends up when a BodyFollower steers it by timed pose reports. Setup
 * builds the scene, the box and the follower, and a small component steps the follower from the
 * physics-step hook, so running the scene is what moves the box. Reports are stamped with the
 * engine's physics time, the same clock the follower is stepped with.
 */
using System.Numerics;
using Korvex.Physics.Tests.Fixtures;
using Korvex.Runtime.Scene;

namespace Korvex.Physics.Tests.Behaviour;

/// <summary>A driven body following timed reports: still before the first, onto the carried-forward pose after, a jump only when far off.</summary>
public sealed class BodyFollowerTests
{
    private sealed class Follows : Component
    {
        public BodyFollower? Follower;

        protected override void OnPhysicsStep() => Follower?.Step(Clock.PhysicsTime, Clock.Delta);
    }

    private static (PhysicsScene Scene, BodyFollower Follower, SceneNode Node) Setup(float fps)
    {
        var scene = new PhysicsScene(ground: false, frameTime: 1f / fps);
        var node = scene.AddBox("Copy", new Vector3(5f, 1f, 0f), new Vector3(2f, 1f, 4f), mass: 1000f);
        var body = node.Get<Body>()!;
        body.Mode = BodyMode.Driven;
        var follower = new BodyFollower(body);
        node.Attach(new Follows { Follower = follower });
        return (scene, follower, node);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void A_copy_waits_for_its_first_report_then_runs_on_the_reported_track(float fps)
    {
        var (scene, follower, node) = Setup(fps);
        using var _ = scene;
        scene.RunSeconds(0.5f);
        Assert.Equal(new Vector3(5f, 1f, 0f), node.Position);

        // Reported half a second ago, 2 m off, moving at 10 m/s along z.
        double at = scene.Engine.Clock.PhysicsTime - 0.5;
        follower.ReportPose(new Vector3(5f, 1f, -2f), Quaternion.Identity, at);
        follower.ReportMotion(new Vector3(0f, 0f, 10f), Vector3.Zero);
        // The report is 0.5 s old now and 1.5 s old at the end, so the limit must exceed that for
        // the track to run on: z goes from -2 to about -2 + 10 × 1.5 = 13.
        follower.MaxExtrapolation = 5f;
        scene.RunSeconds(1f);
        var (expected, _) = follower.Expected(scene.Engine.Clock.PhysicsTime);
        Assert.True(Vector3.Distance(expected, node.Position) < 0.01f, $"{node.Position} should be {expected}");
        Assert.Equal(0, follower.Snaps);
    }

    [Fact]
    public void A_copy_far_off_jumps_and_is_not_drawn_sweeping_across()
    {
        var (scene, follower, node) = Setup(60f);
        using var _ = scene;
        scene.RunSeconds(0.2f);
        follower.ReportPose(new Vector3(40f, 1f, 0f), Quaternion.Identity, scene.Engine.Clock.PhysicsTime);
        // Two frames of 1/60 s cover at least one 0.02 s step, in which the 35 m gap is found.
        scene.Run(2);
        Assert.Equal(1, follower.Snaps);
        Assert.True(Vector3.Distance(new Vector3(40f, 1f, 0f), node.Position) < 0.01f);
        // Drawing blends between steps, so a jump that kept the old pose as the start of the blend
        // would show the box on the way.
        Assert.True(Vector3.Distance(node.Position, node.DrawnPosition) < 0.01f, $"drawn at {node.DrawnPosition}, between the old place and the new");
    }
}
