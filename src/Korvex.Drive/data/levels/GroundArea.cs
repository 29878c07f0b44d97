using Korvex.Runtime.Content;

namespace Korvex.Drive.Data.Levels;

/// <summary>A rectangle on the ground: centre, width across X and length along Z.</summary>
internal sealed record GroundArea : IDataChecked
{
    public float X { get; init; }
    public float Z { get; init; }
    public float Width { get; init; } = 30f;
    public float Length { get; init; } = 40f;

    public void Check(DataCheck check)
    {
        check.Range("x", X, -LevelDefinition.Extent, LevelDefinition.Extent);
        check.Range("z", Z, -LevelDefinition.Extent, LevelDefinition.Extent);
        check.Range("width", Width, 5f, 400f);
        check.Range("length", Length, 5f, 400f);
    }
}
