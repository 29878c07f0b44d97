using System.Numerics;

namespace Korvex.Drive.Content.Tuning;

/// <summary>A place where a player's vehicle may start: a position and a heading in degrees from +Z.</summary>
public sealed record StartPosition
{
    public Vector3 Position { get; init; }
    public float Yaw { get; init; }
}
