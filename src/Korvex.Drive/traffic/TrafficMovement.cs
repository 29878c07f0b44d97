using System.Numerics;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Traffic;

/// <summary>One way through a junction at run time: where it leads out and which other ways it cannot share the junction with.</summary>
internal sealed class TrafficMovement
{
    public TrafficMovement(TrafficJunction junction, SceneNode exit, Vector3 exitDirection)
    {
        Junction = junction;
        Exit = exit;
        ExitDirection = exitDirection;
    }

    public TrafficJunction Junction { get; }

    /// <summary>The first waypoint on the road out; a car that has reached it is leaving.</summary>
    public SceneNode Exit { get; }

    /// <summary>Direction of travel on the road out at <see cref="Exit"/> (unit, level).</summary>
    public Vector3 ExitDirection { get; }

    /// <summary>Ways of the same junction that cross or merge with this one.</summary>
    public TrafficMovement[] Conflicts { get; internal set; } = [];

    public bool ConflictsWith(TrafficMovement other)
    {
        foreach (var c in Conflicts) if (c == other) return true;
        return false;
    }
}
