using System.Numerics;
using Korvex.Drive.Data.Town;
using Korvex.Drive.Data;

namespace Korvex.Drive.Traffic;

/// <summary>
/// Lays the traffic graph on the town's roads: waypoints along the right-hand lane of each road in
/// each direction, a stop before every junction of three or more roads, ways through each
/// junction to every other road (straight on, or through the layout's turn points), and one spawn
/// point per lane clear of the players' start positions. The same town gives the same graph.
/// </summary>
internal static class TrafficGraphLayout
{
    // Plan positions are (x, z); right of travel along d is (d.Y, −d.X).
    private static Vector2 Right(Vector2 d) => new(d.Y, -d.X);

    private sealed record RoadEnd(string Junction, int Road, Vector2 Outward, int Exit, int Approach);

    private sealed record Lane(List<int> Nodes, List<Vector2> Tangents, float Length);

    public static TrafficGraphInfo Plan(TownInfo town, TrafficLayoutInfo layout)
    {
        var degree = town.Nodes.ToDictionary(n => n.Id, _ => 0);
        foreach (var road in town.Roads)
        {
            degree[road.From]++;
            degree[road.To]++;
        }
        var nodes = new List<TrafficNodeInfo>();
        var (lanes, ends) = LayLanes(town, layout, degree, nodes);
        var movements = LayWaysThrough(town, layout, degree, nodes, ends);
        var junctions = new List<TrafficJunctionInfo>();
        foreach (var (id, list) in movements)
        {
            var centre = town.Node(id)!.Position;
            MarkConflicts(list, layout.Clearance);
            junctions.Add(new TrafficJunctionInfo(id, new Vector3(centre.X, layout.Height, centre.Y), list));
        }
        return new TrafficGraphInfo(nodes, Spawns(town, layout, nodes, lanes)) { Junctions = junctions };
    }

    private static int NewNode(List<TrafficNodeInfo> nodes, TrafficLayoutInfo layout, Vector2 at, bool stop = false)
    {
        nodes.Add(new TrafficNodeInfo(new Vector3(at.X, layout.Height, at.Y), stop, new List<int>()));
        return nodes.Count - 1;
    }

    /// <summary>The waypoints along the right-hand lane of each road in each direction, and where each lane meets its junctions.</summary>
    private static (List<Lane> Lanes, List<RoadEnd> Ends) LayLanes(TownInfo town, TrafficLayoutInfo layout, Dictionary<string, int> degree, List<TrafficNodeInfo> nodes)
    {
        var lanes = new List<Lane>();
        var ends = new List<RoadEnd>();
        for (int r = 0; r < town.Roads.Length; r++)
        {
            var road = town.Roads[r];
            var centre = town.CentreLine(road);
            if (centre.Count < 2) continue;
            for (int way = 0; way < 2; way++)
            {
                var line = way == 0 ? centre : Enumerable.Reverse(centre).ToList();
                string from = way == 0 ? road.From : road.To, to = way == 0 ? road.To : road.From;
                var lane = Offset(line, town.LaneOffset);
                float length = Length(lane);
                float start = layout.Exit, end = length - layout.Approach;
                if (end <= start) continue;
                int segments = int.Max(1, (int)float.Ceiling((end - start) / layout.NodeSpacing));
                var ids = new List<int>();
                var tangents = new List<Vector2>();
                for (int k = 0; k <= segments; k++)
                {
                    var (at, tangent) = PointAt(lane, start + (end - start) * k / segments);
                    bool stop = k == segments && layout.StopBeforeJunctions && degree[to] >= 3;
                    int id = NewNode(nodes, layout, at, stop);
                    if (ids.Count > 0) nodes[ids[^1]].Next.Add(id);
                    ids.Add(id);
                    tangents.Add(tangent);
                }
                lanes.Add(new Lane(ids, tangents, length));
                ends.Add(new RoadEnd(from, r, Vector2.Normalize(line[1] - line[0]), ids[0], -1));
                ends.Add(new RoadEnd(to, r, Vector2.Normalize(line[^2] - line[^1]), -1, ids[^1]));
            }
        }
        return (lanes, ends);
    }

    /// <summary>Through each junction: from every arriving lane to every road leaving it but its own; the ways of each junction of three or more roads.</summary>
    private static Dictionary<string, List<TrafficMovementInfo>> LayWaysThrough(TownInfo town, TrafficLayoutInfo layout, Dictionary<string, int> degree, List<TrafficNodeInfo> nodes, List<RoadEnd> ends)
    {
        var major = MajorRoads(town, degree, layout);
        var movements = new Dictionary<string, List<TrafficMovementInfo>>();
        foreach (var arriving in ends.Where(e => e.Approach >= 0))
        {
            var leaving = ends.Where(e => e.Exit >= 0 && e.Junction == arriving.Junction).ToList();
            bool minor = degree[arriving.Junction] >= 3 && !major.Contains((arriving.Junction, arriving.Road));
            LayWaysFrom(town, layout, degree[arriving.Junction], nodes, arriving, leaving, minor, movements);
            // A dead end: turn round.
            var approach = nodes[arriving.Approach];
            if (approach.Next.Count == 0 && leaving.FirstOrDefault(e => e.Road == arriving.Road) is { } back) approach.Next.Add(back.Exit);
        }
        return movements;
    }

