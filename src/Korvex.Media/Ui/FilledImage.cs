using System.Numerics;
using Korvex.Runtime.Scene;

namespace Korvex.Media.Ui;

/// <summary>An image drawn filled from one side up to <see cref="FillAmount"/>, which is kept within 0 to 1.</summary>
public sealed class FilledImage : Component
{
    private float _fill;

    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Colour of the filled part (RGBA, 0 to 1).</summary>
    public Vector4 Color { get; set; } = new(0.2f, 0.75f, 0.3f, 1f);
}
