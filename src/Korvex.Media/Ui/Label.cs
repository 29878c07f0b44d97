using System.Numerics;
using Korvex.Media.Rendering;

namespace Korvex.Media.Ui;

/// <summary>Text in a box.</summary>
public sealed class Label : Widget
{
    private float _size = 24f;

    public string Text { get; set; } = "";

    /// <summary>Reference pixels, 6 to 200; legible from 14 to 100.</summary>
    public float FontSize { get => _size; set => _size = float.IsFinite(value) ? Math.Clamp(value, 6f, 200f) : _size; }

    public Vector4 Color { get; set; } = Colors.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Draws a soft dark outline so the text reads over the 3-D view.</summary>
    public bool Shadow { get; set; } = true;

    /// <summary>A plate drawn behind the text, fitted to it (transparent: none), for small text over a busy view.</summary>
    public Vector4 Plate { get; set; }
}
