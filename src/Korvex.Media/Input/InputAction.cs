namespace Korvex.Media.Input;

/// <summary>
/// A named action's handle, cached by the code that reads it. It reads through its current
/// binding each time, so a rebinding takes effect at once, and its edges follow the keys' own
/// (read in a physics step they mean "since the previous step").
/// </summary>
public sealed class InputAction
{
    private readonly InputSystem _input;

    internal InputAction(InputSystem input, ActionBinding binding)
    {
        _input = input;
        Default = binding;
        Binding = binding;
    }

    public string Name => Default.Name;

    /// <summary>The binding it was declared with.</summary>
    public ActionBinding Default { get; }

    public ActionBinding Binding { get; internal set; }

    public bool IsHeld => Any(static (input, k) => input.IsHeld(k), static (input, p) => input.GamepadHeld(p));

    /// <summary>One of its keys or its control went down this frame (or since the previous physics step).</summary>
    public bool WentDown => Any(static (input, k) => input.WentDown(k), static (input, p) => input.GamepadWentDown(p));

    public bool WentUp => Any(static (input, k) => input.WentUp(k), static (input, p) => input.GamepadWentUp(p));

    // Static lambdas are cached: reading an action allocates nothing.
    private bool Any(Func<InputSystem, Key, bool> key, Func<InputSystem, GamepadInput, bool> pad)
    {
        var b = Binding;
        foreach (var k in b.Keys)
            if (key(_input, k)) return true;
        return pad(_input, b.Gamepad);
    }
}
