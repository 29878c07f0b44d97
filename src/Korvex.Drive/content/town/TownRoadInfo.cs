namespace Korvex.Drive.Content.Town;

/// <summary>A two-way road between two junctions, bending through <see cref="Via"/> on the way.</summary>
public sealed record TownRoadInfo
{
    public string From { get; init; } = "";

    public string To { get; init; } = "";

    public float[][] Via { get; init; } = [];
}
