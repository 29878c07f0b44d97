namespace Korvex.Drive.Content.Levels;

/// <summary>A place on the ground and a heading (degrees from +Z toward +X).</summary>
public sealed record GroundPose
{
    public float X { get; init; }
    public float Z { get; init; }
    public float Yaw { get; init; }
}
