using Korvex.Runtime.Scene;

namespace Korvex.Drive.Traffic;

/// <summary>On the last waypoint before a junction: which successor leads along which way through it.</summary>
internal sealed class TrafficJunctionGate : Component
{
    public SceneNode[] Into = [];
    public TrafficMovement[] Movements = [];

    /// <summary>The way through the junction that heading for <paramref name="next"/> starts, or null.</summary>
    public TrafficMovement? MovementTo(SceneNode next)
    {
        for (int i = 0; i < Into.Length; i++) if (Into[i] == next) return Movements[i];
        return null;
    }
}
