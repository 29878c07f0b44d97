using Korvex.Runtime.Content;

namespace Korvex.Drive.Data.Levels;

/// <summary>A point the test driver heads for, forwards or in reverse.</summary>
internal sealed record RoutePoint : IDataChecked
{
    public float X { get; init; }
    public float Z { get; init; }
    public bool Reverse { get; init; }

    public void Check(DataCheck check)
    {
        check.Range("x", X, -LevelDefinition.Extent, LevelDefinition.Extent);
        check.Range("z", Z, -LevelDefinition.Extent, LevelDefinition.Extent);
    }
}
