using System.Numerics;
using Korvex.Drive.Content;
using Korvex.Drive.Content.Town;
using Korvex.Drive.Traffic;
using Korvex.Runtime.Content;
using Korvex.Drive.Data;
using Korvex.Drive.Data.Town;

namespace Korvex.Drive.Tests.Traffic;

/// <summary>Traffic cars that meet at a junction take turns through it: none waits on another for good.</summary>
public class TrafficJunctionTests
{
    private const float Arm = 70f;

    /// <summary>One crossing of four roads, each ending in a turning place, with every way through it allowed (left turns too).</summary>
    internal static (TownInfo Town, TrafficLayoutInfo Layout) Crossing()
    {
        Assert.True(DataFile.TryLoad<TrafficLayoutInfo>(DataFile.InContent(GameData.TrafficLayoutFile), out var layout, out var error), error);
        var town = new TownInfo
        {
            Nodes =
            [
                new TownNodeInfo { Id = "C", At = [0f, 0f] },
                new TownNodeInfo { Id = "N", At = [0f, Arm] },
                new TownNodeInfo { Id = "S", At = [0f, -Arm] },
                new TownNodeInfo { Id = "E", At = [Arm, 0f] },
                new TownNodeInfo { Id = "W", At = [-Arm, 0f] },
            ],
            Roads =
            [
                new TownRoadInfo { From = "C", To = "N" },
                new TownRoadInfo { From = "C", To = "S" },
                new TownRoadInfo { From = "C", To = "E" },
                new TownRoadInfo { From = "C", To = "W" },
            ],
        };
        return (town, layout! with { LeftTurnsAt = null, CrossMajorRoads = true });
    }

    /// <summary>The crossing planned and laid out in <paramref name="f"/>'s scene: its graph, its nodes and its one junction.</summary>
    private static (TrafficGraphInfo Graph, Korvex.Runtime.Scene.SceneNode Nodes, TrafficJunction Junction) CrossingIn(TrafficFixture f)
    {
        var (town, layout) = Crossing();
        var graph = TrafficGraphLayout.Plan(town, layout);
        var (nodes, _) = TrafficGraphBuilder.AddTo(f.Engine.Create("TrafficGraph"), graph);
        return (graph, nodes, f.Engine.FindAll<TrafficJunction>().Single());
    }

    [Theory]
    [InlineData("S", "N", "N", "S", false)] // opposite straights
    [InlineData("S", "E", "N", "W", false)] // opposite right turns
    [InlineData("S", "E", "E", "N", false)] // right turns round neighbouring corners
    [InlineData("S", "N", "N", "E", true)]  // straight on against the oncoming left turn
    [InlineData("S", "N", "W", "E", true)]  // crossing straights
    [InlineData("S", "E", "W", "E", true)]  // a right turn merging with a straight onto one road
    public void Ways_through_a_crossing_that_cross_or_merge_take_turns_and_the_others_share_it(string fromA, string toA, string fromB, string toB, bool conflict)
    {
        var (town, layout) = Crossing();
        var junction = Assert.Single(TrafficGraphLayout.Plan(town, layout).Junctions);
        var ways = junction.Movements;
        int a = ways.FindIndex(m => ArmOf(m.Path[0]) == fromA && ArmOf(m.Path[^1]) == toA);
        int b = ways.FindIndex(m => ArmOf(m.Path[0]) == fromB && ArmOf(m.Path[^1]) == toB);
        Assert.True(a >= 0 && b >= 0, "both ways are laid");
        Assert.Equal(conflict, ways[a].Conflicts.Contains(b));
        Assert.Equal(conflict, ways[b].Conflicts.Contains(a));
    }

    private static string ArmOf(Vector2 p) => float.Abs(p.X) > float.Abs(p.Y) ? (p.X > 0f ? "E" : "W") : (p.Y > 0f ? "N" : "S");

