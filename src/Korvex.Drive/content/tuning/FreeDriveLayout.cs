using Korvex.Net;

namespace Korvex.Drive.Content.Tuning;

/// <summary>The multiplayer play scene's own data: where players start and how the next start is picked.</summary>
public sealed record FreeDriveLayout
{
    public StartPositionRule StartPositionRule { get; init; } = StartPositionRule.RoundRobin;
    public StartPosition[] StartPositions { get; init; } = [];
}
