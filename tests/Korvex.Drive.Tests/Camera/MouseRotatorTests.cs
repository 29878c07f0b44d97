/*
 * Tests the mouse rotator in both modes: relative, where mouse movement adds up to an angle, and
 * absolute, where the pointer's place on screen sets it. Started builds an engine with a scripted
 * input device, and Turn measures how far the pivot has really turned. TargetAngles is where the
 * rotator is heading and FollowAngles is how far it has come.
 */
using System.Numerics;
using Korvex.Drive.Camera;
using Korvex.Drive.Tests.Multiplayer;
using Korvex.Media.Hosting;
using Korvex.Media.Input;
using Korvex.Runtime;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Tests.Camera;

public class MouseRotatorTests
{
    /// <summary>
    /// Not the identity, so a rotator that ignored the pivot's first orientation would give wrong
    /// angles.
    /// </summary>
    private static readonly Quaternion Start = Rotations.FromEuler(0f, 30f, 0f);

    /// <summary>
    /// The caller owns the returned engine and must dispose it.
    /// </summary>
    private static (Engine Engine, SceneNode Pivot, MouseRotator Rotator, TestKeys Device) Started(bool relative = true)
    {
        var engine = new Engine(new EngineOptions { Log = new Logger { WriteToStandardError = false } });
        MediaSystems.Install(engine);
        engine.Scenes.Register("Test", _ => { });
        engine.Start("Test");
        var device = new TestKeys { PointerPosition = new Vector2(640f, 360f) };
        engine.GetSystem<InputSystem>()!.Device = device;
        var pivot = engine.Create("Pivot");
        // Set before the rotator is attached, so that it is in place when the rotator takes its
        // start orientation.
        pivot.LocalRotation = Start;
        var rotator = pivot.Attach(new MouseRotator { relative = relative });
        return (engine, pivot, rotator, device);
    }

    /// <summary>Yaw and pitch of the pivot's forward, measured from its start orientation, in degrees.</summary>
    private static (float Yaw, float Pitch) Turn(SceneNode pivot)
    {
        // Undoing Start leaves only the rotator's own turn, so an unturned pivot gives +Z, which
        // is yaw 0 and pitch 0.
        var f = Vector3.Transform(Vector3.Transform(Axes.Forward, pivot.LocalRotation), Quaternion.Inverse(Start));
        // Rounding can push Y just past 1, where Asin would return NaN, hence the clamp.
        return (float.Atan2(f.X, f.Z) * Rotations.RadToDeg, float.Asin(Math.Clamp(f.Y, -1f, 1f)) * Rotations.RadToDeg);
    }

    [Theory]
    [InlineData(InputSystem.MouseX, 5f, 1f / 30f)]
    [InlineData(InputSystem.MouseX, -5f, 1f / 144f)]
    [InlineData(InputSystem.MouseY, 5f, 1f / 60f)]
    [InlineData(InputSystem.MouseY, -5f, 0.25f)]
    public void With_the_default_range_it_never_turns_more_than_35_degrees_and_never_overshoots(string axis, float value, float frameSeconds)
    {
        var (engine, pivot, rotator, _) = Started();
        using var _ = engine;
        engine.GetSystem<InputSystem>()!.SetAxisOverride(axis, value);
        float last = 0f;
        // Covers about 4 s at any frame time, for example 16 frames of 0.25 s.
        for (int i = 0; i < (int)(4f / frameSeconds); i++)
        {
            engine.RunFrame(frameSeconds);
            var (yaw, pitch) = Turn(pivot);
            float turned = axis == InputSystem.MouseX ? yaw : pitch;
            // The lower bound is the previous frame's angle, so the turn may only grow; swinging
            // past the limit and back would fail.
            Assert.InRange(float.Abs(turned), float.Abs(last) - 1e-3f, 35.001f);
            Assert.Equal(0f, axis == InputSystem.MouseX ? pitch : yaw, 2);
            last = turned;
        }
        Assert.Equal(float.Sign(value) * 35f, last, 1);
        // Moving the pointer up looks up, and to the right turns right.
        Assert.True(last * value > 0f);
        // The target stops exactly on the limit, while the pivot only closes in on it, so only the
        // pivot's check has a tolerance.
        Assert.Equal(float.Sign(value) * 35f, axis == InputSystem.MouseX ? rotator.TargetAngles.Y : rotator.TargetAngles.X);
    }

    [Theory]
    [InlineData(640f, 360f, 0f, 0f)]
    [InlineData(0f, 360f, -35f, 0f)]
    [InlineData(1280f, 360f, 35f, 0f)]
    [InlineData(640f, 720f, 0f, -35f)]
    [InlineData(640f, 0f, 0f, 35f)]
    [InlineData(-500f, 2000f, -35f, -35f)]
    public void In_absolute_mode_the_pointer_position_on_screen_sets_the_angles(float x, float y, float yaw, float pitch)
    {
        var (engine, _, rotator, device) = Started(relative: false);
        using var _ = engine;
        // Pixels count downwards, so y = 720 looks down at −35. A pointer outside the window is
        // held to the limits.
        device.PointerPosition = new Vector2(x, y);
        engine.RunFrame(0.02f);
        Assert.Equal(yaw, rotator.TargetAngles.Y, 3);
        Assert.Equal(pitch, rotator.TargetAngles.X, 3);
    }

    [Fact]
    public void Re_enabled_it_resumes_from_its_remembered_angles_and_keeps_its_first_start_orientation()
    {
        var (engine, pivot, rotator, _) = Started();
        using var _ = engine;
        var input = engine.GetSystem<InputSystem>()!;
        input.SetAxisOverride(InputSystem.MouseX, 1f);
        engine.RunFrame(0.02f);
        engine.RunFrame(0.02f);
        input.SetAxisOverride(InputSystem.MouseX, 0f);
        // Two frames at axis value 1 set a target of 20 degrees; these 2 s let the pivot catch up.
        for (int i = 0; i < 100; i++) engine.RunFrame(0.02f);
        Assert.Equal(20f, rotator.FollowAngles.Y, 2);

        rotator.Enabled = false;
        pivot.LocalRotation = Quaternion.Identity; // what the chase stance does to the pivot
        engine.RunFrame(0.02f);
        rotator.Enabled = true;
        engine.RunFrame(0.02f);
        Assert.Equal(20f, rotator.FollowAngles.Y, 2);
        // Had the rotator taken the identity as a new start, this would read 20 − 30 = −10.
        Assert.Equal(20f, Turn(pivot).Yaw, 1);
    }
}
