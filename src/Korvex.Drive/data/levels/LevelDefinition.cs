using Korvex.Runtime.Content;

namespace Korvex.Drive.Data.Levels;

/// <summary>
/// One parking level, read from content/data/levels/levelNN.json. Positions are metres on the
/// ground (+X right, +Z forward from the usual start), yaw in degrees from +Z toward +X.
/// </summary>
internal sealed record LevelDefinition : IDataChecked
{
    /// <summary>How far from the origin anything of a level may lie, metres.</summary>
    public const float Extent = 1000f;

    /// <summary>Most obstacles a level may have: each is a body, and a level loads behind one bar.</summary>
    public const int MostObstacles = 300;

    public string Name { get; init; } = "";

    /// <summary>The paved lot drawn under the level.</summary>
    public GroundArea Lot { get; init; } = new();

    public GroundPose Start { get; init; } = new();

    /// <summary>The goal; a level without one cannot be won, so the file must give it.</summary>
    public required ParkingBay Bay { get; init; }

    public IReadOnlyList<ObstacleDefinition> Obstacles { get; init; } = Array.Empty<ObstacleDefinition>();

    /// <summary>
    /// A way into the bay for the test driver, which proves the level can be completed; the game
    /// itself does not use it.
    /// </summary>
    public IReadOnlyList<RoutePoint> Route { get; init; } = Array.Empty<RoutePoint>();

    public void Check(DataCheck check)
    {
        check.Length("name", Name, 1, 60);
        check.Item("lot", Lot);
        check.Item("start", Start);
        check.Item("bay", Bay);
        check.Count("obstacles", Obstacles, 0, MostObstacles);
        check.Items("obstacles", Obstacles);
        check.Count("route", Route, 1, 100);
        check.Items("route", Route);
    }
}
