namespace Korvex.Media.Input;

/// <summary>The gamepad controls the axes can be bound to.</summary>
public enum GamepadInput
{
    None,
    LeftStickX,
    /// <summary>Up is positive.</summary>
    LeftStickY,
    LeftTrigger,
    RightTrigger,
    /// <summary>The bottom face button.</summary>
    ButtonSouth,
    RightStickX,
    /// <summary>Up is positive.</summary>
    RightStickY,
    /// <summary>The right face button.</summary>
    ButtonEast,
    /// <summary>Pressing the left stick in.</summary>
    LeftStickPress,
    /// <summary>The top face button.</summary>
    ButtonNorth,
    /// <summary>The left face button.</summary>
    ButtonWest,
    /// <summary>The start (menu) button right of centre.</summary>
    Start,
}
