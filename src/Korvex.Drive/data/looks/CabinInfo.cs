namespace Korvex.Drive.Data.Looks;

/// <summary>The glasshouse: a dark-glass loft standing on the body, a painted roof over it and painted pillars.</summary>
internal sealed record CabinInfo
{
    /// <summary>Side outline of the glass as closed (z, y) points.</summary>
    public float[][] Profile { get; init; } = [];

    /// <summary>How far the glass sits in from the body's plan at its foot, per side.</summary>
    public float Inset { get; init; } = 0.08f;

    /// <summary>How much narrower the glass is at the roof than at its foot, per side.</summary>
    public float TopInset { get; init; } = 0.12f;

    public float RoofThickness { get; init; } = 0.05f;

    /// <summary>Centres (z) of the pillars drawn between the side windows.</summary>
    public float[] Pillars { get; init; } = [];
}
