using Korvex.Runtime.Content;

namespace Korvex.Drive.Data.Levels;

/// <summary>A place on the ground and a heading (degrees from +Z toward +X).</summary>
internal sealed record GroundPose : IDataChecked
{
    public float X { get; init; }
    public float Z { get; init; }
    public float Yaw { get; init; }

    public void Check(DataCheck check)
    {
        check.Range("x", X, -LevelDefinition.Extent, LevelDefinition.Extent);
        check.Range("z", Z, -LevelDefinition.Extent, LevelDefinition.Extent);
        check.Range("yaw", Yaw, -360f, 360f);
    }
}
