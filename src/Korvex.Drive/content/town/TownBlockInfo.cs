namespace Korvex.Drive.Content.Town;

/// <summary>A raised block between roads: its kerb outline as (x, z) points; a park is grassed over.</summary>
public sealed record TownBlockInfo
{
    public float[][] Outline { get; init; } = [];

    public bool Park { get; init; }
}
