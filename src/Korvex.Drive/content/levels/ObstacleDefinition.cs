namespace Korvex.Drive.Content.Levels;

/// <summary>One obstacle; <see cref="Length"/> is used by walls and barriers (0: the kind's own).</summary>
public sealed record ObstacleDefinition
{
    public ObstacleKind Kind { get; init; }
    public float X { get; init; }
    public float Z { get; init; }
    public float Yaw { get; init; }
    public float Length { get; init; }
}
