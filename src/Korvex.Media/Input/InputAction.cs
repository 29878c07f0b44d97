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

    public bool IsHeld
    {
        get
        {
            var b = Binding;
            foreach (var key in b.Keys)
                if (_input.IsHeld(key)) return true;
            return _input.GamepadHeld(b.Gamepad);
        }
    }

    /// <summary>One of its keys or its control went down this frame (or since the previous physics step).</summary>
    public bool WentDown
    {
        get
        {
            var b = Binding;
            foreach (var key in b.Keys)
                if (_input.WentDown(key)) return true;
            return _input.GamepadWentDown(b.Gamepad);
        }
    }

    public bool WentUp
    {
        get
        {
            var b = Binding;
            foreach (var key in b.Keys)
                if (_input.WentUp(key)) return true;
            return _input.GamepadWentUp(b.Gamepad);
        }
    }
}
