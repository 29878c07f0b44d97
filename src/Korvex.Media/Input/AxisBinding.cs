namespace Korvex.Media.Input;

/// <summary>
/// How one named axis is fed. Keys move the value towards its target at <see cref="Sensitivity"/>
/// per second and let it fall back at <see cref="Gravity"/>; a gamepad control or pointer movement
/// beyond the dead zone is taken as it is.
/// </summary>
public sealed record AxisBinding(string Name)
{
    public Key[] PositiveKeys { get; init; } = Array.Empty<Key>();
    public Key[] NegativeKeys { get; init; } = Array.Empty<Key>();

    /// <summary>Units per second the value moves towards a held key's target.</summary>
    public float Sensitivity { get; init; } = 3f;

    /// <summary>Units per second the value falls back to 0 with no key held.</summary>
    public float Gravity { get; init; } = 3f;

    /// <summary>Pressing the opposite direction first jumps the value to 0.</summary>
    public bool Snap { get; init; } = true;

    public GamepadInput GamepadPositive { get; init; }
    public GamepadInput GamepadNegative { get; init; }

    /// <summary>A further control (a stick beside the triggers), taken when pushed further than the pair.</summary>
    public GamepadInput GamepadAlso { get; init; }

    public PointerAxis Pointer { get; init; }

    /// <summary>Axis units per pixel of pointer movement.</summary>
    public float PointerScale { get; init; } = 0.1f;

    /// <summary>The game's bindings: arrows and WASD, Space, pointer movement and the first gamepad.</summary>
    public static AxisBinding[] Defaults() => new[]
    {
        new AxisBinding(InputSystem.Horizontal)
        {
            PositiveKeys = new[] { Key.Right, Key.D }, NegativeKeys = new[] { Key.Left, Key.A },
            GamepadPositive = GamepadInput.LeftStickX,
        },
        new AxisBinding(InputSystem.Vertical)
        {
            PositiveKeys = new[] { Key.Up, Key.W }, NegativeKeys = new[] { Key.Down, Key.S },
            GamepadPositive = GamepadInput.RightTrigger, GamepadNegative = GamepadInput.LeftTrigger,
            GamepadAlso = GamepadInput.LeftStickY,
        },
        new AxisBinding(InputSystem.Jump)
        {
            PositiveKeys = new[] { Key.Space }, Sensitivity = 1000f, Gravity = 1000f,
            GamepadPositive = GamepadInput.ButtonSouth,
        },
        new AxisBinding(InputSystem.MouseX) { Pointer = PointerAxis.X, GamepadPositive = GamepadInput.RightStickX },
        new AxisBinding(InputSystem.MouseY) { Pointer = PointerAxis.Y, GamepadPositive = GamepadInput.RightStickY },
    };
}
