namespace Korvex.Media.Input;

/// <summary>What a capture caught: a key, or a gamepad control with the way it was pushed (−1 or 1).</summary>
public readonly record struct CapturedInput(Key Key, GamepadInput Gamepad = GamepadInput.None, float Direction = 1f);
