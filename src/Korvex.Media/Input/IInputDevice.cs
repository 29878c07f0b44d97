using System.Numerics;

namespace Korvex.Media.Input;

/// <summary>The physical keyboard, pointer and gamepad of a windowed run, read once per frame.</summary>
public interface IInputDevice
{
    bool IsDown(Key key);

    /// <summary>In window pixels, origin top left.</summary>
    Vector2 PointerPosition { get; }

    /// <summary>Pixels moved since the last frame.</summary>
    Vector2 PointerDelta { get; }

    /// <summary>The primary mouse button or a touch.</summary>
    bool PointerDown { get; }

    /// <summary>0 to 1 for triggers and buttons, −1 to 1 for stick axes; 0 with no gamepad.</summary>
    float Gamepad(GamepadInput input);

    /// <summary>The next character typed this frame, or 0 when there is none.</summary>
    int NextTypedChar();

    void SetPointerLocked(bool locked);
}
