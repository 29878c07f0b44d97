namespace Korvex.Drive.Data.Town;

/// <summary>A two-way road between two junctions, bending through <see cref="Via"/> on the way.</summary>
internal sealed record TownRoadInfo
{
    public string From { get; init; } = "";

    public string To { get; init; } = "";

    public float[][] Via { get; init; } = [];
}
