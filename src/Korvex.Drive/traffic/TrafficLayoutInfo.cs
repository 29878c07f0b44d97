namespace Korvex.Drive.Traffic;

/// <summary>
/// How the traffic graph is laid on the town's roads (content/data/traffic/layout.json): lane
/// waypoints between the junctions, the ways through each junction, stops, spawn points and the
/// traffic templates. Lengths in metres.
/// </summary>
public sealed record TrafficLayoutInfo
{
    /// <summary>Most distance between two waypoints along a lane; more than the 5 m a car needs to reach one.</summary>
    public float NodeSpacing { get; init; } = 12f;

    /// <summary>From the junction's centre back to the last waypoint before it (a stop when the junction has three or more roads).</summary>
    public float Approach { get; init; } = 9f;

    /// <summary>From the junction's centre on to the first waypoint of the next road.</summary>
    public float Exit { get; init; } = 9f;

    /// <summary>Height of the waypoints and spawn points above the road.</summary>
    public float Height { get; init; } = 0.3f;

    /// <summary>Whether cars halt before a junction of three or more roads.</summary>
    public bool StopBeforeJunctions { get; init; } = true;

    /// <summary>Waypoints through a junction when turning right, as (right, forward) from its centre seen by the arriving car.</summary>
    public float[][] RightTurn { get; init; } = [];

    public float[][] LeftTurn { get; init; } = [];

    /// <summary>Where along its lane a lane's spawn point lies, as a share of the lane's length.</summary>
    public float SpawnAt { get; init; } = 0.25f;

    /// <summary>Least distance from a spawn point to a player's start position.</summary>
    public float SpawnClearance { get; init; } = 15f;

    /// <summary>Names of the traffic templates the spawner picks from.</summary>
    public string[] Templates { get; init; } = [];
}
