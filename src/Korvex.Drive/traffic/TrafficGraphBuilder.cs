/*
 * Turns the planned traffic graph into scene objects that the traffic spawner works from. Build
 * loads the layout, has TrafficGraphLayout plan the graph, and hands it to AddTo, which creates
 * waypoints first, then junctions with their gates, then spawn points. The later stages find their
 * waypoints through one array indexed like the graph's node list, so that order of creation
 * matters. Build finally gives the waypoint root, spawn points and resolved car templates to the
 * spawner it returns.
 */
using System.Numerics;
using Korvex.Net;
using Korvex.Runtime;
using Korvex.Runtime.Content;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;
using Korvex.Drive.Data.Town;
using Korvex.Drive.Data;

namespace Korvex.Drive.Traffic;

/// <summary>
/// Puts the town's traffic into a scene: the graph's waypoints and spawn points as scene objects,
/// its development view, and the spawner with its network identity.
/// </summary>
internal static class TrafficGraphBuilder
{
    /// <summary>Adds the traffic of <paramref name="town"/>; returns the spawner.</summary>
    public static Server_TrafficManager Build(Engine engine, TownInfo town)
    {
        var layout = GameData.Get<TrafficLayoutInfo>(engine, GameData.TrafficLayoutFile);
        var graph = TrafficGraphLayout.Plan(town, layout);
        var root = engine.Create("TrafficGraph");
        var (nodes, spawns) = AddTo(root, graph);
        root.AddChild("TrafficGraphView").Attach(new TrafficGraphView { Graph = graph });

        var templates = new List<Template>();
        foreach (var name in layout.Templates)
        {
            // An unregistered name is logged and skipped, so the spawner's array can be shorter
            // than the layout's list, or empty.
            if (engine.Templates.Find(name) is { } t) templates.Add(t);
            else engine.Log.Error($"traffic template \"{name}\" is not registered");
        }
        var manager = engine.Create("Server_TrafficManager");
        manager.Attach(new NetIdentity());
        return manager.Attach(new Server_TrafficManager
        {
            Nodes = nodes,
            TrafficVehicleTemplates = templates.ToArray(),
            TrafficSpawns = spawns.Children.ToArray(),
        });
    }

    /// <summary>The waypoints under a "TrafficNodes" child and the spawn points under a "TrafficSpawns" child of <paramref name="root"/>.</summary>
    public static (SceneNode Nodes, SceneNode Spawns) AddTo(SceneNode root, TrafficGraphInfo graph)
    {
        var nodeRoot = root.AddChild("TrafficNodes");
        // Both arrays run parallel to graph.Nodes: every index the plan stores (Next, First, From,
        // To, Exit) is a position in them.
        var made = new SceneNode[graph.Nodes.Count];
        var parts = new Traffic_Node[graph.Nodes.Count];
        for (int i = 0; i < made.Length; i++)
        {
            made[i] = nodeRoot.AddChild($"TrafficNode{i}", graph.Nodes[i].Position);
            parts[i] = made[i].Attach(new Traffic_Node { Stop = graph.Nodes[i].Stop });
        }
        // Links wait for a second pass because a waypoint may point to a higher index, as each
        // lane waypoint does to the one after it.
        for (int i = 0; i < made.Length; i++)
            foreach (int next in graph.Nodes[i].Next) parts[i].NextNodes.Add(made[next]);

        AddJunctions(root, graph, made);

        var spawnRoot = root.AddChild("TrafficSpawns");
        for (int i = 0; i < graph.Spawns.Count; i++)
        {
            var s = graph.Spawns[i];
            var spawn = spawnRoot.AddChild($"TrafficSpawn{i}", s.Position);
            // Heading is in degrees, planned as Atan2(x, z) of the lane's direction: a lane along
            // +X gives 90, one along +Z gives 0.
            spawn.LocalRotation = Quaternion.CreateFromAxisAngle(Axes.Up, s.Heading * Rotations.DegToRad);
            // The plan's First is the waypoint after the one the spawn point lies on, so a car
            // starts with a target ahead of it.
            spawn.Attach(new Traffic_SpawnPoint { FirstNode = made[s.First] });
        }
        return (nodeRoot, spawnRoot);
    }

    /// <summary>The junctions under a "TrafficJunctions" child, and a gate on each waypoint a way through one starts from.</summary>
    private static void AddJunctions(SceneNode root, TrafficGraphInfo graph, SceneNode[] made)
    {
        var junctionRoot = root.AddChild("TrafficJunctions");
        // Keyed by the waypoint a way starts from, since several ways can share one: all turns
        // from a lane start at the same turn stop when the layout uses them.
        var gates = new Dictionary<int, List<(SceneNode Into, TrafficMovement Movement)>>();
        foreach (var info in graph.Junctions)
        {
            var junction = junctionRoot.AddChild($"TrafficJunction{info.Id}", info.Centre).Attach(new TrafficJunction { Id = info.Id });
            var movements = new TrafficMovement[info.Movements.Count];
            for (int m = 0; m < movements.Length; m++)
            {
                var way = info.Movements[m];
                var exit = graph.Nodes[way.Exit];
                // The level direction of the road out, from the exit waypoint to its first
                // successor. It stays zero when there is none or the two coincide in plan, because
                // normalizing a zero vector would give NaN.
                var along = exit.Next.Count > 0 ? graph.Nodes[exit.Next[0]].Position - exit.Position : Vector3.Zero;
                along.Y = 0f;
                movements[m] = new TrafficMovement(junction, made[way.Exit], along == Vector3.Zero ? along : Vector3.Normalize(along));
                if (!gates.TryGetValue(way.From, out var list)) gates[way.From] = list = new();
                list.Add((made[way.To], movements[m]));
            }
            // Conflicts are indexes into this junction's own list, so every movement must exist
            // before they can be resolved: a 2 in way 0's list becomes movements[2].
            for (int m = 0; m < movements.Length; m++)
                movements[m].Conflicts = info.Movements[m].Conflicts.Select(c => movements[c]).ToArray();
            junction.Movements = movements;
        }
        // Into and Movements share their order: entry i of Into is the first waypoint of way i,
        // which for a way without turn points is its exit.
        foreach (var (from, list) in gates)
            made[from].Attach(new TrafficJunctionGate { Into = list.Select(g => g.Into).ToArray(), Movements = list.Select(g => g.Movement).ToArray() });
    }
}
