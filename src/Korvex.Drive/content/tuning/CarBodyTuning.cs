namespace Korvex.Drive.Content.Tuning;

/// <summary>The car body's mass and drag.</summary>
public sealed record CarBodyTuning
{
    public float Mass { get; init; } = 1000f;
    public float LinearDrag { get; init; }
    public float AngularDrag { get; init; } = 0.05f;
}
