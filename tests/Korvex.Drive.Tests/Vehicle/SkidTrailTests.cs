/*
 * Checks the smoke and skid trails that a car's wheels leave, from the first puff to the trail's
 * removal. EmitTyreSmoke starts a trail as a child of the wheel's node, or carries on the current
 * one, and EndSkidTrail moves it under a root node shared by detached trails. There it stays until
 * its time is up, when it is hidden for the wheel's next skid, or removed if the car is gone. The
 * tests find a trail by its SkidTrail_Online component, call the wheel effects directly or slide
 * the car, and count fixture frames to measure time.
 */
using System.Numerics;
using Korvex.Drive.Vehicle;
using Korvex.Media.Effects;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Scene;
using Korvex.Runtime.Maths;

namespace Korvex.Drive.Tests.Vehicle;

public class SkidTrailTests
{
    [Fact]
    public void Smoke_puffs_at_the_contact_point_and_starts_one_attached_trail()
    {
        using var f = new CarFixture();
        var wheel = f.Effects(1);
        var emitter = f.Car.FindInChildren<ParticleEmitter>()!;
        Assert.False(emitter.IsPlaying);
        int before = emitter.LiveParticles;

        wheel.EmitTyreSmoke();
        // The second call comes with no frame between: it must add another particle but carry on
        // the same trail, hence two more particles and a single child below.
        wheel.EmitTyreSmoke();

        Assert.True(f.Wheel(1).TryGetGround(out var ground));
        Assert.True(Vector3.Distance(ground.Point, emitter.Node.Position) < 0.02f, $"smoke at {emitter.Node.Position}, ground at {ground.Point}");
        Assert.Equal(before + 2, emitter.LiveParticles);
        Assert.True(wheel.skidding);
        var trail = Assert.Single(wheel.Node.Children, c => c.Get<SkidTrail_Online>() is not null);
        Assert.InRange(trail.Position.Y, -0.02f, 0.02f);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void In_a_handbrake_slide_the_marks_and_smoke_lie_on_the_road(int fps)
    {
        using var f = new CarFixture();
        f.SetSpeed(30f);
        var emitter = f.Car.FindInChildren<ParticleEmitter>()!;
        // The lowest height starts at 1, outside the accepted range, so the final check cannot
        // pass unless a skidding wheel was measured.
        float highest = 0f, lowest = 1f;
        int skidding = 0;
        // As many frames as the frame rate, each 1/fps long, so every case slides for one second.
        for (int i = 0; i < fps; i++)
        {
            f.Controller.Move(0.6f, 0f, 0f, 1f);
            f.Engine.RunFrame(1f / fps);
            for (int w = 2; w < 4; w++)
            {
                if (!f.Effects(w).skidding) continue;
                skidding++;
                // Single also checks that a skidding wheel has exactly one trail attached; none or
                // two would throw.
                var trail = f.Effects(w).Node.Children.Single(c => c.Get<SkidTrail_Online>() is not null);
                highest = float.Max(highest, float.Max(trail.Position.Y, emitter.Node.Position.Y));
                lowest = float.Min(lowest, float.Min(trail.Position.Y, emitter.Node.Position.Y));
            }
        }
        // Counts each rear wheel in each frame, so at 60 fps the most possible is 120 and more
        // than 30 is required.
        Assert.True(skidding > fps / 2, "the rear wheels should skid");
        // The flat ground is at height 0.
        Assert.InRange(highest, -0.03f, 0.03f);
        Assert.InRange(lowest, -0.03f, 0.03f);
    }

    [Theory]
    [InlineData(0f, 1, 3)]          // persist 0: gone within a frame or two
    [InlineData(3f, 148, 153)]      // about the persist time
    [InlineData(20f, 499, 502)]     // never longer than 10 s
    public void A_detached_trail_lasts_the_smaller_of_ten_seconds_and_its_persist_time(float persist, int aliveAt, int goneBy)
    {
        // A fixture frame is 0.02 s, so a persist time of 3 s is 150 frames. The trail is checked
        // after 147 frames and again after 153, which allows a few frames either way; the 10 s
        // limit likewise falls at 500, between 498 and 502.
        using var f = new CarFixture();
        var wheel = f.Effects(0);
        wheel.EmitTyreSmoke();
        var trail = wheel.Node.Children.Single(c => c.Get<SkidTrail_Online>() is not null);
        trail.Get<SkidTrail_Online>()!.m_PersistTime = persist;
        // Even with a persist time of 0 the trail must outlast these frames, because its time runs
        // only once it is detached.
        f.Frames(5);
        Assert.True(trail.IsLive, "an attached trail stays");

        wheel.EndSkidTrail();
        Assert.False(wheel.skidding);
        Assert.Equal(WheelEffects_Online.DetachedParentName, trail.Parent!.Name);
        // The shared parent is itself a root, so a detached trail no longer moves with the car.
        Assert.Null(trail.Parent.Parent);

        f.Frames(aliveAt - 1);
        Assert.True(OnTheRoad(trail), $"still there after {aliveAt - 1} frames");
        f.Frames(goneBy - aliveAt + 1);
        Assert.False(OnTheRoad(trail), $"gone after {goneBy} frames");
    }

    // A trail whose time is up is hidden and kept for its wheel's next skid.
    private static bool OnTheRoad(SceneNode trail) => trail.IsLive && trail.ShownInTree;

    [Fact]
    public void A_new_skid_lays_a_spare_trail_again_with_none_of_its_old_marks()
    {
        using var f = new CarFixture();
        var wheel = f.Effects(2);
        f.SetSpeed(20f);
        wheel.EmitTyreSmoke();
        var first = wheel.Node.Children.Single(c => c.Get<SkidTrail_Online>() is not null);
        first.Get<SkidTrail_Online>()!.m_PersistTime = 0.5f;
        for (int i = 0; i < 20; i++) { wheel.EmitTyreSmoke(); f.Frames(1); }
        // Makes sure the first skid really left marks, or finding none of them later would prove
        // nothing.
        Assert.True(first.Get<TrailStrip>()!.PointCount > 5);
        wheel.EndSkidTrail();
        // 40 frames are 0.8 s, past the persist time of 0.5 s set above, so the trail is spare by
        // now.
        f.Frames(40);
        Assert.False(OnTheRoad(first));

        wheel.EmitTyreSmoke();
        var second = wheel.Node.Children.Single(c => c.Get<SkidTrail_Online>() is not null);
        Assert.Same(first, second);
        Assert.True(OnTheRoad(second));
        var strip = second.Get<TrailStrip>()!;
        for (int i = 0; i < 10; i++) { wheel.EmitTyreSmoke(); f.Frames(1); }
        var tyre = f.Wheel(2).TyreBottom;
        Assert.InRange(strip.PointCount, 2, 12);
        // 20 mph is about 8.9 m/s, so a quarter of a second allows about 2.2 m. The ten new frames
        // cover about 1.8 m, while marks from the first skid lie some 7 m or more behind.
        for (int i = 0; i < strip.PointCount; i++)
            Assert.True(Vector3.Distance(strip.Point(i), tyre) < 20f / SpeedUnits.MetresPerSecondToMph * 0.25f, $"point {i} at {strip.Point(i)}, tyre at {tyre}");
        Assert.Equal(8f, strip.Lifetime);
    }

    [Fact]
    public void A_trail_whose_car_is_gone_is_removed_when_its_time_is_up()
    {
        using var f = new CarFixture();
        var wheel = f.Effects(0);
        wheel.EmitTyreSmoke();
        var trail = wheel.Node.Children.Single(c => c.Get<SkidTrail_Online>() is not null);
        trail.Get<SkidTrail_Online>()!.m_PersistTime = 1f;
        f.Frames(2);
        wheel.EndSkidTrail();
        // The trail is already detached, so it outlives the car; with no wheel left to use it
        // again, it must be removed, not just hidden.
        f.Car.Remove();
        f.Frames(60);
        Assert.True(trail.IsRemoved);
    }

    [Fact]
    public void Ending_a_trail_that_is_not_running_changes_nothing_and_a_new_skid_makes_a_new_trail()
    {
        using var f = new CarFixture();
        var wheel = f.Effects(3);
        wheel.EndSkidTrail();
        Assert.False(wheel.skidding);

        wheel.EmitTyreSmoke();
        wheel.EndSkidTrail();
        wheel.EmitTyreSmoke();
        wheel.EndSkidTrail();
        SceneNode parent;
        using (f.Engine.Enter()) parent = WheelEffects_Online.skidTrailsDetachedParent!;
        // No frame runs between the two skids, so the first trail has not expired and cannot be
        // laid again; the second skid has to make its own.
        Assert.Equal(2, parent.Children.Count);
        Assert.Single(f.Engine.Roots, r => r.Name == WheelEffects_Online.DetachedParentName);
    }

    [Fact]
    public void A_car_without_a_smoke_emitter_warns_once_per_wheel_and_still_lays_trails()
    {
        using var f = new CarFixture();
        using var log = f.Engine.Log.Capture();
        var bare = f.Engine.Spawn(Content.Templates.PlayerCarTemplate.Car, new Vector3(-10f, 0.1f, 0f), Quaternion.Identity);
        // Moved out of the car before its wheels begin: they find no emitter.
        bare.FindDescendant("TyreSmoke")!.SetParent(null);
        f.Frames(2);

        var warnings = log.Entries.Where(e => e.Level == LogLevel.Warning && e.Message == " no particle system found on car to generate smoke particles").ToList();
        // Two frames have run, so a warning repeated each frame would give more than one per
        // wheel.
        Assert.Equal(4, warnings.Count);
        var wheel = bare.Get<CarController_Online>()!.m_WheelEffects[0];
        wheel.EmitTyreSmoke();
        Assert.True(wheel.skidding);
    }
}
