/*
 * Checks the town file as data, as built geometry and as something to drive on. The reader
 * supplies a TownInfo, and TownBuilder derives the asphalt mesh and the scene with its colliders
 * from it. Start points are tested against road centre lines, buildings and asphalt, then by ray
 * casts and real launches; the road graph is walked for connectedness. Ground positions are
 * Vector2 values whose Y is the world's Z, and the geometry helpers at the end work in that plane.
 */
using System.Numerics;
using Korvex.Drive.Content.Town;
using Korvex.Media.Hosting;
using Korvex.Net;
using Korvex.Physics;
using Korvex.Runtime;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Scene;
using Korvex.Runtime.Maths;
using Korvex.Drive.Data.Town;
using Korvex.Drive.Content;
using Korvex.Drive.Content.Scenes;
using Korvex.Drive.Vehicle;
using Korvex.Media.Input;
using Korvex.Drive.Data.Looks;
using Korvex.Media.Rendering.Meshes;

namespace Korvex.Drive.Tests.Looks;

public class TownDataTests
{
    /// <summary>
    /// Least distance in metres between any two starts.
    /// </summary>
    private const float StartSpacing = 20f;

    private static readonly Logger Quiet = new() { WriteToStandardError = false };

    /// <summary>
    /// A town that fails to load throws here, so no test goes on with a null.
    /// </summary>
    private static TownInfo Town() => TownReader.Read(TownReader.DefaultPath, Quiet) ?? throw new InvalidOperationException("town.json did not load");

