using System.Numerics;
using Korvex.Media.Rendering;

namespace Korvex.Media.Ui;

/// <summary>A button: pressed and released over it is a click, which raises <see cref="Clicked"/>.</summary>
public sealed class Button : Widget
{
    private float _size = 24f;

    public string Text { get; set; } = "";

    public float FontSize { get => _size; set => _size = float.IsFinite(value) ? Math.Clamp(value, 6f, 200f) : _size; }

    public Vector4 Color { get; set; } = new(0.16f, 0.42f, 0.78f, 0.95f);

    public Vector4 TextColor { get; set; } = Colors.White;

    /// <summary>Corner rounding, 0 (square) to 1, as a panel's.</summary>
    public float Roundness { get; set; } = 0.3f;

    public event Action? Clicked;

    /// <summary>Clicks call <paramref name="handler"/>(<paramref name="argument"/>), e.g. a level button's index.</summary>
    public Button Bind(Action<int> handler, int argument)
    {
        Clicked += () => handler(argument);
        return this;
    }

    public Button Bind(Action<string> handler, string argument)
    {
        Clicked += () => handler(argument);
        return this;
    }

    public Button Bind(Action handler)
    {
        Clicked += handler;
        return this;
    }

    /// <summary>Clicks the button from code, as a pointer click would (if it is active and interactable).</summary>
    public void Click()
    {
        if (IsActive && Interactable) Clicked?.Invoke();
    }

    internal override bool TakesPointer => true;

    internal override void PointerReleased(Vector2 at, bool inside)
    {
        if (inside) Click();
    }
}
