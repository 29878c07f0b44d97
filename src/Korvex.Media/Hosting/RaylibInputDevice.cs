/*
 * Answers the engine's key, pointer and gamepad queries through raylib, using gamepad 0. The
 * constructor builds a table from Key to KeyboardKey once, and IsDown only indexes it; the other
 * reads ask raylib afresh each time. WindowHost creates the device once the window is open and
 * detaches it before closing that window.
 */
using System.Numerics;
using Korvex.Media.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Korvex.Media.Hosting;

/// <summary>The window's keyboard, mouse (or first touch) and first gamepad.</summary>
internal sealed class RaylibInputDevice : IInputDevice
{
    private readonly KeyboardKey[] _map;

    public RaylibInputDevice()
    {
        var keys = Enum.GetValues<Key>();
        // Sized by the highest Key value, not the count, so a gap in the numbering cannot push an
        // index out of range.
        _map = new KeyboardKey[(int)keys.Max() + 1];
        foreach (var k in keys)
        {
            // Digits go by offset: Digit3 becomes Zero + 3. Other names must match a KeyboardKey
            // name exactly, or Enum.Parse throws here.
            _map[(int)k] = k switch
            {
                Key.None => KeyboardKey.Null,
                >= Key.Digit0 and <= Key.Digit9 => KeyboardKey.Zero + (k - Key.Digit0),
                _ => Enum.Parse<KeyboardKey>(k.ToString()),
            };
        }
    }

    public bool IsDown(Key key) => key != Key.None && IsKeyDown(_map[(int)key]);

    public Vector2 PointerPosition => GetMousePosition();

    public Vector2 PointerDelta => GetMouseDelta();

    public bool PointerDown => IsMouseButtonDown(MouseButton.Left) || GetTouchPointCount() > 0;

    public float Gamepad(GamepadInput input)
    {
        if (!IsGamepadAvailable(0)) return 0f;
        // The trigger formula maps −1 to 0, 0 to 0.5 and 1 to 1.
        return input switch
        {
            GamepadInput.LeftStickX => GetGamepadAxisMovement(0, GamepadAxis.LeftX),
            // The device reports down as positive.
            GamepadInput.LeftStickY => -GetGamepadAxisMovement(0, GamepadAxis.LeftY),
            // Triggers rest at −1.
            GamepadInput.LeftTrigger => (GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) / 2f,
            GamepadInput.RightTrigger => (GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) / 2f,
            GamepadInput.ButtonSouth => IsGamepadButtonDown(0, GamepadButton.RightFaceDown) ? 1f : 0f,
            GamepadInput.RightStickX => GetGamepadAxisMovement(0, GamepadAxis.RightX),
            GamepadInput.RightStickY => -GetGamepadAxisMovement(0, GamepadAxis.RightY),
            GamepadInput.ButtonEast => IsGamepadButtonDown(0, GamepadButton.RightFaceRight) ? 1f : 0f,
            GamepadInput.LeftStickPress => IsGamepadButtonDown(0, GamepadButton.LeftThumb) ? 1f : 0f,
            GamepadInput.ButtonNorth => IsGamepadButtonDown(0, GamepadButton.RightFaceUp) ? 1f : 0f,
            GamepadInput.ButtonWest => IsGamepadButtonDown(0, GamepadButton.RightFaceLeft) ? 1f : 0f,
            GamepadInput.Start => IsGamepadButtonDown(0, GamepadButton.MiddleRight) ? 1f : 0f,
            _ => 0f,
        };
    }

    /// <summary>
    /// Each call takes one character off raylib's queue, so callers repeat it until it returns 0.
    /// </summary>
    public int NextTypedChar() => GetCharPressed();

    public void SetPointerLocked(bool locked)
    {
        if (locked) DisableCursor();
        else EnableCursor();
    }
}
