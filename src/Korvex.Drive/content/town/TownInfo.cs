using System.Numerics;

namespace Korvex.Drive.Content.Town;

/// <summary>
/// The multiplayer town, read from JSON: junctions and the roads between them (two-way, centre
/// lines through their bend points, so a traffic graph can be laid on the lanes), blocks with
/// pavements, buildings, props and start positions. Plan positions are (x, z) in metres.
/// </summary>
public sealed record TownInfo
{
    public float RoadWidth { get; init; } = 10f;

    /// <summary>Distance of each lane's centre from the road's centre line (traffic keeps right).</summary>
    public float LaneOffset { get; init; } = 2.5f;

    public float KerbHeight { get; init; } = 0.15f;

    public float GroundSize { get; init; } = 700f;

    public TownNodeInfo[] Nodes { get; init; } = [];

    public TownRoadInfo[] Roads { get; init; } = [];

    public TownBlockInfo[] Blocks { get; init; } = [];

    public TownBuildingInfo[] Buildings { get; init; } = [];

    public float[][] Trees { get; init; } = [];

    public float[][] Lamps { get; init; } = [];

    public TownStartInfo[] Starts { get; init; } = [];

    /// <summary>The node of that id, or null.</summary>
    public TownNodeInfo? Node(string id) => Array.Find(Nodes, n => n.Id == id);

    /// <summary>A road's centre line from its first node through its bend points to its last.</summary>
    public List<Vector2> CentreLine(TownRoadInfo road)
    {
        var line = new List<Vector2>();
        if (Node(road.From) is { } from) line.Add(from.Position);
        foreach (var p in road.Via) line.Add(new Vector2(p[0], p[1]));
        if (Node(road.To) is { } to) line.Add(to.Position);
        return line;
    }
}