    [Theory]
    [InlineData(0.02f, 1, 1)]
    [InlineData(0.02f, 3, 2)]
    [InlineData(0.02f, 4, 2)]
    [InlineData(0.02f, 5, 2)]
    [InlineData(1f / 60f, 3, 2)]
    [InlineData(1f / 144f, 4, 2)]
    public void Cars_that_reach_a_crossing_together_all_get_through_it(float frameTime, int seed, int perLane)
    {
        using var f = new TrafficFixture(frameTime, seed);
        var (graph, nodes, _) = CrossingIn(f);
        // One car on each lane into the crossing, all as far from it (the spawn points lie a share along each lane).
        var cars = new List<Server_Vehicle_TrafficHandler>();
        foreach (var s in graph.Spawns)
        {
            var flat = new Vector2(s.Position.X, s.Position.Z);
            float h = s.Heading * float.Pi / 180f;
            if (Vector2.Dot(new Vector2(float.Sin(h), float.Cos(h)), -flat) <= 0f) continue;
            var first = nodes.Children[s.First].Get<Traffic_Node>()!;
            var ahead = new Vector3(float.Sin(h), 0f, float.Cos(h));
            for (int k = 0; k < perLane; k++) cars.Add(f.Car(first, new Vector3(s.Position.X, 0f, s.Position.Z) + ahead * (10f - 11f * k), s.Heading));
        }
        Assert.Equal(4 * perLane, cars.Count);

        var entered = new bool[cars.Count];
        var through = new bool[cars.Count];
        for (int step = 0; step < 90 && !through.All(t => t); step++)
        {
            f.Seconds(1f);
            for (int i = 0; i < cars.Count; i++)
            {
                float d = new Vector2(cars[i].Node.Position.X, cars[i].Node.Position.Z).Length();
                if (d < 10f) entered[i] = true; // a right turn keeps to the corner
                if (entered[i] && d > 18f) through[i] = true; // clear of the junction and its mouths
            }
        }
        Assert.True(through.All(t => t), "cars through the crossing: " + string.Join(", ", through.Select((t, i) => $"{i}:{(t ? "yes" : entered[i] ? "stuck inside" : "never entered")} at ({cars[i].Node.Position.X:F1}, {cars[i].Node.Position.Z:F1})")));
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(1f / 144f)]
    public void A_car_that_stands_inside_for_good_stops_holding_its_way_but_one_that_moves_keeps_it(float frameTime)
    {
        using var f = new TrafficFixture(frameTime);
        var (graph, nodes, junction) = CrossingIn(f);
        var ways = junction.Movements;
        var (mine, theirs) = ways.SelectMany(a => a.Conflicts.Select(b => (a, b))).First();
        var first = nodes.Children[graph.Spawns[0].First].Get<Traffic_Node>()!;
        // Far out on the arms and held still, so their own driving never reaches the crossing.
        var inside = f.Car(first, new Vector3(-60f, 0f, -60f), 0f);
        var waiting = f.Car(first, new Vector3(60f, 0f, -60f), 0f);
        var body = inside.Node.Get<Korvex.Physics.Body>()!;
        body.Mode = Korvex.Physics.BodyMode.Driven;
        waiting.Node.Get<Korvex.Physics.Body>()!.Mode = Korvex.Physics.BodyMode.Frozen;

        Assert.True(junction.Enter(inside, theirs));
        // Moving inside: it keeps its way however long it takes.
        body.Velocity = new Vector3(0f, 0f, 3f);
        f.Seconds(TrafficJunction.StalledSeconds + 3f);
        Assert.False(junction.Enter(waiting, mine));

        // Standing inside: the way is held for a while, then given up.
        body.Velocity = Vector3.Zero;
        f.Seconds(TrafficJunction.StalledSeconds - 2f);
        Assert.False(junction.Enter(waiting, mine));
        f.Seconds(3f);
        Assert.True(junction.Enter(waiting, mine), junction.Explain(waiting));
    }

