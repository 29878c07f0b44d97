using System.Numerics;
using Korvex.Runtime.Content;
using Korvex.Drive.Data;

namespace Korvex.Drive.Data.Town;

/// <summary>
/// The multiplayer town, read from JSON: junctions and the roads between them (two-way, centre
/// lines through their bend points, so a traffic graph can be laid on the lanes), blocks with
/// pavements, buildings, props and start positions. Plan positions are (x, z) in metres.
/// </summary>
internal sealed record TownInfo : IDataChecked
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

    /// <summary>Walls, the one round the town first: nothing drives out past it.</summary>
    public TownWallInfo[] Walls { get; init; } = [];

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

    /// <summary>How far from the centre anything of the town may lie, metres.</summary>
    public const float Extent = 5000f;

    public void Check(DataCheck check)
    {
        check.Range("roadWidth", RoadWidth, 2f, 40f);
        check.Range("laneOffset", LaneOffset, 0.5f, 20f);
        check.Range("kerbHeight", KerbHeight, 0f, 1f);
        check.Range("groundSize", GroundSize, 100f, 20000f);
        check.Count("nodes", Nodes, 2, 1000);
        check.Count("roads", Roads, 1, 2000);
        check.Count("blocks", Blocks, 0, 2000);
        check.Count("buildings", Buildings, 0, 10000);
        check.Count("trees", Trees, 0, 20000);
        check.Count("lamps", Lamps, 0, 10000);
        check.Count("starts", Starts, 1, 64);
        if (Nodes is null || Buildings is null || Starts is null || Trees is null || Lamps is null)
        {
            check.Problem("a list is missing");
            return;
        }
        for (int i = 0; i < Nodes.Length; i++) if (Nodes[i]?.At is { } at) check.Each($"nodes[{i}].at", at, -Extent, Extent);
        for (int i = 0; i < Buildings.Length; i++)
        {
            if (Buildings[i] is not { } b) continue;
            check.Each($"buildings[{i}].min", b.Min, -Extent, Extent);
            check.Each($"buildings[{i}].max", b.Max, -Extent, Extent);
            check.Range($"buildings[{i}].floors", b.Floors, 1, 60);
            check.That(HexColor.TryParse(b.Color, out _), $"buildings[{i}].color", "is not a colour (#rrggbb)");
            check.That(HexColor.TryParse(b.Glass, out _), $"buildings[{i}].glass", "is not a colour (#rrggbb)");
        }
        for (int i = 0; i < Starts.Length; i++)
        {
            if (Starts[i] is not { } s) continue;
            check.Each($"starts[{i}].at", s.At, -Extent, Extent);
            check.Range($"starts[{i}].heading", s.Heading, -360f, 360f);
        }
        for (int i = 0; i < Trees.Length; i++) if (Trees[i] is { } t) check.Each($"trees[{i}]", t, -Extent, Extent);
        for (int i = 0; i < Lamps.Length; i++) if (Lamps[i] is { } l) check.Each($"lamps[{i}]", l, -Extent, Extent);
        if (TownReader.Fault(this) is { } fault) check.Problem(fault);
    }
}
