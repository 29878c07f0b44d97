namespace Korvex.Media.Input;

public sealed partial class InputSystem
{
    // ---- Bindings -----------------------------------------------------------------------

    /// <summary>Raised after a binding was changed from code (not by loading at start).</summary>
    public event Action? BindingsChanged;

    public IEnumerable<AxisBinding> AxisBindings => _axes.Select(a => a.Binding);

    public IReadOnlyList<InputAction> Actions => _actions;

    public AxisBinding GetAxisBinding(string name) => Find(name).Binding;

    public AxisBinding GetDefaultAxisBinding(string name) => Find(name).Default;

    /// <summary>Rebinds the axis of the binding's name; it feeds the axis from the next frame's sample.</summary>
    public void SetAxisBinding(AxisBinding binding) => SetAxisBinding(binding, notify: true);

    internal void SetAxisBinding(AxisBinding binding, bool notify)
    {
        Find(binding.Name).Binding = binding;
        if (notify) BindingsChanged?.Invoke();
    }

    /// <summary>The action named as <paramref name="declared"/>; the first call declares it with that binding as its default.</summary>
    public InputAction Action(ActionBinding declared)
    {
        if (_actionsByName.TryGetValue(declared.Name, out var existing)) return existing;
        var action = new InputAction(this, declared);
        _actions.Add(action);
        _actionsByName.Add(declared.Name, action);
        return action;
    }

    /// <summary>A declared action.</summary>
    public InputAction Action(string name) => FindAction(name)
        ?? throw new ArgumentException($"there is no input action named \"{name}\" (known: {string.Join(", ", _actionsByName.Keys)})", nameof(name));

    public InputAction? FindAction(string name) => _actionsByName.GetValueOrDefault(name);

    /// <summary>Rebinds the declared action of the binding's name; it reads through the new binding at once.</summary>
    public void SetActionBinding(ActionBinding binding) => SetActionBinding(binding, notify: true);

    internal void SetActionBinding(ActionBinding binding, bool notify)
    {
        Action(binding.Name).Binding = binding;
        if (notify) BindingsChanged?.Invoke();
    }

    /// <summary>Every axis and action back to the binding it was declared with.</summary>
    public void ResetBindings()
    {
        foreach (var a in _axes) a.Binding = a.Default;
        foreach (var a in _actions) a.Binding = a.Default;
        BindingsChanged?.Invoke();
    }
}
