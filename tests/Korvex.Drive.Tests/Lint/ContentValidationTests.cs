/*
 * Checks the shipped content in three passes: the files as data, the templates as spawned nodes,
 * and the town, traffic and levels as places to drive in. The theories take their cases from the
 * content itself, so a new file, template or level is covered without touching the tests. Tests
 * that need an engine build their own with LintEngine and dispose of it, sharing no game state.
 * The Check methods append what they find to a list of problems and go on, and the test fails at
 * the end with the whole list.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Korvex.Drive.Camera;
using Korvex.Drive.Content.Scenes;
using Korvex.Drive.Content.Templates;
using Korvex.Drive.Content.Town;
using Korvex.Drive.Content;
using Korvex.Drive.Multiplayer;
using Korvex.Drive.Tests.Vehicle;
using Korvex.Drive.Traffic;
using Korvex.Drive.Vehicle;
using Korvex.Media.Hosting;
using Korvex.Net;
using Korvex.Physics;
using Korvex.Runtime.Content;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Scene;
using Korvex.Runtime;
using Korvex.Vehicles;
using Korvex.Drive.Data.Levels;
using Korvex.Drive.Data;
using Korvex.Drive.Data.Town;

namespace Korvex.Drive.Tests.Lint;

/// <summary>
/// A lint over the game's content, a case per file, template and level so that a failure names
/// it: every content file reads cleanly and refuses a value outside each of its ranges, and every
/// registered template spawns with the references its scenes rely on.
/// </summary>
public class ContentValidationTests
{
    public static TheoryData<string> ContentFiles => new(ContentManifest.Files());

    /// <summary>
    /// The engine exists only to list the names and is disposed before a case runs. The cases
    /// therefore carry strings, and each test finds its template again in its own engine.
    /// </summary>
    public static TheoryData<string> TemplateNames
    {
        get
        {
            using var engine = LintEngine();
            return new(engine.Templates.All.Select(t => t.Name));
        }
    }

    /// <summary>
    /// Indices count from 0, so the last case is LevelCount - 1.
    /// </summary>
    public static TheoryData<int> Levels => new(Enumerable.Range(0, GameData.LevelCount));

    /// <summary>
    /// Guards the theories below against passing on too short a list of files. The number of level
    /// files must equal LevelCount, so a stray level fails as much as a missing one, and a path
    /// without a reader must give an error.
    /// </summary>
    [Fact]
    public void The_content_folder_holds_every_file_the_game_reads()
    {
        var files = ContentManifest.Files();
        Assert.Contains("data/town.json", files);
        Assert.Contains("scenes/Walk.json", files);
        Assert.Contains(files, f => f.StartsWith("data/bodies/sp/", StringComparison.Ordinal));
        Assert.Equal(GameData.LevelCount, files.Count(f => f.StartsWith("data/levels/", StringComparison.Ordinal)));
        Assert.Contains("no reader knows", ContentManifest.Parse("data/stray.json", "{}").Error);
    }

    [Theory]
    [MemberData(nameof(ContentFiles))]
    public void Every_content_file_reads_cleanly(string file) => Assert.Equal("", ContentManifest.Check(file));

    /// <summary>
    /// Each ranged field of the file (the first of each kind in a list) is set just above and just
    /// below its range: the file must then be refused with that field named.
    /// </summary>
    [Theory]
    [MemberData(nameof(ContentFiles))]
    public void Every_ranged_field_refuses_a_value_outside_its_range(string file)
    {
        // The unchanged file has to read cleanly first; otherwise a refusal further down could
        // come from an older fault and not from the value set.
        var (good, error) = ContentManifest.Read(file);
        Assert.Equal("", error);
        // Content that does not implement IDataChecked gives no ranges to try, so its case ends
        // here as passed.
        if (good is not IDataChecked record) return;
        string json = File.ReadAllText(DataFile.InContent(file));
        // Holds the paths already tried with their list indices blanked, so a list of many alike
        // entries costs two parses per field and not two per entry.
        var kinds = new HashSet<string>();
        var missed = new List<string>();
        foreach (var range in DataFile.RangesOf(record))
        {
            if (!kinds.Add(IndexFree(range.Path))) continue;
            // At least 1, so a range whose ends coincide still gives values clearly outside it.
            double span = double.Max(range.Max - range.Min, 1d);
            // For a range of 5 to 400 the span is 395, which gives 598.5 and -193.5. Both lie at
            // least 1.5 outside, so rounding for an integer field, which moves a value by half at
            // most, cannot bring it back in.
            foreach (double bad in new[] { range.Max + span / 2d + 1d, range.Min - span / 2d - 1d })
            {
                // Parsed afresh for each value, so just one field is wrong at a time and the
                // refusal can be pinned to it.
                var root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
                // A path that cannot be set in this file's JSON is passed over and does not count
                // as missed.
                if (!JsonPaths.TrySet(root, range.Path, range.Integer ? JsonValue.Create((long)double.Round(bad)) : JsonValue.Create(bad))) continue;
                var (_, refused) = ContentManifest.Parse(file, root.ToJsonString());
                // Being refused is not enough: the message has to contain the field's path. Misses
                // are collected with the value and the answer, so one run lists them together.
                if (!refused.Contains(range.Path, StringComparison.Ordinal)) missed.Add($"{range.Path} = {bad}: {(refused.Length > 0 ? refused : "accepted")}");
            }
        }
        Assert.True(missed.Count == 0, string.Join("\n", missed));
    }

    /// <summary>
    /// Spawns the template over flat ground and picks the checks by the components found on its
    /// node. A template with none of the four components passes if it spawns, runs and is removed
    /// without logging an error.
    /// </summary>
    [Theory]
    [MemberData(nameof(TemplateNames))]
    public void Every_template_spawns_with_the_references_it_needs(string name)
    {
        var problems = new List<string>();
        using var engine = LintEngine();
        using var log = engine.Log.Capture();
        // The scene holds nothing but ground, so what is logged comes from the template or the
        // engine and not from other content.
        engine.Scenes.Register("Lint", static e => e.Create("Ground").Attach(ColliderMesh.FlatGround(100f)));
        engine.Start("Lint");
        // The scene gets one frame before the spawn, so the template enters a running scene.
        engine.RunFrame(0.02f);

        var template = engine.Templates.Find(name)!;
        var node = engine.Spawn(template, new Vector3(0f, 1f, 0f), Quaternion.Identity);
        if (node.Get<CarController_Online>() is { } car) CheckCar(template.Name, car, engine, problems);
        if (node.Get<Server_Vehicle_TrafficHandler>() is { } traffic) CheckTraffic(template.Name, traffic, problems);
        if (node.Get<Client_Vehicle_Manager>() is { } player) CheckPlayerVehicle(template.Name, player, problems);
        if (node.Get<KitCar>() is { } kitCar) CheckKitCar(template.Name, kitCar, problems);
        node.Remove();
        // A frame after the removal, so errors logged while the node is taken down are collected
        // below with those of the spawn.
        engine.RunFrame(0.02f);
        problems.AddRange(log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => $"logged: {e.Message}"));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// The counts cannot be checked per template, so they are taken here over the whole set. No
    /// scene is started; registering the content is enough.
    /// </summary>
    [Fact]
    public void The_lobby_offers_three_vehicles_and_the_town_a_start_for_each_player()
    {
        var problems = new List<string>();
        using var engine = LintEngine();
        CheckMultiplayer(engine, problems);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_has_a_route_a_bay_and_a_clear_start(int index)
    {
        var problems = new List<string>();
        using var engine = LintEngine();
        // The reader's error is the assertion's message, so a level that does not load says why.
        // Past this line the level is not null.
        Assert.True(GameData.TryLevel(engine, index, out var level, out var error), error);
        CheckLevel(index, level!, problems);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// An engine with systems and content in place but no scene started, logging nothing to
    /// standard error. Systems are installed before content is registered, the order the other
    /// tests use too. The caller owns the engine and has to dispose of it.
    /// </summary>
    private static Engine LintEngine()
    {
        var engine = new Engine(new EngineOptions { Log = new Logger { WriteToStandardError = false } });
        GameSystems.Install(engine);
        GameContent.Register(engine);
        return engine;
    }

    /// <summary>
    /// Turns "cards[0].rgb[2]" into "cards[].rgb[]", so entries of one list count as the same kind.
    /// </summary>
    private static string IndexFree(string path) => System.Text.RegularExpressions.Regex.Replace(path, @"\[\d+\]", "[]");

    /// <summary>
    /// Checks the wiring a server-driven traffic car depends on: wheels, lights, tuning, pose
    /// reports and sensors.
    /// </summary>
    private static void CheckTraffic(string name, Server_Vehicle_TrafficHandler car, List<string> problems)
    {
        // Notes a failed condition and carries on, so the lines after it run even when an earlier
        // part is missing and have to cope with null themselves.
        void Need(bool ok, string what) { if (!ok) problems.Add($"{name}: {what}"); }
        var body = car.Get<Body>();
        Need(car.Node.Tag == Server_Vehicle_TrafficHandler.TrafficVehicleTag, "the \"TrafficVehicle\" tag on its root");
        Need(car.WheelColliders.Length == 4 && car.WheelColliders.All(w => w?.AttachedBody == body), "four wheel colliders on its own body");
        Need(car.Node.FindAllInChildren<Traffic_WheelMovement>().Count(m => m.TargetCollider is not null) == 4, "four visible wheels following their colliders");
        Need(car.BackLights.Length > 0 && car.BackLights.All(l => l is not null && !l.Shown), "brake lights, off at first");
        Need(car.MaxSteerAngle > 0f && car.MaxTorque > 0f && car.MaxBrakeTorque > 0f && car.SensorLength > 0f, "tuning (steering, torque, brakes, sensors) from its data file");
        Need(car.Get<TrafficCarSync>()?.CarBody == body, "server pose reports of its body");
        // Sensors start outside the car and look away from it, so they never see their own car.
        var own = car.Node.FindAllInChildren<ColliderBox>();
        // Each sensor is placed in the car's own space and must lie beyond the front face of each
        // of its box colliders: a box centred at Z 0.2 and 4 long ends at 2.2. The dot product
        // above 0.9 allows about 25 degrees between the sensor's and the car's forward direction.
        foreach (var sensor in new[] { car.FrontMiddleSensor, car.FrontLeftSensor, car.FrontRightSensor })
        {
            Need(sensor is not null, "three sensors");
            if (sensor is null) continue;
            var local = car.Node.ToLocalPoint(sensor.Position);
            Need(own.All(c => local.Z > c.Node.LocalPosition.Z + c.Size.Z / 2f) && Vector3.Dot(sensor.Forward, car.Node.Forward) > 0.9f, $"{sensor.Name} ahead of its own colliders, looking forward");
        }
    }

    /// <summary>
    /// Plans the graph from the shipped town and layout without an engine, then checks it in two
    /// steps: nodes and links first, spawn points after. Broken rules are listed together, but the
    /// reachability and count assertions stop the test at once.
    /// </summary>
    [Fact]
    public void The_traffic_graph_follows_the_lanes_has_no_dead_ends_and_spawns_forty_cars_clear_of_the_starts()
    {
        var town = TownReader.Read(TownReader.DefaultPath, new Logger { WriteToStandardError = false })!;
        Assert.True(DataFile.TryLoad<TrafficLayoutInfo>(DataFile.InContent(GameData.TrafficLayoutFile), out var layout, out var error), error);
        var graph = TrafficGraphLayout.Plan(town, layout!);
        var nodes = graph.Nodes;

        var problems = new List<string>();
        for (int i = 0; i < nodes.Count; i++)
        {
            if (nodes[i].Next.Count == 0) problems.Add($"node {i} is a dead end");
            // Covers an index outside the list as well as a node that links to itself, which would
            // hold a car in place.
            if (nodes[i].Next.Any(n => n < 0 || n >= nodes.Count || n == i)) problems.Add($"node {i} links to a node that is not there");
            if (!OnLane(town, nodes[i].Position)) problems.Add($"node {i} at {nodes[i].Position} is off the lanes");
        }
        // Every waypoint reaches every other: no car is ever trapped in a corner of the graph.
        Assert.Equal(nodes.Count, Reached(nodes, 0, forward: true));
        // Following the links backwards counts the nodes that can get to node 0. With the forward
        // count before it, this proves that any node leads to any other by way of node 0.
        Assert.Equal(nodes.Count, Reached(nodes, 0, forward: false));
        Assert.Contains(nodes, n => n.Stop);

        Assert.True(graph.Spawns.Count >= 40, $"{graph.Spawns.Count} spawn points");
        // A start's two numbers are X and Z; the height is set to 0, and the spawn's below too, so
        // distances are measured on the ground.
        var starts = town.Starts.Select(s => new Vector3(s.At[0], 0f, s.At[1])).ToList();
        foreach (var s in graph.Spawns)
        {
            var flat = s.Position with { Y = 0f };
            if (starts.Any(p => Vector3.Distance(p, flat) < layout!.SpawnClearance)) problems.Add($"spawn at {s.Position} crowds a player's start");
            // The spawn itself is left out by o != s. Two that stand closer than 6 are reported
            // twice, once from each side.
            if (graph.Spawns.Any(o => o != s && Vector3.Distance(o.Position, s.Position) < 6f)) problems.Add($"spawn at {s.Position} crowds another");
            var ahead = nodes[s.First].Position - s.Position;
            // Headings are degrees turned from +Z towards +X: 0 gives (0, 0, 1) and 90 gives (1,
            // 0, 0). A dot product of 0.95 then allows about 18 degrees between the heading and
            // the way to the first waypoint, which may be at most 20 away.
            float h = s.Heading * float.Pi / 180f;
            if (Vector3.Dot(Vector3.Normalize(ahead), new Vector3(float.Sin(h), 0f, float.Cos(h))) < 0.95f || ahead.Length() > 20f) problems.Add($"spawn at {s.Position} does not face its first waypoint");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Counts the nodes reachable from one node, itself included, by a breadth-first search along
    /// the links or against them. Equal to nodes.Count means that none is cut off.
    /// </summary>
    private static int Reached(List<TrafficNodeInfo> nodes, int from, bool forward)
    {
        // The links turned round: back[n] lists the nodes that lead to n. Each link has to be a
        // valid index, since it is used here unchecked.
        var back = nodes.Select(_ => new List<int>()).ToList();
        for (int i = 0; i < nodes.Count; i++)
            foreach (int n in nodes[i].Next) back[n].Add(i);
        var seen = new HashSet<int> { from };
        var queue = new Queue<int>([from]);
        while (queue.TryDequeue(out int i))
            foreach (int n in forward ? nodes[i].Next : back[i])
                if (seen.Add(n)) queue.Enqueue(n);
        return seen.Count;
    }

    /// <summary>Within half a metre of a right-hand lane line, or on the road at a junction (where turns swing out).</summary>
    private static bool OnLane(TownInfo town, Vector3 p)
    {
        // The town is planned in two dimensions, so the world's Z becomes Y here.
        var q = new Vector2(p.X, p.Z);
        float half = town.RoadWidth / 2f;
        // A junction is a square around a town node reaching half the road's width plus 4 each
        // way: with a road 8 wide, 8 in each direction.
        bool atJunction = town.Nodes.Any(n => float.Abs(q.X - n.Position.X) <= half + 4f && float.Abs(q.Y - n.Position.Y) <= half + 4f);
        foreach (var road in town.Roads)
        {
            var centre = town.CentreLine(road);
            if (atJunction && Near(centre, q, half)) return true;
            // Offset shifts a line to one side of its direction of travel, so the reversed centre
            // line gives the lane of the oncoming traffic.
            foreach (var line in new[] { centre, Enumerable.Reverse(centre).ToList() })
                if (Near(TrafficGraphLayout.Offset(line, town.LaneOffset), q, 0.5f)) return true;
        }
        return false;
    }

    /// <summary>
    /// True when the point lies within the distance of any segment of the line. A line of fewer
    /// than two points has no segment and gives false.
    /// </summary>
    private static bool Near(List<Vector2> line, Vector2 q, float within)
    {
        for (int i = 1; i < line.Count; i++)
        {
            var a = line[i - 1];
            var ab = line[i] - a;
            // The nearest point of the segment as a fraction from a to its end, clamped so a point
            // past an end is measured to that end. From (0, 0) to (10, 0), the point (12, 1) gives
            // 1.2, clamped to 1, and a distance of about 2.24. Two equal points give NaN, which
            // fails the comparison, so such a segment is skipped.
            float t = float.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
            if (Vector2.Distance(q, a + ab * t) <= within) return true;
        }
        return false;
    }

    /// <summary>
    /// Checks the arrays of the online car, which hold four entries each for colliders, models and
    /// effects, with null entries reported as missing.
    /// </summary>
    private static void CheckCar(string name, CarController_Online car, Engine engine, List<string> problems)
    {
        void Need(bool ok, string what) { if (!ok) problems.Add($"{name}: {what}"); }
        Need(car.m_WheelColliders.Length == 4 && car.m_WheelColliders.All(w => w is not null), "four wheel colliders");
        Need(car.m_WheelMeshes.Length == 4 && car.m_WheelMeshes.All(m => m is not null), "four wheel models");
        Need(car.m_WheelEffects.Length == 4 && car.m_WheelEffects.All(e => e is not null), "four wheel effects");
        Need(car.m_WheelColliders.All(w => w?.AttachedBody == car.Get<Body>()), "wheels on the car's own body");
        // Brake lights may be renderers, meshes or a mixture, so the two lengths are added before
        // asking for at least one.
        Need(car.BrakeLightRenderers.Length + car.BrakeLightMeshes.Length > 0 && car.BrakeLightRenderers.All(b => b is not null) && car.BrakeLightMeshes.All(b => b is not null), "brake lights");
        // The effect's skid-trail template must be the very one registered under its name, not
        // just one of the same name. It is also built once, to see that the trail component is on
        // its root.
        foreach (var effect in car.m_WheelEffects.Where(e => e is not null))
            Need(effect.SkidTrailTemplate is { } t && engine.Templates.Find(t.Name) == t && t.Build(engine).Get<SkidTrail_Online>() is not null,
                $"{effect.Node.Name}: a registered skid-trail template carrying its trail component");
        Need(car.m_FullTorqueOverAllWheels > 0f && car.m_BrakeTorque > 0f && car.m_MaximumSteerAngle > 0f, "tuning (torque, brakes, steering) from its data file");
    }

    /// <summary>
    /// Checks a player's vehicle as it stands right after spawning, before a driver takes it over:
    /// controls disabled, lights off, wreck and damage hidden.
    /// </summary>
    private static void CheckPlayerVehicle(string name, Client_Vehicle_Manager v, List<string> problems)
    {
        void Need(bool ok, string what) { if (!ok) problems.Add($"{name}: {what}"); }
        var root = v.Node;
        Need(root.Tag == "Player", "the tag \"Player\"");
        Need(root.Get<NetIdentity>() is { LocalPlayerAuthority: true }, "a network identity with local-player authority");
        // A pattern such as { Enabled: false } also fails on null, so a part that is missing and a
        // part in the wrong state are both reported.
        Need(v.Client_Controls is { Enabled: false } && v.CarController is not null && v.Car_Audio is not null && v.Vehicle_Body is not null,
            "driver input (disabled), drive model, engine sound and body wired");
        Need(v.PlayerNamePlate is { FaceCamera: false } && v.PlayerNamePlate.Get<CameraFacingBillBoard>() is not null, "a name plate turned by its billboard");
        Need(v.DamageEffects.Length >= 3 && v.DamageEffects.All(e => e is { Shown: false }), "three damage effects, hidden");
        Need(v.NormalCarChassis is { Shown: true } && v.DestroyedCarChassis is { Shown: false }, "intact body shown, wreck hidden");
        Need(v.HeadLights.Length > 0 && v.HeadLights.All(h => !h.Shown), "headlights, off");
        // The horn must sit on a different node from the engine sound, and so must the explosion
        // below.
        Need(v.VehicleHorn_SoundSource is { Clip: not null } horn && horn.Node != v.Car_Audio?.Node, "a horn on its own node");
        Need(v.VehicleExplosion_SoundSource is { } boom && boom.Node != v.Car_Audio?.Node && v.ExplosionSoundEffect is not null, "an explosion sound on its own node");
        Need(root.Get<Client_Transform_Sync>() is { CarTransform: not null }, "pose replication with its transform");
        Need(root.Get<Client_Rigidbody_Sync>() is { CarBody: not null }, "velocity replication with its body");
    }

    /// <summary>
    /// Compares the vehicle lists with each other and with the town. Names must be distinct across
    /// the vehicles, and a preview is expected for each.
    /// </summary>
    private static void CheckMultiplayer(Engine engine, List<string> problems)
    {
        var players = PlayerVehicleTemplates.Players(engine);
        var previews = PlayerVehicleTemplates.Previews(engine);
        if (players.Count < 3) problems.Add($"{players.Count} player vehicles: the lobby offers at least three");
        if (previews.Count != players.Count) problems.Add($"{previews.Count} previews for {players.Count} player vehicles");
        if (PlayerVehicleTemplates.Infos(engine).Select(i => i.Name).Distinct().Count() != players.Count) problems.Add("two player vehicles share a name");
        var town = TownReader.Read(TownReader.DefaultPath, engine.Log);
        // A town that could not be read is reported as having 0 start positions and does not
        // throw.
        if (town is null || town.Starts.Length < 16) problems.Add($"the play scene's town has {town?.Starts.Length ?? 0} start positions: one per player needs 16");
    }

    /// <summary>
    /// Checks the single-player car: its body, wheels, lights, sound, goal sensor and tuning.
    /// </summary>
    private static void CheckKitCar(string name, KitCar car, List<string> problems)
    {
        void Need(bool ok, string what) { if (!ok) problems.Add($"{name}: {what}"); }
        var body = car.Get<Body>();
        Need(car.Node.Tag == "Player" && body is not null, "a body on a root tagged \"Player\"");
        Need(car.Wheels.Length == 4 && car.Wheels.All(w => w?.AttachedBody == body), "four wheels on the car's own body");
        Need(car.WheelModels.Length == 4 && car.BrakeLights.Length > 0 && car.ReverseLights.Length > 0 && car.EngineSound is not null, "wheel models, brake and reverse lights, engine sound");
        // The sensor is a child node that needs the tag itself; the tag on the car's root does not
        // count for it.
        Need(car.Node.FindChild("GoalSensor") is { Tag: "Player" } sensor && sensor.Get<ColliderBox>() is not null, "a goal sensor tagged \"Player\"");
        Need(car.Tuning.MotorTorque > 0f && car.Tuning.BrakeTorque > 0f && car.Tuning.MaxSteerAngle > 0f && car.Tuning.TopSpeed > 0f, "tuning from its data file");
    }

    /// <summary>A level has a route, a bay, and a start clear of its obstacles and outside its goal zone.</summary>
    private static void CheckLevel(int index, LevelDefinition level, List<string> problems)
    {
        void Need(bool ok, string what) { if (!ok) problems.Add($"{GameData.LevelFile(index)}: {what}"); }
        Need(level.Name.Length > 0 && level.Route.Count > 0, "a name and a route");
        Need(level.Bay.Width >= 2.2f && level.Bay.Length >= 5f, "a bay a car fits in");
        var start = new Vector2(level.Start.X, level.Start.Z);
        // The zone's size comes from the play scene's own calculation, so the distance asked for
        // below follows any change made there.
        var zone = GamePlayScene.GoalZoneSize(level.Bay);
        // Half the zone's longer side plus 3, measured from the bay's centre: a zone of 4 by 8
        // asks for more than 7.
        Need(Vector2.Distance(start, new Vector2(level.Bay.X, level.Bay.Z)) > float.Max(zone.X, zone.Z) / 2f + 3f, "a start well away from the goal zone");
        // Obstacles must be more than 2.6 from the start, measured between their positions. Walls
        // are exempt from this distance.
        foreach (var o in level.Obstacles)
            Need(Vector2.Distance(start, new Vector2(o.X, o.Z)) > 2.6f || o.Kind == ObstacleKind.Wall, $"a start clear of the {o.Kind} at ({o.X}, {o.Z})");
    }
}
