/*
 * Pins down where a follow camera stands relative to its target: undamped, damped, and kept clear
 * of a wall. Each test places a car and a camera in a fresh engine, steps it frame by frame and
 * compares the camera's position with one worked out by hand. Where a test leaves distance and
 * height unset, it counts on the camera's defaults, 10 m behind and 5 m above, so changing those
 * defaults breaks the expected numbers.
 */
using System.Numerics;
using Korvex.Drive.Camera;
using Korvex.Runtime;
using Korvex.Runtime.Logging;

namespace Korvex.Drive.Tests.Camera;

public class CameraFollowTests
{
    /// <summary>
    /// Gives a started engine with an empty scene and a silent log; the caller owns it and must
    /// dispose it. It has no physics world, so the wall test, which needs one added before Start,
    /// builds its own engine.
    /// </summary>
    private static Engine Started()
    {
        var engine = new Engine(new EngineOptions { Log = new Logger { WriteToStandardError = false } });
        engine.Scenes.Register("Test", _ => { });
        engine.Start();
        return engine;
    }

    /// <summary>Drives its node along +Z in physics steps, as the simulation moves a car.</summary>
    private sealed class StepMover : Korvex.Runtime.Scene.Component
    {
        protected override void OnPhysicsStep() => Node.Position += new Vector3(0f, 0f, 20f * Clock.Delta);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_camera_follows_the_car_as_drawn_so_it_never_shakes_against_it(int fps)
    {
        using var engine = Started();
        var car = engine.Create("Car", new Vector3(0, 1, 0));
        car.Attach(new StepMover());
        // Starts exactly on its place, 10 m behind and 5 m above the car, so the first frame has
        // no gap to close.
        var cam = engine.Create("Cam", new Vector3(0, 6, -10));
        cam.Attach(new CameraFollow { target = car });
        for (int i = 0; i < 2 * fps; i++)
        {
            engine.RunFrame(1f / fps);
            // Ten metres behind where the car is drawn in every frame, however the frames fall against the steps.
            Assert.Equal(-10f, cam.Position.Z - car.DrawnPosition.Z, 3);
        }
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Kept_clear_it_comes_in_front_of_a_wall_behind_the_car_and_eases_back_out_when_it_goes(int fps)
    {
        var engine = new Engine(new EngineOptions { Log = new Logger { WriteToStandardError = false } });
        using var _ = engine;
        var world = engine.AddSystem(new Korvex.Physics.PhysicsWorld());
        engine.Scenes.Register("Test", _ => { });
        engine.Start();
        var car = engine.Create("Car", new Vector3(0f, 0.75f, 0f));
        car.Attach(new Korvex.Physics.ColliderBox { Size = new Vector3(1.8f, 1.5f, 4.2f) });
        // The checks after the wall goes measure to a fixed spot, (0, 3, -7.5), which is right
        // only while the car stays at the origin; hence the frozen body.
        car.Attach(new Korvex.Physics.Body { Mass = 1200f, Mode = Korvex.Physics.BodyMode.Frozen });
        // Without height damping it keeps its height of 3 m and follows 7.5 m behind.
        var cam = engine.Create("Cam", new Vector3(0f, 3f, -7.5f));
        cam.Attach(new CameraFollow { target = car, distance = 7.5f, height = 2.6f, clearancePivotHeight = 0.75f });
        // The wall fills z from -4.75 to -4.25 and y from 0 to 4, so it cuts the line from the car
        // to the camera's usual place. The -4.25 checked below is its face on the car's side.
        var wall = engine.Create("Wall", new Vector3(0f, 2f, -4.5f));
        wall.Attach(new Korvex.Physics.ColliderBox { Size = new Vector3(20f, 4f, 0.5f) });
        engine.RunFrame(0.02f); // the colliders join the world at a physics step
        for (int i = 0; i < fps; i++)
        {
            engine.RunFrame(1f / fps);
            Assert.True(world.Clearance(cam.Position, 1f) >= 0.3f, $"frame {i}: {world.Clearance(cam.Position, 1f):F2} m from a collider at {cam.Position}");
            Assert.True(cam.Position.Z > -4.25f, $"frame {i}: behind the wall at {cam.Position}");
        }
        wall.Remove();
        // From here the distance to the usual place may only shrink, with 1e-4 m allowed for
        // rounding, and after 4 s it must be under a millimetre. A camera that bounced in and out
        // would fail on the way even if it ended right.
        float last = Vector3.Distance(cam.Position, new Vector3(0f, 3f, -7.5f));
        for (int i = 0; i < 4 * fps; i++)
        {
            engine.RunFrame(1f / fps);
            float now = Vector3.Distance(cam.Position, new Vector3(0f, 3f, -7.5f));
            Assert.True(now <= last + 1e-4f, $"frame {i}: went back in");
            last = now;
        }
        Assert.True(last < 1e-3f, $"{last} m from its place behind the car");
    }

    [Fact]
    public void Without_damping_the_camera_keeps_yaw_and_height_and_follows_horizontally()
    {
        using var engine = Started();
        var car = engine.Create("Car", new Vector3(0, 1, 0));
        var cam = engine.Create("Cam", new Vector3(0, 6, -10));
        cam.Attach(new CameraFollow { target = car });
        engine.RunFrame(0.02f);
        // The car jumps and turns at once, so that position and yaw can be told apart. With its
        // old yaw the camera belongs 10 m back along Z, at 5 - 10 = -5, and still at height 6;
        // following the turn would move it off along X instead.
        car.Position = new Vector3(20, 1, 5);
        car.EulerAngles = new Vector3(0, 90, 0);
        engine.RunFrame(0.02f);
        Assert.True(Vector3.Distance(new Vector3(20, 6, -5), cam.Position) < 1e-3f, cam.Position.ToString());
        // Besides standing in the right place the camera must look straight at the car; 0.9999
        // allows it less than one degree off.
        var toTarget = Vector3.Normalize(car.Position - cam.Position);
        Assert.True(Vector3.Dot(toTarget, cam.Forward) > 0.9999f);
    }

    [Fact]
    public void With_damping_the_camera_swings_behind_along_the_shorter_arc_and_stops_when_the_target_goes()
    {
        using var engine = Started();
        var car = engine.Create("Car");
        car.EulerAngles = new Vector3(0, 350, 0);
        var cam = engine.Create("Cam");
        cam.EulerAngles = new Vector3(0, 10, 0);
        cam.Attach(new CameraFollow { target = car, rotationDamping = 3f, heightDamping = 2f });
        // Four seconds in all, time for both dampings to settle.
        for (int i = 0; i < 200; i++) engine.RunFrame(0.02f);
        // 10 -> 350 through 0, not through 180.
        Assert.InRange(Korvex.Runtime.Maths.Rotations.Wrap180(cam.EulerAngles.Y), -20f, 0f);
        // The car is at height 0, so the default height alone gives 5.
        Assert.Equal(5f, cam.Position.Y, 2);

        car.Remove();
        // One frame lets the removal take effect before the pose is noted; the next must then
        // leave the camera exactly where it is, without an exception for the missing target.
        engine.RunFrame(0.02f);
        var pose = cam.Position;
        engine.RunFrame(0.02f);
        Assert.Equal(pose, cam.Position);
    }

    /// <summary>
    /// Damping times frame time is 100 × 0.05 = 5 and 100 × 0.25 = 25, both far above 1. Used
    /// unclamped as a share of the gap, 5 would throw the camera four gaps past its place.
    /// </summary>
    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.25f)]
    public void Damping_fast_enough_for_more_than_the_whole_way_in_one_frame_lands_exactly_behind(float frameSeconds)
    {
        using var engine = Started();
        var car = engine.Create("Car", new Vector3(3, 2, 4));
        car.EulerAngles = new Vector3(0, 200, 0);
        var cam = engine.Create("Cam", new Vector3(0, 20, 0));
        cam.Attach(new CameraFollow { target = car, rotationDamping = 100f, heightDamping = 100f });
        engine.RunFrame(frameSeconds);
        // Worked out from the car's own heading, 10 m back and 5 m up, so the height must drop
        // from 20 to 2 + 5 = 7 in the single frame.
        var behind = car.Position - car.Forward * 10f + new Vector3(0, 5, 0);
        Assert.True(Vector3.Distance(behind, cam.Position) < 1e-3f, cam.Position.ToString());
    }
}
