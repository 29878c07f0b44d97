/*
 * Holds one entry of a level's obstacle list, with its centre, heading and length bounded by Check
 * when the level's own Check runs over the list.
 */
using Korvex.Runtime.Content;

namespace Korvex.Drive.Data.Levels;

/// <summary>One obstacle; <see cref="Length"/> is used by walls and barriers (0: the kind's own).</summary>
internal sealed record ObstacleDefinition : IDataChecked
{
    public ObstacleKind Kind { get; init; }
    public float X { get; init; }
    public float Z { get; init; }
    public float Yaw { get; init; }
    public float Length { get; init; }

    public void Check(DataCheck check)
    {
        check.Range("x", X, -LevelDefinition.Extent, LevelDefinition.Extent);
        check.Range("z", Z, -LevelDefinition.Extent, LevelDefinition.Extent);
        check.Range("yaw", Yaw, -360f, 360f);
        // Zero must pass, because an obstacle whose file gives no length keeps 0.
        check.Range("length", Length, 0f, 200f);
    }
}
