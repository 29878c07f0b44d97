/*
 * Loads the town and decides whether its parts fit together. Read turns a failed load into one log
 * line and null, while TownInfo.Check calls Fault for rules that span entries, such as roads
 * naming existing nodes. Fault reports only the first problem it meets, and its later tests rely
 * on the null tests before them.
 */
using Korvex.Runtime.Content;
using Korvex.Runtime.Logging;

namespace Korvex.Drive.Data.Town;

/// <summary>Reads and checks the town file; a town that does not hang together is logged and refused.</summary>
internal static class TownReader
{
    public static string DefaultPath => DataFile.InContent("data/town.json");

    public static TownInfo? Read(string path, Logger log)
    {
        if (DataFile.TryLoad<TownInfo>(path, out var town, out var error)) return town;
        log.Error($"town refused: {error}");
        return null;
    }

    /// <summary>What makes the town unusable, or null.</summary>
    public static string? Fault(TownInfo town)
    {
        if (town.Nodes is null || town.Roads is null || town.Blocks is null || town.Buildings is null || town.Trees is null || town.Lamps is null || town.Starts is null)
            return "a list is missing";
        // The negated comparisons also refuse NaN. A lane centre must lie inside its half of the
        // road: width 10 allows offsets below 5.
        if (!(town.RoadWidth > 1f) || !(town.LaneOffset > 0f) || town.LaneOffset >= town.RoadWidth / 2f) return "road width and lane offset do not fit";
        var ids = new HashSet<string>();
        // Add returns false for a repeated id, and the finished set is what the roads are tested
        // against next.
        foreach (var n in town.Nodes)
            if (n?.Id is not { Length: > 0 } || !Pair(n.At) || !ids.Add(n.Id)) return $"node '{n?.Id}' needs a unique id and a position";
        foreach (var r in town.Roads)
        {
            if (r is null || !ids.Contains(r.From) || !ids.Contains(r.To)) return $"road {r?.From} to {r?.To} names a missing node";
            if (r.Via is null || !r.Via.All(Pair)) return $"road {r.From} to {r.To} has a broken bend point";
        }
        foreach (var b in town.Blocks)
            if (b?.Outline is not { Length: >= 3 } || !b.Outline.All(Pair)) return "a block needs an outline of three or more points";
        foreach (var b in town.Buildings)
            if (b is null || !Pair(b.Min) || !Pair(b.Max) || b.Min[0] >= b.Max[0] || b.Min[1] >= b.Max[1]) return "a building needs a plan rectangle";
        if (!town.Trees.All(Pair) || !town.Lamps.All(Pair)) return "a prop needs a position";
        if (town.Walls is null) return "a list is missing";
        // A closed wall needs a third point, since two would only run back along the same line.
        foreach (var w in town.Walls)
            if (w?.Line is not { Length: >= 2 } || !w.Line.All(Pair) || (w.Closed && w.Line.Length < 3) || !(w.Height > 0f) || !(w.Thickness > 0f))
                return "a wall needs a line of two or more points (three when closed), a height and a thickness";
        foreach (var s in town.Starts)
            if (s is null || !Pair(s.At) || !float.IsFinite(s.Heading)) return "a start needs a position and heading";
        return null;
    }

    /// <summary>
    /// Position and CentreLine index [0] and [1] unguarded, so exactly two finite numbers are
    /// required here.
    /// </summary>
    private static bool Pair(float[]? p) => p is { Length: 2 } && float.IsFinite(p[0]) && float.IsFinite(p[1]);
}
