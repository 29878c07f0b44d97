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
}
