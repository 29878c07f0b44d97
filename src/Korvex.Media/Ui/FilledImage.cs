using System.Numerics;

namespace Korvex.Media.Ui;

/// <summary>An image drawn filled from one side up to <see cref="FillAmount"/>, which is kept within 0 to 1.</summary>
public sealed class FilledImage : Widget
{
    private float _fill;

    public FilledImage() => Interactable = false;

    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Colour of the filled part (RGBA, 0 to 1).</summary>
    public Vector4 Color { get; set; } = new(0.2f, 0.75f, 0.3f, 1f);

    /// <summary>Colour of the unfilled part.</summary>
    public Vector4 BackgroundColor { get; set; } = new(0f, 0f, 0f, 0.45f);

    /// <summary>Fills from the left when true, from the bottom when false.</summary>
    public bool Horizontal { get; set; } = true;
}
