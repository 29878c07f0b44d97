/*
 * Drives the walker through simulated keys and axes and checks walking, running, crouching,
 * jumping, looking and collision. Each test builds a WalkerFixture with its own frame time,
 * usually lets it settle on the ground, sets input and then steps frames. Most tests repeat at 30,
 * 60 and 144 frames a second, because speeds are given per frame at 60 and must scale to the real
 * rate. Step measures one frame's movement and PerFrame gives the distance expected for it. Input
 * stays as set until a test changes it.
 */
using System.Numerics;
using Korvex.Media.Input;
using Korvex.Physics;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Tests.Walker;

public class PlayerControllerTests
{
    /// <summary>
    /// Metres per frame at 60 fps. RunExtra is added to the current walking or crouching step and
    /// does not replace it.
    /// </summary>
    private const float Walk = 0.15f, Crouched = 0.06f, RunExtra = 0.2f;

    /// <summary>Horizontal distance of one frame.</summary>
    private static float Step(WalkerFixture f)
    {
        var before = f.Body.Position;
        f.Frames();
        var moved = f.Body.Position - before;
        return new Vector2(moved.X, moved.Z).Length();
    }

    /// <summary>One frame's distance at <paramref name="fps"/> for a speed given per frame at 60 fps.</summary>
    private static float PerFrame(float atSixty, int fps) => atSixty * 60f / fps;

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_second_of_walking_or_running_covers_the_same_ground_at_any_frame_rate(int fps)
    {
        using var f = new WalkerFixture(1f / fps);
        f.Settle();
        f.Axis(InputSystem.Vertical, 1f);
        float z = f.Body.Position.Z;
        // As many frames as the rate make exactly one second, so the distance in metres equals the
        // speed.
        f.Frames(fps);
        // 0.15 m a frame at 60 fps is 9 m/s; running adds 0.2 m a frame, 21 m/s in all.
        Assert.InRange(f.Body.Position.Z - z, 9f * 0.98f, 9f * 1.02f);

        f.Keys("down LeftShift");
        f.Frames(2); // armed in the first grounded frame that does not run
        z = f.Body.Position.Z;
        f.Frames(fps);
        Assert.InRange(f.Body.Position.Z - z, 21f * 0.98f, 21f * 1.02f);

        f.Keys("up LeftShift; down C");
        // The change of pose gets one frame of its own before measuring. Crouched speed is then
        // 0.06 * 60 = 3.6 m/s.
        f.Frames(1);
        z = f.Body.Position.Z;
        f.Frames(fps);
        Assert.InRange(f.Body.Position.Z - z, 3.6f * 0.98f, 3.6f * 1.02f);
    }

    /// <summary>
    /// Shift is held and the walker is grounded, so only the axis, 0.001 short of full, keeps it
    /// from running.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_vertical_axis_just_under_full_never_runs(int fps)
    {
        using var f = new WalkerFixture(1f / fps);
        f.Settle();
        f.Keys("down LeftShift");
        f.Axis(InputSystem.Vertical, 0.999f);
        for (int i = 0; i < 30; i++)
        {
            Assert.Equal(PerFrame(Walk * 0.999f, fps), Step(f), 1e-4f);
            Assert.False(f.Walker.Runing);
        }
    }