    [Fact]
    public void Starts_are_spread_out_on_lanes_facing_along_their_road_and_clear_of_buildings_and_blocks()
    {
        var town = Town();
        Assert.True(town.Starts.Length >= 16, $"{town.Starts.Length} starts");
        var blocks = town.Blocks.Select(b => b.Outline.Select(p => new Vector2(p[0], p[1])).ToArray()).ToArray();
        var points = town.Starts.Select(s => new Vector2(s.At[0], s.At[1])).ToArray();
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i];
            // Headings are degrees clockwise seen from above: 0 gives (0, 1), toward positive Z,
            // and 90 gives (1, 0), toward positive X.
            var heading = new Vector2(float.Sin(town.Starts[i].Heading * float.Pi / 180f), float.Cos(town.Starts[i].Heading * float.Pi / 180f));
            var (distance, tangent) = NearestCentreLine(town, p);
            // A start lies in the middle of a lane, within half a metre of LaneOffset from the
            // centre line.
            Assert.InRange(distance, town.LaneOffset - 0.5f, town.LaneOffset + 0.5f);
            // The absolute value accepts both directions of travel, since a road's points run only
            // one way. A dot product of 0.98 allows about 11 degrees of deviation.
            Assert.True(float.Abs(Vector2.Dot(heading, tangent)) > 0.98f, $"start {i} faces across its road");
            // Keeping right: the road's centre lies to the car's left.
            var right = new Vector2(heading.Y, -heading.X);
            var toCentre = ClosestOnRoads(town, p) - p;
            Assert.True(Vector2.Dot(toCentre, right) < 0f, $"start {i} is in the oncoming lane");
            Assert.DoesNotContain(blocks, b => TownBuilder.Inside(b, p));
            // Buildings are grown by 1 m on each side, so a start right beside a wall fails too.
            Assert.DoesNotContain(town.Buildings, b => p.X > b.Min[0] - 1f && p.X < b.Max[0] + 1f && p.Y > b.Min[1] - 1f && p.Y < b.Max[1] + 1f);
            // Comparing only with earlier starts covers each pair once.
            for (int j = 0; j < i; j++)
                Assert.True(Vector2.Distance(p, points[j]) >= StartSpacing, $"starts {j} and {i} are {Vector2.Distance(p, points[j]):0.0} m apart");
        }
    }

    /// <summary>How far ahead of a start the way must be open: a full-throttle launch covers it in a couple of seconds.</summary>
    private const float OpenAhead = 20f;

    [Fact]
    public void Every_start_stands_all_four_wheels_on_asphalt_with_the_way_ahead_open()
    {
        var town = Town();
        var asphalt = TownBuilder.Roads(town);
        var bodies = CarBodyReader.ReadAll(CarBodyReader.Folder, Quiet).Where(b => b.Player).ToList();
        Assert.NotEmpty(bodies);

        // The nodes are expected in the order of town.Starts, because both are read with the same
        // index below.
        using var engine = Built(town, out var nodes);
        var world = engine.GetSystem<PhysicsWorld>()!;

        // Problems are collected and asserted once at the end, so one run reports every bad start.
        var problems = new List<string>();
        for (int i = 0; i < town.Starts.Length; i++)
        {
            var s = town.Starts[i];
            var at = new Vector2(s.At[0], s.At[1]);
            var ahead = new Vector2(float.Sin(s.Heading * Rotations.DegToRad), float.Cos(s.Heading * Rotations.DegToRad));
            var right = new Vector2(ahead.Y, -ahead.X);
            foreach (var body in bodies)
            {
                var w = body.Wheels;
                // The outer edge of each tyre's patch: the part that leaves the road first.
                float side = w.HalfTrack + w.Width / 2f;
                foreach (float z in new[] { w.FrontZ, w.RearZ })
                    foreach (float x in new[] { -side, side })
                    {
                        // Turns the wheel's place in the car into a ground point: z metres along
                        // the heading and x metres to its right.
                        var patch = at + ahead * z + right * x;
                        if (!OnMesh(asphalt, patch)) problems.Add($"start {i}: {body.Name}'s wheel at ({patch.X:0.0}, {patch.Y:0.0}) is off the asphalt");
                    }
                // A launch with the wheel straight keeps its front tyres on the road, not running onto a verge.
                for (float d = 1f; d <= OpenAhead; d += 1f)
                {
                    // Measured from the front axle, not from the car's centre, with both tyre
                    // edges tested at each metre. Only the first miss is reported for a body.
                    var patch = at + ahead * (w.FrontZ + d);
                    if (OnMesh(asphalt, patch + right * side) && OnMesh(asphalt, patch - right * side)) continue;
                    problems.Add($"start {i}: {body.Name} runs off the asphalt {d:0} m ahead");
                    break;
                }
            }
            // From the start's own node, as the car is placed, at bumper height.
            var origin = nodes[i].Position with { Y = 0.5f };
            // The ray covers what the mesh test cannot: a solid object standing on otherwise good
            // asphalt.
            if (world.RayCast(origin, new Vector3(ahead.X, 0f, ahead.Y), OpenAhead, out var hit))
                problems.Add($"start {i} faces something {Vector3.Distance(origin, hit.Point):0.0} m ahead at ({hit.Point.X:0.0}, {hit.Point.Z:0.0})");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// The town's own car launched at full throttle from every start, the wheel straight: after
    /// <see cref="OpenAhead"/> metres it is still in its lane, still gaining speed (nothing hit) and
    /// on the asphalt with all four wheels.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_straight_launch_from_every_start_stays_in_its_lane_for_the_first_metres(int fps)
    {
        // The same launch runs at three frame rates, so handling that depends on the step length
        // shows up as a failure.
        float frame = 1f / fps;
        var town = Town();
        var asphalt = TownBuilder.Roads(town);
        using var engine = new Engine(new EngineOptions { Log = Quiet });
        GameSystems.Install(engine);
        GameContent.Register(engine);
        engine.Start(TownScene.Name);
        // Single requires exactly one player car in the scene.
        var car = engine.FindAll<CarController_Online>().Single().Node;
        var body = car.Get<Body>()!;
        // Set once and held for all starts; steering is never overridden, so the wheel stays
        // straight.
        engine.GetSystem<InputSystem>()!.SetAxisOverride("Vertical", 1f);
        var problems = new List<string>();
        for (int i = 0; i < town.Starts.Length; i++)
        {
            var s = town.Starts[i];
            var at = new Vector2(s.At[0], s.At[1]);
            var ahead = new Vector2(float.Sin(s.Heading * Rotations.DegToRad), float.Cos(s.Heading * Rotations.DegToRad));
            // Placed a little above the road and turned about the up axis to the start's heading.
            car.Teleport(new Vector3(at.X, 0.4f, at.Y), Quaternion.CreateFromAxisAngle(Axes.Up, s.Heading * Rotations.DegToRad));
            // Teleporting moves the car only; without these resets it could carry speed and spin
            // over from the previous start.
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            float along = 0f, lastSpeed = 0f, slowed = 0f;
            // At most eight simulated seconds, 240 frames at 30 fps, ending early once the car has
            // gone far enough.
            for (int f = 0; f < 8 * fps && along < OpenAhead; f++)
            {
                engine.RunFrame(frame);
                var p = new Vector2(car.Position.X, car.Position.Z) - at;
                along = Vector2.Dot(p, ahead);
                float speed = body.Velocity.Length();
                // Keeps the largest loss of speed between two consecutive frames. The first 2 m
                // are left out, so the car's drop onto the road is not taken for a hit.
                if (along > 2f) slowed = float.Max(slowed, lastSpeed - speed);
                lastSpeed = speed;
            }
            var where = new Vector2(car.Position.X, car.Position.Z);
            // The sideways part of the distance travelled, measured against the start's heading
            // and without its sign.
            float across = float.Abs(Vector2.Dot(where - at, new Vector2(ahead.Y, -ahead.X)));
            if (along < OpenAhead) problems.Add($"start {i}: only {along:0.0} m in 8 s");
            if (across > 0.5f) problems.Add($"start {i}: {across:0.00} m out of its lane after {along:0} m");
            if (slowed > 0.5f) problems.Add($"start {i}: lost {slowed:0.0} m/s on the way (a hit)");
            var forward = car.Forward;
            // The wheel points follow the heading the car ends with, which may differ slightly
            // from the one it started with.
            var heading = Vector2.Normalize(new Vector2(forward.X, forward.Z));
            var right = new Vector2(heading.Y, -heading.X);
            int off = 0;
            // Four fixed points stand for the wheels, 1.3 m before and behind the centre and 0.9 m
            // to each side.
            foreach (float z in new[] { 1.3f, -1.3f })
                foreach (float x in new[] { -0.9f, 0.9f })
                    if (!OnMesh(asphalt, where + heading * z + right * x)) off++;
            if (off > 0) problems.Add($"start {i}: {off} wheels off the asphalt after {along:0} m");
        }
        Assert.True(problems.Count == 0, $"{fps} fps:\n" + string.Join("\n", problems));
    }

    /// <summary>Whether a ground point lies under a triangle of the mesh, seen from above.</summary>
    private static bool OnMesh(MeshData mesh, Vector2 p)
    {
        // Every three indices form a triangle, and heights are dropped because the test looks
        // straight down.
        var v = mesh.Positions;
        var ix = mesh.Indices;
        for (int k = 0; k < ix.Length; k += 3)
        {
            Vector2 a = new(v[ix[k]].X, v[ix[k]].Z), b = new(v[ix[k + 1]].X, v[ix[k + 1]].Z), c = new(v[ix[k + 2]].X, v[ix[k + 2]].Z);
            float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
            bool negative = d1 < 0f || d2 < 0f || d3 < 0f, positive = d1 > 0f || d2 > 0f || d3 > 0f;
            // Inside means that no two edges disagree in sign, which works for either winding and
            // counts points on an edge. For the triangle (0,0), (4,0), (0,4), the point (1,1)
            // gives 4, 8, 4 and is inside; (5,5) gives 20, -24, 20 and is outside.
            if (!(negative && positive)) return true;
        }
        return false;
    }

    /// <summary>
    /// Positive when b lies counterclockwise from a, negative when clockwise, zero when they are
    /// parallel.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    [Fact]
    public void The_road_graph_is_connected_without_dead_ends_and_its_lines_end_at_their_junctions()
    {
        var town = Town();
        // Comes first because the lookups below rely on a sound file: a road naming an unknown
        // junction would throw instead of failing clearly.
        Assert.Null(TownReader.Fault(town));
        var links = town.Nodes.ToDictionary(n => n.Id, _ => new List<string>());
        foreach (var road in town.Roads)
        {
            Assert.NotEqual(road.From, road.To);
            // Each road is entered at both ends, as traffic can use it both ways.
            links[road.From].Add(road.To);
            links[road.To].Add(road.From);
            var line = town.CentreLine(road);
            // Exact equality: a line ending merely near its junction would leave a gap between
            // roads that meet there.
            Assert.Equal(town.Node(road.From)!.Position, line[0]);
            Assert.Equal(town.Node(road.To)!.Position, line[^1]);
            for (int i = 1; i < line.Count; i++)
                Assert.True(Vector2.Distance(line[i - 1], line[i]) > 1f, "bend points too close for lanes to follow");
        }
        // Two-way roads: every junction can be left as well as reached, so traffic never sticks.
        Assert.All(links, l => Assert.True(l.Value.Count >= 2, $"{l.Key} is a dead end"));
        // A breadth-first walk from the first junction. Add returns false for one already seen, so
        // each is queued once and the walk ends on a ring too.
        var seen = new HashSet<string> { town.Nodes[0].Id };
        var queue = new Queue<string>(seen);
        while (queue.Count > 0)
            foreach (var next in links[queue.Dequeue()])
                if (seen.Add(next)) queue.Enqueue(next);
        // Reaching as many junctions as the town has means that no part of the network is cut off.
        Assert.Equal(town.Nodes.Length, seen.Count);

        // A drive round the outside: the ring is a few hundred metres.
        float ring = town.Roads.Where(r => town.CentreLine(r).All(p => float.Abs(p.X) > 70f || float.Abs(p.Y) > 70f))
            .Sum(r => Length(town.CentreLine(r)));
        // Only roads whose every centre-line point is more than 70 m out in X or Z count toward
        // the ring.
        Assert.True(ring > 400f, $"ring {ring:0} m");
    }

    [Fact]
    public void The_town_builds_headless_with_solid_buildings_and_a_start_point_per_start()
    {
        var town = Town();
        using var engine = Built(town, out var starts);
        Assert.Equal(town.Starts.Length, starts.Count);
        Assert.All(starts, s => Assert.NotNull(s.Get<NetStartPoint>()));
        // Starts and buildings hang under the same parent, so one start is enough to find the
        // buildings.
        var root = starts[0].Parent!;
        Assert.Equal(town.Buildings.Length, root.Children.Count(c => c.Name == "Building" && c.Get<ColliderBox>() is not null));

        // A ray down the middle of a building hits its roof, not the ground.
        var b = town.Buildings[0];
        // Starts 100 m up; the 200 m ray therefore reaches well below the ground and must meet
        // something on the way.
        var centre = new Vector3((b.Min[0] + b.Max[0]) / 2f, 100f, (b.Min[1] + b.Max[1]) / 2f);
        var world = engine.GetSystem<PhysicsWorld>()!;
        Assert.True(world.RayCast(centre, -Axes.Up, 200f, out var hit));
        Assert.True(hit.Point.Y > BuildingShape.Height(b), $"hit at {hit.Point.Y}");
    }

    /// <summary>The town built headless with its colliders in place, and its start nodes.</summary>
    private static Engine Built(TownInfo town, out List<SceneNode> starts)
    {
        var engine = new Engine(new EngineOptions { Log = Quiet });
        MediaSystems.Install(engine);
        engine.AddSystem(new PhysicsWorld());
        // The scene callback needs a local to write to, because a lambda cannot capture an out
        // parameter.
        List<SceneNode> built = [];
        engine.Scenes.Register("Town", e => built = TownBuilder.Build(e, town));
        engine.Start();
        engine.RunFrame(0.02f);
        // Copied only after the engine has started and run a frame, since the callback replaces
        // the list. The caller owns the returned engine and must dispose it.
        starts = built;
        return engine;
    }

    /// <summary>
    /// Pairs each point with the next: three points give two distances, and a single point gives 0.
    /// </summary>
    private static float Length(List<Vector2> line) => line.Zip(line.Skip(1), Vector2.Distance).Sum();

    private static Vector2 ClosestOnRoads(TownInfo town, Vector2 p) => Segments(town).Select(s => Closest(s.A, s.B, p)).MinBy(q => Vector2.DistanceSquared(p, q));

    private static (float Distance, Vector2 Tangent) NearestCentreLine(TownInfo town, Vector2 p)
    {
        var best = Segments(town).MinBy(s => Vector2.DistanceSquared(p, Closest(s.A, s.B, p)));
        // The tangent runs in the order of the road's points, so callers must allow for either
        // sign.
        return (Vector2.Distance(p, Closest(best.A, best.B, p)), Vector2.Normalize(best.B - best.A));
    }

    /// <summary>
    /// Segments are paired within each road, so none joins the end of one road to the beginning of
    /// the next.
    /// </summary>
    private static IEnumerable<(Vector2 A, Vector2 B)> Segments(TownInfo town) =>
        town.Roads.SelectMany(r => { var l = town.CentreLine(r); return l.Zip(l.Skip(1)); });

    private static Vector2 Closest(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        // The clamp keeps the result between the ends: from (0,0) to (10,0), the point (4,3) gives
        // t = 0.4 and (4,0), while (12,3) is cut from 1.2 to 1 and gives (10,0). The two ends must
        // differ, or the division is by zero.
        float t = float.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return a + ab * t;
    }
}
