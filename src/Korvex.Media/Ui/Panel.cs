using System.Numerics;

namespace Korvex.Media.Ui;

/// <summary>
/// A background box whose children show and hide with it (through its node's shown flag). It
/// takes no clicks unless <see cref="BlocksPointer"/>, which keeps them from what lies behind.
/// </summary>
public sealed class Panel : Widget
{
    public Vector4 Color { get; set; } = new(0.08f, 0.1f, 0.14f, 0.78f);

    /// <summary>Corner rounding, 0 (square) to 1.</summary>
    public float Roundness { get; set; } = 0.12f;

    public bool BlocksPointer { get; set; }

    /// <summary>Shows or hides the panel with everything under it.</summary>
    public bool IsShown { get => Node.Shown; set => Node.Shown = value; }

    internal override bool TakesPointer => BlocksPointer;
}
