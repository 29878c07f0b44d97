using System.Numerics;
using Korvex.Media.Input;

namespace Korvex.Media.Ui;

/// <summary>An on-screen control that holds a named axis at <see cref="Value"/> while it is pressed (touch pedals, arrows).</summary>
public sealed class AxisButton : Widget
{
    private InputSystem? _input;

    public string Axis { get; set; } = InputSystem.Vertical;

    public float Value { get; set; } = 1f;

    public string Text { get; set; } = "";

    public Vector4 Color { get; set; } = new(1f, 1f, 1f, 0.35f);

    internal override bool TakesPointer => true;

    internal override void PointerPressed(Vector2 at)
    {
        _input ??= Engine.GetSystem<InputSystem>();
        _input?.SetAxisOverride(Axis, Value);
    }

    internal override void PointerReleased(Vector2 at, bool inside) => _input?.SetAxisOverride(Axis, null);

    private protected override void Deactivated()
    {
        if (IsPressed) _input?.SetAxisOverride(Axis, null);
        IsPressed = false;
    }
}
