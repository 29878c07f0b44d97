namespace Korvex.Drive.Data.Town;

/// <summary>A raised block between roads: its kerb outline as (x, z) points; a park is grassed over.</summary>
internal sealed record TownBlockInfo
{
    public float[][] Outline { get; init; } = [];

    public bool Park { get; init; }
}
