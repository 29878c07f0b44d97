using Korvex.Runtime.Content;

namespace Korvex.Drive.Data;

/// <summary>
/// How the traffic graph is laid on the town's roads (content/data/traffic/layout.json): lane
/// waypoints between the junctions, the ways through each junction, stops, spawn points and the
/// traffic templates. Lengths in metres.
/// </summary>
internal sealed record TrafficLayoutInfo : IDataChecked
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

    /// <summary>
    /// Whether a car about to turn at a junction of three or more roads halts first, at
    /// <see cref="TurnStop"/>, so that it takes the corner from rest; straight on needs no stop.
    /// </summary>
    public bool StopBeforeTurns { get; init; }

    /// <summary>Where that stop lies, as (right, forward) from the junction's centre seen by the arriving car.</summary>
    public float[] TurnStop { get; init; } = [2.5f, -7f];

    /// <summary>
    /// Plan direction (x, z) that picks the major road of a crossing of two straight roads; the
    /// major road runs straight through (at a T, the two opposite arms).
    /// </summary>
    public float[] MajorDirection { get; init; } = [0f, 1f];

    /// <summary>
    /// The junctions (town node ids) where cars turn left, across the oncoming lane; elsewhere
    /// they go straight on or right. Null: everywhere. Turning left across a stream that does
    /// not stop jams, so the list holds only what links every waypoint with every other.
    /// </summary>
    public string[]? LeftTurnsAt { get; init; }

    /// <summary>Whether a minor road's cars may go straight across the major road, or must turn onto it.</summary>
    public bool CrossMajorRoads { get; init; } = true;

    /// <summary>Waypoints through a junction when turning right, as (right, forward) from its centre seen by the arriving car.</summary>
    public float[][] RightTurn { get; init; } = [];

    public float[][] LeftTurn { get; init; } = [];

    /// <summary>Ways through a junction nearer than this anywhere are not driven at once.</summary>
    public float Clearance { get; init; } = 3.5f;

    /// <summary>Where along its lane a lane's spawn point lies, as a share of the lane's length.</summary>
    public float SpawnAt { get; init; } = 0.25f;

    /// <summary>Least distance from a spawn point to a player's start position.</summary>
    public float SpawnClearance { get; init; } = 15f;

    /// <summary>Names of the traffic templates the spawner picks from.</summary>
    public string[] Templates { get; init; } = [];

    public void Check(DataCheck check)
    {
        check.Range("nodeSpacing", NodeSpacing, 5f, 200f);
        check.Range("approach", Approach, 1f, 50f);
        check.Range("exit", Exit, 1f, 50f);
        check.Range("height", Height, 0f, 5f);
        check.Count("turnStop", TurnStop, 2, 2);
        check.Each("turnStop", TurnStop, -50f, 50f);
        check.Count("majorDirection", MajorDirection, 2, 2);
        check.Each("majorDirection", MajorDirection, -1f, 1f);
        check.Count("rightTurn", RightTurn, 0, 50);
        check.Count("leftTurn", LeftTurn, 0, 50);
        for (int i = 0; i < RightTurn.Length; i++) { check.Count($"rightTurn[{i}]", RightTurn[i], 2, 2); check.Each($"rightTurn[{i}]", RightTurn[i], -50f, 50f); }
        for (int i = 0; i < LeftTurn.Length; i++) { check.Count($"leftTurn[{i}]", LeftTurn[i], 2, 2); check.Each($"leftTurn[{i}]", LeftTurn[i], -50f, 50f); }
        check.Range("clearance", Clearance, 0f, 20f);
        check.Range("spawnAt", SpawnAt, 0f, 1f);
        check.Range("spawnClearance", SpawnClearance, 0f, 200f);
        check.Count("templates", Templates, 1, 20);
    }
}
