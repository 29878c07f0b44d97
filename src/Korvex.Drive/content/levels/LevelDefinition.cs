namespace Korvex.Drive.Content.Levels;

/// <summary>
/// One parking level, read from content/data/levels/levelNN.json. Positions are metres on the
/// ground (+X right, +Z forward from the usual start), yaw in degrees from +Z toward +X.
/// </summary>
public sealed record LevelDefinition
{
    public string Name { get; init; } = "";

    /// <summary>The paved lot drawn under the level.</summary>
    public GroundArea Lot { get; init; } = new();

    public GroundPose Start { get; init; } = new();

    public ParkingBay Bay { get; init; } = new();

    public IReadOnlyList<ObstacleDefinition> Obstacles { get; init; } = Array.Empty<ObstacleDefinition>();

    /// <summary>
    /// A way into the bay for the test driver, which proves the level can be completed; the game
    /// itself does not use it.
    /// </summary>
    public IReadOnlyList<RoutePoint> Route { get; init; } = Array.Empty<RoutePoint>();
}