    /// <summary>The ways from one arriving lane onto the roads <paramref name="leaving"/> its junction, with their turn points and stop.</summary>
    private static void LayWaysFrom(TownInfo town, TrafficLayoutInfo layout, int degree, List<TrafficNodeInfo> nodes, RoadEnd arriving, List<RoadEnd> leaving, bool minor, Dictionary<string, List<TrafficMovementInfo>> movements)
    {
        var junction = town.Node(arriving.Junction)!.Position;
        var d = -arriving.Outward;
        // Ways that cut across other traffic may be left out; a junction never loses its last way on.
        var ways = leaving.Where(exit => !(exit.Road == arriving.Road && Vector2.Dot(exit.Outward, d) < -0.7f)).ToList(); // no U-turns
        var allowed = ways.Where(exit =>
        {
            bool straight = Vector2.Dot(exit.Outward, d) > 0.7f;
            bool left = !straight && Vector2.Dot(exit.Outward, Right(d)) < 0f;
            return (!left || layout.LeftTurnsAt is null || layout.LeftTurnsAt.Contains(arriving.Junction)) && (layout.CrossMajorRoads || !minor || !straight);
        }).ToList();
        int turnStop = -1;
        foreach (var exit in allowed.Count > 0 ? allowed : ways)
        {
            float side = Vector2.Dot(exit.Outward, Right(d));
            bool straight = Vector2.Dot(exit.Outward, d) > 0.7f;
            float[][] via = straight ? [] : side > 0f ? layout.RightTurn : layout.LeftTurn;
            int previous = arriving.Approach;
            int from = previous, into = -1;
            if (!straight && layout.StopBeforeTurns && degree >= 3 && layout.TurnStop.Length >= 2)
            {
                // One stop for every turn from this lane, so a turn is as likely as without it.
                if (turnStop < 0)
                {
                    turnStop = NewNode(nodes, layout, junction + Right(d) * layout.TurnStop[0] + d * layout.TurnStop[1], stop: true);
                    nodes[previous].Next.Add(turnStop);
                }
                previous = turnStop;
                from = turnStop;
            }
            foreach (var p in via)
            {
                int id = NewNode(nodes, layout, junction + Right(d) * p[0] + d * p[1]);
                nodes[previous].Next.Add(id);
                if (into < 0) into = id;
                previous = id;
            }
            nodes[previous].Next.Add(exit.Exit);
            if (degree < 3) continue;
            var path = new List<Vector2> { Flat(nodes[from].Position) };
            for (int k = into < 0 ? exit.Exit : into; k != exit.Exit; k = nodes[k].Next[0]) path.Add(Flat(nodes[k].Position));
            path.Add(Flat(nodes[exit.Exit].Position));
            if (!movements.TryGetValue(arriving.Junction, out var list)) movements[arriving.Junction] = list = new();
            list.Add(new TrafficMovementInfo(from, into < 0 ? exit.Exit : into, exit.Exit, path, new List<int>()));
        }
    }

