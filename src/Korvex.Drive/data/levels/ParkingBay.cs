/*
 * Describes the rectangle a level is won in, and bounds its place, heading and size in Check,
 * which LevelDefinition.Check invokes for its required Bay.
 */
using Korvex.Runtime.Content;

namespace Korvex.Drive.Data.Levels;

/// <summary>The goal: a bay marked on the ground, <see cref="Length"/> along its heading.</summary>
internal sealed record ParkingBay : IDataChecked
{
    public float X { get; init; }
    /// <summary>
    /// With Start at its defaults (origin, yaw 0), a bay without z lies 20 m straight ahead.
    /// </summary>
    public float Z { get; init; } = 20f;
    public float Yaw { get; init; }
    public float Width { get; init; } = 3.2f;
    public float Length { get; init; } = 6f;

    public void Check(DataCheck check)
    {
        check.Range("x", X, -LevelDefinition.Extent, LevelDefinition.Extent);
        check.Range("z", Z, -LevelDefinition.Extent, LevelDefinition.Extent);
        check.Range("yaw", Yaw, -360f, 360f);
        check.Range("width", Width, 2f, 10f);
        check.Range("length", Length, 3f, 20f);
    }
}