    [Fact]
    public void An_earlier_car_held_only_for_room_on_its_road_out_does_not_hold_up_a_crossing_way_that_leaves_by_another()
    {
        using var f = new TrafficFixture();
        var (graph, nodes, junction) = CrossingIn(f);
        var (blocked, crossing) = junction.Movements
            .SelectMany(a => a.Conflicts.Select(b => (a, b)))
            .First(p => Vector3.Dot(p.a.ExitDirection, p.b.ExitDirection) < 0.5f);
        var first = nodes.Children[graph.Spawns[0].First].Get<Traffic_Node>()!;
        var earlier = f.Car(first, new Vector3(-60f, 0f, -60f), 0f);
        var later = f.Car(first, new Vector3(60f, 0f, -60f), 0f);
        foreach (var car in new[] { earlier, later }) car.Node.Get<Korvex.Physics.Body>()!.Mode = Korvex.Physics.BodyMode.Frozen;

        // A player parked on the earlier car's road out, just past the junction's edge.
        var centre = junction.Node.Position;
        var exit = blocked.Exit.Position;
        var at = exit + blocked.ExitDirection * (10f - Vector3.Dot(exit - centre, blocked.ExitDirection));
        var parked = f.Engine.Create("Parked", new Vector3(at.X, 0.8f, at.Z));
        parked.Tag = Server_Vehicle_TrafficHandler.PlayerTag;
        parked.Attach(new Korvex.Physics.Body { Mode = Korvex.Physics.BodyMode.Frozen, Mass = 1200f });
        parked.Attach(new Korvex.Physics.ColliderBox { Size = new Vector3(2f, 1.4f, 2f) });
        f.Frames(2);

        Assert.False(junction.Enter(earlier, blocked));
        Assert.Contains("no room out", junction.Explain(earlier));
        Assert.True(junction.Enter(later, crossing), junction.Explain(later));
        // Once the road out clears, the earlier car waits only for the one now inside.
        parked.Remove();
        f.Frames(2);
        Assert.False(junction.Enter(earlier, blocked));
        Assert.Contains("(inside)", junction.Explain(earlier));
        junction.Leave(later);
        Assert.True(junction.Enter(earlier, blocked));
    }

    [Theory]
    [InlineData(0f)]   // down the lane's middle (a player on the wrong side)
    [InlineData(1.2f)] // over toward the other lane, where a car going round drives
    public void A_car_does_not_turn_into_a_road_out_while_one_comes_the_wrong_way_along_its_lane(float inward)
    {
        using var f = new TrafficFixture();
        var (graph, nodes, junction) = CrossingIn(f);
        var way = junction.Movements[0];
        var car = f.Car(nodes.Children[graph.Spawns[0].First].Get<Traffic_Node>()!, new Vector3(-60f, 0f, -60f), 0f);
        car.Node.Get<Korvex.Physics.Body>()!.Mode = Korvex.Physics.BodyMode.Frozen;

        // 20 m out along the lane, facing the junction.
        var dir = way.ExitDirection;
        var at = way.Exit.Position + dir * 20f + new Vector3(-dir.Z, 0f, dir.X) * inward;
        var coming = f.Engine.Create("Coming", new Vector3(at.X, 0.8f, at.Z));
        coming.Tag = Server_Vehicle_TrafficHandler.PlayerTag;
        coming.Rotation = Quaternion.CreateFromAxisAngle(Korvex.Runtime.Maths.Axes.Up, float.Atan2(-dir.X, -dir.Z));
        var body = coming.Attach(new Korvex.Physics.Body { Mode = Korvex.Physics.BodyMode.Driven, Mass = 1200f });
        coming.Attach(new Korvex.Physics.ColliderBox { Size = new Vector3(1.8f, 1.4f, 4.4f) });
        f.Frames(1);
        Assert.True(junction.Enter(car, way), "one standing there (parked the wrong way) holds no one up from that far");
        junction.Leave(car);

        body.Velocity = -dir * 5f;
        f.Frames(1);
        Assert.False(junction.Enter(car, way));
        Assert.Contains("wrong way", junction.Explain(car));
        coming.Remove();
        f.Frames(2);
        Assert.True(junction.Enter(car, way), junction.Explain(car));
    }

    [Fact]
    public void A_car_let_through_counts_as_turning_into_its_lane_out_until_it_leaves_and_no_other_lane()
    {
        using var f = new TrafficFixture();
        var (graph, nodes, junction) = CrossingIn(f);
        var way = junction.Movements[0];
        var car = f.Car(nodes.Children[graph.Spawns[0].First].Get<Traffic_Node>()!, new Vector3(-60f, 0f, -60f), 0f);
        car.Node.Get<Korvex.Physics.Body>()!.Mode = Korvex.Physics.BodyMode.Frozen;
        // Where a car coming the other way would go round something in that lane, 30 m out.
        var dir = way.ExitDirection;
        var passLine = way.Exit.Position + dir * 30f + new Vector3(-dir.Z, 0f, dir.X) * 1.2f;

        Assert.False(junction.TurnsInto(passLine, dir));
        Assert.True(junction.Enter(car, way));
        Assert.True(junction.TurnsInto(passLine, dir));
        Assert.False(junction.TurnsInto(passLine, -dir)); // the other way along it
        Assert.False(junction.TurnsInto(passLine + new Vector3(-dir.Z, 0f, dir.X) * 10f, dir)); // a lane over
        junction.Leave(car);
        Assert.False(junction.TurnsInto(passLine, dir));
    }
}
