using Korvex.Runtime.Scene;

namespace Korvex.Drive.Traffic;

/// <summary>Where a traffic car is placed (its node's world pose) and the waypoint it heads for first.</summary>
internal sealed class Traffic_SpawnPoint : Component
{
    public SceneNode? FirstNode;
}
