using Korvex.Net;

namespace Korvex.Drive.Data.Tuning;

/// <summary>The multiplayer play scene's own settings; its start positions are the town's.</summary>
internal sealed record FreeDriveLayout
{
    public StartPositionRule StartPositionRule { get; init; } = StartPositionRule.RoundRobin;
}