    private static void MarkConflicts(List<TrafficMovementInfo> ways, float clearance)
    {
        for (int a = 0; a < ways.Count; a++)
            for (int b = a + 1; b < ways.Count; b++)
                if (Conflict(ways[a], ways[b], clearance))
                {
                    ways[a].Conflicts.Add(b);
                    ways[b].Conflicts.Add(a);
                }
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    /// <summary>
    /// Two ways through a junction that cannot be driven at once: they end on the same road out
    /// from different lanes, or pass nearer than <paramref name="clearance"/> anywhere.
    /// Following one another out of one lane onto one road is what the sensors are for.
    /// </summary>
    private static bool Conflict(TrafficMovementInfo a, TrafficMovementInfo b, float clearance)
    {
        if (a.Exit == b.Exit) return a.From != b.From;
        for (int i = 1; i < a.Path.Count; i++)
            for (int j = 1; j < b.Path.Count; j++)
                if (SegmentDistance(a.Path[i - 1], a.Path[i], b.Path[j - 1], b.Path[j]) < clearance) return true;
        return false;
    }

    private static float SegmentDistance(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1)
    {
        float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        var da = a1 - a0;
        var db = b1 - b0;
        float d = Cross(da, db);
        if (d != 0f)
        {
            float s = Cross(b0 - a0, db) / d, t = Cross(b0 - a0, da) / d;
            if (s is >= 0f and <= 1f && t is >= 0f and <= 1f) return 0f;
        }
        return float.Min(float.Min(PointDistance(a0, b0, b1), PointDistance(a1, b0, b1)), float.Min(PointDistance(b0, a0, a1), PointDistance(b1, a0, a1)));
    }

    private static float PointDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = float.Clamp(Vector2.Dot(p - a, ab) / float.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// The (junction, road) pairs of the major road through each junction of three or more roads:
    /// the two arms most nearly opposite, and of two such pairs the one nearer the layout's major
    /// direction. A junction with no opposite arms has no major road.
    /// </summary>
    private static HashSet<(string Junction, int Road)> MajorRoads(TownInfo town, Dictionary<string, int> degree, TrafficLayoutInfo layout)
    {
        var arms = new Dictionary<string, List<(int Road, Vector2 Outward)>>();
        for (int r = 0; r < town.Roads.Length; r++)
        {
            var line = town.CentreLine(town.Roads[r]);
            if (line.Count < 2) continue;
            Add(town.Roads[r].From, r, Vector2.Normalize(line[1] - line[0]));
            Add(town.Roads[r].To, r, Vector2.Normalize(line[^2] - line[^1]));
        }
        var preferred = layout.MajorDirection.Length >= 2 ? new Vector2(layout.MajorDirection[0], layout.MajorDirection[1]) : new Vector2(0f, 1f);
        var major = new HashSet<(string, int)>();
        foreach (var (junction, list) in arms)
        {
            if (degree[junction] < 3) continue;
            (int A, int B, float Score)? best = null;
            for (int i = 0; i < list.Count; i++)
                for (int j = i + 1; j < list.Count; j++)
                {
                    if (Vector2.Dot(list[i].Outward, list[j].Outward) > -0.7f) continue;
                    // Straighter pairs first; between equally straight ones, the preferred direction.
                    float score = -Vector2.Dot(list[i].Outward, list[j].Outward) + 0.1f * float.Abs(Vector2.Dot(list[i].Outward, preferred));
                    if (best is null || score > best.Value.Score) best = (list[i].Road, list[j].Road, score);
                }
            if (best is { } b)
            {
                major.Add((junction, b.A));
                major.Add((junction, b.B));
            }
        }
        return major;

        void Add(string junction, int road, Vector2 outward)
        {
            if (!arms.TryGetValue(junction, out var list)) arms[junction] = list = new();
            list.Add((road, outward));
        }
    }

    /// <summary>One per lane, at its waypoint nearest the layout's share of the lane that is clear of the starts and the other spawns.</summary>
    private static List<TrafficSpawnInfo> Spawns(TownInfo town, TrafficLayoutInfo layout, List<TrafficNodeInfo> nodes, List<Lane> lanes)
    {
        var starts = town.Starts.Select(s => new Vector2(s.At[0], s.At[1])).ToList();
        var spawns = new List<TrafficSpawnInfo>();
        foreach (var lane in lanes)
        {
            // Not the first waypoint (it may lie in a junction's mouth) nor the last (a stop).
            var candidates = Enumerable.Range(1, int.Max(0, lane.Nodes.Count - 2))
                .OrderBy(k => float.Abs(k / (float)(lane.Nodes.Count - 1) - layout.SpawnAt))
                .ToList();
            foreach (int k in candidates)
            {
                var at = nodes[lane.Nodes[k]].Position;
                var plan = new Vector2(at.X, at.Z);
                if (starts.Any(s => Vector2.Distance(s, plan) < layout.SpawnClearance)) continue;
                if (spawns.Any(s => Vector3.Distance(s.Position, at) < layout.NodeSpacing / 2f)) continue;
                var t = lane.Tangents[k];
                spawns.Add(new TrafficSpawnInfo(at, float.Atan2(t.X, t.Y) * (180f / float.Pi), lane.Nodes[k + 1]));
                break;
            }
        }
        return spawns;
    }

    /// <summary>The line moved sideways to its right by <paramref name="offset"/>, mitred at the bends.</summary>
    public static List<Vector2> Offset(List<Vector2> line, float offset)
    {
        var result = new List<Vector2>(line.Count);
        for (int i = 0; i < line.Count; i++)
        {
            var before = i > 0 ? Vector2.Normalize(line[i] - line[i - 1]) : Vector2.Zero;
            var after = i + 1 < line.Count ? Vector2.Normalize(line[i + 1] - line[i]) : Vector2.Zero;
            var dir = Vector2.Normalize(before + after);
            var segment = after == Vector2.Zero ? before : after;
            var right = Right(dir);
            result.Add(line[i] + right * (offset / float.Max(0.5f, Vector2.Dot(right, Right(segment)))));
        }
        return result;
    }

    private static float Length(List<Vector2> line)
    {
        float sum = 0f;
        for (int i = 1; i < line.Count; i++) sum += Vector2.Distance(line[i - 1], line[i]);
        return sum;
    }

    /// <summary>The point <paramref name="s"/> metres along the line, and the line's direction there.</summary>
    private static (Vector2 At, Vector2 Tangent) PointAt(List<Vector2> line, float s)
    {
        for (int i = 1; i < line.Count; i++)
        {
            float step = Vector2.Distance(line[i - 1], line[i]);
            var dir = (line[i] - line[i - 1]) / step;
            if (s <= step || i == line.Count - 1) return (line[i - 1] + dir * float.Min(s, step), dir);
            s -= step;
        }
        return (line[0], new Vector2(0f, 1f));
    }
}
