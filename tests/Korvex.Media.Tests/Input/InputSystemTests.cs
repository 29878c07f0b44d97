/*
 * Checks how device state and scripts become axis values, key edges and pointer movement. A test
 * sets a FakeDevice or passes a script, runs frames and then reads game.Input, because those
 * values change as a frame runs. The expected numbers rest on frames of 0.02 s and on each axis's
 * own sensitivity, so a change to either moves them.
 */
using System.Numerics;
using Korvex.Media.Input;

namespace Korvex.Media.Tests.Input;

public class InputSystemTests
{
    [Fact]
    public void Keyboard_axis_moves_smoothly_to_its_target_and_falls_back()
    {
        var device = new FakeDevice();
        using var game = new TestGame(device: device);
        device.Down.Add(Key.D);
        var rising = new List<float>();
        for (int i = 0; i < 20; i++) { game.Frame(); rising.Add(game.Input.GetAxis(InputSystem.Horizontal)); }
        // Sensitivity 3 per second at 0.02 s frames: 0.06 a frame, full after 17 frames.
        Assert.Equal(0.06f, rising[0], 4);
        Assert.Equal(0.6f, rising[9], 4);
        Assert.Equal(1f, rising[16]);
        Assert.Equal(1f, rising[19]);

        // With no key held the value falls at the same pace as it rose: five frames of 0.06 take
        // it from 1 to 0.7.
        device.Down.Clear();
        game.Frame(5);
        Assert.Equal(0.7f, game.Input.GetAxis(InputSystem.Horizontal), 4);

        // The opposite direction snaps through zero first.
        device.Down.Add(Key.Left);
        // Without the snap the value would be 0.7 - 0.06 = 0.64, and the player would go on moving
        // the old way for several frames.
        game.Frame();
        Assert.Equal(-0.06f, game.Input.GetAxis(InputSystem.Horizontal), 4);
    }

    [Fact]
    public void Keys_go_down_are_held_and_go_up_in_the_right_frames()
    {
        // R is down from frame 2 to frame 4 and gives one edge at each end. The strings record R
        // alone; G is checked after the loop, which ends on frame 6.
        using var game = new TestGame(script: "2 down R\n4 up R\n6 down G\n6 up G");
        var seen = new List<string>();
        for (int i = 1; i <= 6; i++)
        {
            game.Frame();
            var inp = game.Input;
            seen.Add($"{(inp.WentDown(Key.R) ? "D" : "")}{(inp.IsHeld(Key.R) ? "H" : "")}{(inp.WentUp(Key.R) ? "U" : "")}");
        }
        Assert.Equal(new[] { "", "DH", "H", "U", "", "" }, seen);
        // A press and release in one frame is still seen going down and up.
        Assert.True(game.Input.WentDown(Key.G));
        Assert.True(game.Input.WentUp(Key.G));
        Assert.False(game.Input.IsHeld(Key.G));
    }

    [Fact]
    public void Scripted_axis_overrides_until_set_again_and_none_hands_it_back()
    {
        var device = new FakeDevice();
        using var game = new TestGame(script: "2 axis Vertical 0.5\n4 axis Vertical -1\n6 axis Vertical none", device: device);
        // W is held from the start, so the keyboard value goes on growing unseen beneath the
        // override. A return to 0.06 at the end would mean that smoothing had stopped or
        // restarted.
        device.Down.Add(Key.W);
        var values = new List<float>();
        for (int i = 0; i < 6; i++) { game.Frame(); values.Add(game.Input.GetAxis(InputSystem.Vertical)); }
        Assert.Equal(new[] { 0.06f, 0.5f, 0.5f, -1f, -1f }, values.Take(5));
        // Released at frame 6: the keyboard's own smoothed value (six frames of W held) returns.
        Assert.Equal(0.36f, values[5], 4);
    }

