using System.Numerics;
using Korvex.Drive.Content;
using Korvex.Drive.Content.Town;
using Korvex.Net;
using Korvex.Runtime;
using Korvex.Runtime.Content;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Traffic;

/// <summary>
/// Puts the town's traffic into a scene: the graph's waypoints and spawn points as scene objects,
/// its development view, and the spawner with its network identity.
/// </summary>
public static class TrafficGraphBuilder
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
        var made = new SceneNode[graph.Nodes.Count];
        var parts = new Traffic_Node[graph.Nodes.Count];
        for (int i = 0; i < made.Length; i++)
        {
            made[i] = nodeRoot.AddChild($"TrafficNode{i}", graph.Nodes[i].Position);
            parts[i] = made[i].Attach(new Traffic_Node { Stop = graph.Nodes[i].Stop });
        }
        for (int i = 0; i < made.Length; i++)
            foreach (int next in graph.Nodes[i].Next) parts[i].NextNodes.Add(made[next]);

        var spawnRoot = root.AddChild("TrafficSpawns");
        for (int i = 0; i < graph.Spawns.Count; i++)
        {
            var s = graph.Spawns[i];
            var spawn = spawnRoot.AddChild($"TrafficSpawn{i}", s.Position);
            spawn.LocalRotation = Quaternion.CreateFromAxisAngle(Axes.Up, s.Heading * Rotations.DegToRad);
            spawn.Attach(new Traffic_SpawnPoint { FirstNode = made[s.First] });
        }
        return (nodeRoot, spawnRoot);
    }
}
