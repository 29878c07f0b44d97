namespace Korvex.Drive.Traffic;

/// <summary>A planned traffic graph: waypoints with their links, and spawn points.</summary>
public sealed record TrafficGraphInfo(List<TrafficNodeInfo> Nodes, List<TrafficSpawnInfo> Spawns);