    [Fact]
    public void Gamepad_feeds_the_same_axes_beyond_its_dead_zone()
    {
        var device = new FakeDevice();
        using var game = new TestGame(device: device);
        device.Pad[GamepadInput.LeftStickX] = -0.8f;
        device.Pad[GamepadInput.RightTrigger] = 0.1f; // inside the dead zone
        device.Pad[GamepadInput.LeftTrigger] = 0.6f;
        device.Pad[GamepadInput.ButtonSouth] = 1f;
        game.Frame();
        // A stick value is passed on in the same frame, neither smoothed nor rescaled for the dead
        // zone: -0.8 reads as -0.8, where a key would give -0.06 at first.
        Assert.Equal(-0.8f, game.Input.GetAxis(InputSystem.Horizontal));
        Assert.Equal(-0.6f, game.Input.GetAxis(InputSystem.Vertical));
        Assert.Equal(1f, game.Input.GetAxis(InputSystem.Jump));

        // The right stick looks; the left stick's forward push walks unless the triggers push further.
        device.Pad[GamepadInput.RightStickX] = 0.5f;
        device.Pad[GamepadInput.RightStickY] = -0.7f;
        // Stick and triggers share the vertical axis and the stronger one wins, they are not
        // added: 0.9 beats -0.6 here, and after the stick drops to 0.3 the result is -0.6.
        device.Pad[GamepadInput.LeftStickY] = 0.9f;
        device.Pad[GamepadInput.ButtonEast] = 1f;
        game.Frame();
        Assert.Equal(0.5f, game.Input.GetAxis(InputSystem.MouseX));
        Assert.Equal(-0.7f, game.Input.GetAxis(InputSystem.MouseY));
        Assert.Equal(0.9f, game.Input.GetAxis(InputSystem.Vertical));
        Assert.Equal(1f, game.Input.Gamepad(GamepadInput.ButtonEast));
        Assert.Equal(0f, game.Input.Gamepad(GamepadInput.RightTrigger)); // dead zone
        device.Pad[GamepadInput.LeftStickY] = 0.3f;
        game.Frame();
        Assert.Equal(-0.6f, game.Input.GetAxis(InputSystem.Vertical));
    }

    [Fact]
    public void Pointer_movement_feeds_the_mouse_axes_and_lock_reaches_the_device()
    {
        var device = new FakeDevice();
        using var game = new TestGame(device: device);
        // Movement is scaled by 0.1, so 10 across gives 1 and 20 down gives -2. No smoothing
        // applies.
        device.PointerDelta = new Vector2(10f, 20f);
        game.Frame();
        Assert.Equal(1f, game.Input.GetAxis(InputSystem.MouseX), 4);
        Assert.Equal(-2f, game.Input.GetAxis(InputSystem.MouseY), 4); // screen down is axis down
        // The lock reaches the device at once, without waiting for a frame.
        game.Input.PointerLocked = true;
        Assert.True(device.Locked);

        // Locking jumps the pointer to the centre: the next two samples carry no movement.
        device.PointerDelta = new Vector2(640f, 360f);
        // The device reports the same movement in all three frames. The first two are dropped and
        // the third counts in full: 640 × 0.1 = 64.
        var seen = new List<float>();
        for (int i = 0; i < 3; i++) { game.Frame(); seen.Add(game.Input.GetAxis(InputSystem.MouseX)); }
        Assert.Equal(new[] { 0f, 0f, 64f }, seen);
    }

    [Fact]
    public void Scripted_pointer_positions_become_movement()
    {
        // The movement is the difference between two positions: 30 to the right gives 3, and 10 up
        // the screen gives 1.
        using var game = new TestGame(script: "1 pointer 100 100\n2 pointer 130 90");
        game.Frame(2);
        Assert.Equal(new Vector2(130, 90), game.Input.PointerPosition);
        Assert.Equal(3f, game.Input.GetAxis(InputSystem.MouseX), 4);
        Assert.Equal(1f, game.Input.GetAxis(InputSystem.MouseY), 4);
    }

    [Fact]
    public void Unknown_axis_names_are_a_programming_error()
    {
        using var game = new TestGame();
        // A misspelt name throws instead of reading as zero, so the mistake shows at its first
        // use.
        Assert.Throws<ArgumentException>(() => game.Input.GetAxis("Horizontel"));
        Assert.Throws<ArgumentOutOfRangeException>(() => game.Input.SetAxisOverride(InputSystem.Jump, float.NaN));
    }
}