    /// <summary>
    /// Landing and running need two separate frames: the first grounded frame only sets canRun, and
    /// the next one uses it.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Running_starts_at_the_earliest_in_the_second_grounded_frame(int fps)
    {
        using var f = new WalkerFixture(1f / fps, startHeight: 1.8f);
        f.Keys("down LeftShift");
        f.Axis(InputSystem.Vertical, 1f);
        int frames = 0;
        // A frame runs before the first check, and the loop ends on the landing frame itself, so
        // the lines after it look at the first grounded frame.
        for (f.Frames(); !f.Walker.Grounded; f.Frames())
        {
            Assert.False(f.Walker.Runing);
            // Two seconds is the cap, so a walker that falls through the ground fails instead of
            // looping forever.
            Assert.True(++frames < 2 * fps, "the walker never landed");
        }
        Assert.False(f.Walker.Runing);
        Assert.True(f.Walker.canRun);
        f.Frames();
        Assert.True(f.Walker.Grounded);
        Assert.True(f.Walker.Runing);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Crouching_while_running_runs_that_frame_then_not_until_a_standing_grounded_frame_passes(int fps)
    {
        using var f = new WalkerFixture(1f / fps);
        f.Settle();
        f.Keys("down LeftShift");
        f.Axis(InputSystem.Vertical, 1f);
        // The first frame arms running and the second one runs.
        f.Frames(2);
        Assert.True(f.Walker.Runing);

        f.Keys("down C");
        var steps = new List<(float Distance, bool Running)>();
        for (int i = 0; i < 3; i++) steps.Add((Step(f), f.Walker.Runing));

        f.Keys("up C");
        for (int i = 0; i < 2; i++) steps.Add((Step(f), f.Walker.Runing));

        // At 60 fps the five steps are 0.26, 0.06, 0.06, 0.15 and 0.35 m. The first crouched frame
        // still runs because it was armed before; the first standing frame only arms again, so
        // running returns one frame later.
        var expected = new[] { (Crouched + RunExtra, true), (Crouched, false), (Crouched, false), (Walk, false), (Walk + RunExtra, true) };
        Assert.Equal(expected.Select(e => e.Item2), steps.Select(s => s.Running));
        Assert.Equal(expected.Select(e => PerFrame(e.Item1, fps)), steps.Select(s => s.Distance), (a, b) => float.Abs(a - b) < 1e-4f);
    }

    /// <summary>A roof 1.55 m over flat ground, from z 3 to z 7, with the walker starting before it.</summary>
    private static SceneNode AddRoof(WalkerFixture f)
    {
        // The box is 0.3 m thick, so its centre sits 0.15 m above the underside, at 1.7 m. Its 4 m
        // length around z 5 gives z 3 to 7.
        var roof = f.Engine.Create("TunnelRoof", new Vector3(0.3f, RoofUnderside + 0.15f, 5f));
        roof.Attach(new ColliderBox { Size = new Vector3(6f, 0.3f, 4f) });
        return roof;
    }

    private const float RoofUnderside = 1.55f;

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Crouching_keeps_the_eye_under_a_low_tunnel_roof_all_the_way_through_and_standing_up_raises_it_again(int fps)
    {
        using var f = new WalkerFixture(1f / fps);
        AddRoof(f);
        f.Settle();
        var eye = f.Body.FindChild("SceneCamera")!;
        // Standing, the eye is above the roof's underside: it would look out of the roof.
        Assert.True(eye.Position.Y > RoofUnderside, $"standing eye at {eye.Position.Y}");
        f.Keys("down C");
        f.Axis(InputSystem.Vertical, 1f);
        int under = 0;
        // Crouched walking covers about 10.8 m in these 3 seconds, so reaching z 8 leaves time to
        // spare and a stuck walker ends the loop.
        for (int i = 0; i < 3 * fps && f.Body.Position.Z < 8f; i++)
        {
            f.Frames();
            // Checks start and end half a metre outside the roof, so the eye must already be low
            // before it goes under.
            if (f.Body.Position.Z is < 2.5f or > 7.5f) continue;
            under++;
            // The eye (and its near plane, 5 cm ahead) stays below the roof, as drawn and as placed.
            Assert.True(eye.Position.Y < RoofUnderside - 0.05f, $"frame {i}: eye at {eye.Position.Y} under a roof at {RoofUnderside}");
            Assert.True(eye.DrawnPosition.Y < RoofUnderside - 0.05f, $"frame {i}: eye drawn at {eye.DrawnPosition.Y}");
            Assert.True(f.Walker.Grounded, $"frame {i}: off the ground under the roof");
        }
        // Tells a walker that came through from one that only ran out of frames.
        Assert.True(f.Body.Position.Z >= 8f, $"stuck at z {f.Body.Position.Z}");
        // Proves that the checks in the loop ran at least once.
        Assert.True(under > 0);
        f.Axis(InputSystem.Vertical, 0f);
        f.Keys("up C");
        f.Frames(2);
        Assert.True(eye.Position.Y > RoofUnderside, $"stood up with the eye at {eye.Position.Y}");
    }

    /// <summary>
    /// A start at 40 m keeps the walker falling through every frame of the test, even at 30 fps.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void In_the_air_there_is_no_jump_or_run_but_walking_turning_and_crouching_still_work(int fps)
    {
        using var f = new WalkerFixture(1f / fps, startHeight: 40f);
        var body = f.Body.Get<Body>()!;
        f.Frames(2);
        f.Keys("down LeftShift; down Space");
        f.Axis(InputSystem.Vertical, 1f);
        f.Axis(InputSystem.MouseX, 3f);
        for (int i = 0; i < 10; i++)
        {
            // The turn changes the direction but not the length of the step, so the plain walking
            // distance still holds.
            Assert.Equal(PerFrame(Walk, fps), Step(f), 1e-4f);
            Assert.False(f.Walker.Grounded);
            Assert.False(f.Walker.Runing);
            Assert.True(body.Velocity.Y <= 0f, $"rising at {body.Velocity.Y} m/s");
            // The pointer moves in the first frame only. Left at 3, the axis would turn the walker
            // again in every frame.
            f.Axis(InputSystem.MouseX, 0f);
        }
        // Yaw moves 2 degrees per unit of pointer movement, so 3 gives 6 at any frame rate.
        Assert.Equal(6f, f.Walker.mouseX, 4);
        Assert.Equal(6f, f.Body.EulerAngles.Y, 3);
        f.Keys("down C");
        f.Frames();
        Assert.True(f.Walker.Crouching);
        Assert.Equal(1.3f, f.Body.Get<ColliderCapsule>()!.Height);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Space_on_the_ground_jumps_once(int fps)
    {
        using var f = new WalkerFixture(1f / fps);
        f.Settle();
        var body = f.Body.Get<Body>()!;
        float y = f.Body.Position.Y;
        f.Keys("down Space");
        f.Frames();
        Assert.Equal(5f, body.Velocity.Y, 1);
        float top = y;
        // Space stays down for the whole second. A 5 m/s jump lasts about 1.02 s, so the highest
        // point seen belongs to this one flight.
        for (int i = 0; i < fps; i++) { f.Frames(); top = float.Max(top, f.Body.Position.Y); }
        // 5 m/s up rises 1.27 m; a second impulse would rise far higher.
        Assert.InRange(top - y, 1.1f, 1.4f);
    }

    /// <summary>
    /// Yaw gains twice the pointer movement, and a result at or past 360 either way shifts by two
    /// whole turns: 358 + 4 = 362 becomes -358, and -350 - 20 = -370 becomes 350. Pitch is clamped
    /// to 60 degrees each way, negative being up.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1000f, -60f, 0f)]      // pointer far up: looks up no further than the lowest pitch
    [InlineData(0f, 0f, -1000f, 60f, 0f)]      // and far down
    [InlineData(358f, 2f, 0f, 0f, -358f)]      // past a whole turn: the same heading, the overshoot kept
    [InlineData(359f, 0.5f, 0f, 0f, -360f)]    // exactly a whole turn
    [InlineData(-359f, -0.5f, 0f, 0f, 360f)]
    [InlineData(-350f, -10f, 0f, 0f, 350f)]
    public void Pitch_stays_within_its_limits_and_yaw_wraps_to_the_same_heading(float yawBefore, float mouseX, float mouseY, float pitch, float yaw)
    {
        using var f = new WalkerFixture(1f / 60f);
        f.Settle();
        f.Walker.mouseX = yawBefore;
        f.Axis(InputSystem.MouseX, mouseX);
        f.Axis(InputSystem.MouseY, mouseY);
        f.Frames();
        Assert.Equal(pitch, f.Walker.mouseY, 4);
        Assert.Equal(yaw, f.Walker.mouseX, 3);
        // Built from the unwrapped angle, so it shows that wrapping did not change where the body
        // faces. The dot product allows less than one degree of error.
        var heading = Vector3.Transform(Axes.Forward, Quaternion.CreateFromAxisAngle(Axes.Up, (yawBefore + 2f * mouseX) * float.Pi / 180f));
        Assert.True(Vector3.Dot(heading, f.Body.Forward) > 0.9999f, $"faces {f.Body.Forward}, not {heading}");
        var eye = f.Body.FindChild("SceneCamera")!;
        // Negative pitch looks up: -60 gives an upward part of about 0.866.
        Assert.Equal(-float.Sin(pitch * float.Pi / 180f), eye.Forward.Y, 4);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Walking_into_a_wall_stops_the_capsule_at_its_radius_and_slides_along_it(int fps)
    {
        using var f = new WalkerFixture(1f / fps);
        var wall = f.Engine.Create("Wall", new Vector3(0f, 1.5f, 4f));
        wall.Attach(new ColliderBox { Size = new Vector3(100f, 3f, 1f) });
        f.Settle();
        f.Axis(InputSystem.Vertical, 1f);
        f.Axis(InputSystem.Horizontal, 1f);
        for (int i = 0; i < fps; i++)
        {
            f.Frames();
            // The wall's near face is at z 3.5 and the capsule's radius is 0.49 m, so the centre
            // should stop near 3.01; 2 cm of overlap is allowed.
            Assert.True(f.Body.Position.Z < 3.5f - 0.49f + 0.02f, $"frame {i}: into the wall at {f.Body.Position}");
        }
        // Without this, a walker that never reached the wall would pass.
        Assert.True(f.Body.Position.Z > 2.9f);
        // From x 0.3, at least 90% of 9 m must be covered. Full sideways speed is kept beside the
        // forward input: a diagonal scaled to length one would give only about 6.4 m.
        Assert.True(f.Body.Position.X > 0.3f + Walk * 60f * 0.9f, $"slid only to x {f.Body.Position.X}");
    }
}
