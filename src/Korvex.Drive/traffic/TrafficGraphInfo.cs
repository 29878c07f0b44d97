namespace Korvex.Drive.Traffic;

/// <summary>A planned traffic graph: waypoints with their links, spawn points, and the junctions cars take turns through.</summary>
internal sealed record TrafficGraphInfo(List<TrafficNodeInfo> Nodes, List<TrafficSpawnInfo> Spawns)
{
    public List<TrafficJunctionInfo> Junctions { get; init; } = new();
}
