/*
 * Drives the fixture's car through a DrivingKit and checks which inputs reach it: what hiding the
 * kit cuts off, when the on-screen wheel shows, and how tilt steering follows the pointer. Tests
 * change a switch or the fake device, then run frames, because the kit reacts while frames run.
 */
using System.Numerics;
using Korvex.Media.Input;

namespace Korvex.Vehicles.Tests;

/// <summary>The driving apparatus: which inputs steer under which switch, and what hiding it does.</summary>
public class DrivingKitTests
{
    [Fact]
    public void Hiding_the_kit_stops_the_driving_input_and_its_on_screen_controls()
    {
        using var f = new KitFixture();
        f.Hold(InputSystem.Vertical, 1f);
        f.Seconds(1f);
        Assert.True(f.Car.ForwardSpeed > 1f);
        f.Kit.Node.Shown = false;
        f.Seconds(0.1f);
        // The axis override still holds 1 here, so the zero pedal comes from hiding the kit and
        // not from a released input.
        Assert.Equal((0f, false, false), (f.Car.Pedal, f.Pedal.IsActive, f.Kit.IsActive));
        f.Seconds(6f);
        Assert.True(f.Car.ForwardSpeed < 0.05f);
        f.Kit.Node.Shown = true;
        f.Seconds(0.5f);
        // Nothing was pressed again: the held override reaches the car once the kit is shown.
        Assert.Equal(1f, f.Car.Pedal);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void The_on_screen_wheel_shows_only_while_its_switch_is_on(bool wheel, bool tilt, bool shown)
    {
        using var f = new KitFixture();
        f.Settings.SteerWithWheel = wheel;
        f.Settings.SteerByTilt = tilt;
        f.Seconds(0.1f);
        Assert.Equal(shown, f.Kit.WheelControl!.ShownInTree);
    }

    [Theory]
    [InlineData(false, 960f, null, 0f)]      // tilt off: the pointer does nothing
    [InlineData(true, 960f, null, 0.7f)]     // three quarters across the window: half a tilt, times the sensitivity
    [InlineData(true, 320f, null, -0.7f)]
    [InlineData(true, 660f, null, 0f)]       // near the middle: level
    [InlineData(true, 960f, Key.A, -1f)]     // the keyboard steers in every scheme
    public void Tilt_follows_the_pointer_across_the_window_and_keys_win(bool tilt, float pointerX, Key? key, float steer)
    {
        using var f = new KitFixture();
        f.Settings.SteerByTilt = tilt;
        f.Device.PointerDelta = new Vector2(5f, 0f);
        f.Device.PointerPosition = new Vector2(pointerX, 360f);
        // Runs a single frame with a pointer movement, which wakes the tilt steering. The movement
        // is then zeroed while the position stays, so the steer must hold for the next second.
        f.Seconds(1f / 60);
        f.Device.PointerDelta = Vector2.Zero;
        if (key is { } k) f.Device.Down.Add(k);
        f.Seconds(1f);
        Assert.Equal(steer, f.Car.Steer, 2);
    }

    [Fact]
    public void Tilt_waits_for_the_pointer_to_move_so_a_still_pointer_in_the_corner_does_not_steer()
    {
        using var f = new KitFixture();
        f.Settings.SteerByTilt = true;
        // The fake pointer starts at (0, 0) with no movement; reading that position as a tilt
        // would steer hard to one side.
        f.Seconds(0.5f);
        Assert.Equal(0f, f.Car.Steer);
    }
}
