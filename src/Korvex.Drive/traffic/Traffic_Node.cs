using Korvex.Runtime.Scene;

namespace Korvex.Drive.Traffic;

/// <summary>A waypoint of the traffic graph (its node's world position) and the waypoints a car may head for next.</summary>
internal sealed class Traffic_Node : Component
{
    /// <summary>Successors, each a node carrying a <see cref="Traffic_Node"/>; one listed twice is chosen twice as often.</summary>
    public List<SceneNode> NextNodes = new();

    /// <summary>A car that reaches this waypoint halts before going on.</summary>
    public bool Stop;
}
