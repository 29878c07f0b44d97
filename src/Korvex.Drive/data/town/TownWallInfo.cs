namespace Korvex.Drive.Data.Town;

/// <summary>A wall along a line of (x, z) points (closed back to the first when <see cref="Closed"/>): the town's edge, say.</summary>
internal sealed record TownWallInfo
{
    public float[][] Line { get; init; } = [];

    public bool Closed { get; init; }

    public float Height { get; init; } = 2.4f;

    public float Thickness { get; init; } = 0.8f;

    public string Color { get; init; } = "#9c968a";
}
