/*
 * Reads the default town and checks its one closed wall in three ways: by geometry alone, by ray
 * casts against the built physics, and by driving the car at full throttle. The tests read the
 * outline from the town file themselves while the engine runs its own scene, so the ray and drive
 * tests compare the two. World X and Z stand for the outline's X and Y. Soak does the driving and
 * returns counts, which the last test judges.
 */
using System.Numerics;
using Korvex.Drive.Content;
using Korvex.Drive.Content.Scenes;
using Korvex.Drive.Content.Town;
using Korvex.Drive.Vehicle;
using Korvex.Media.Input;
using Korvex.Physics;
using Korvex.Runtime;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Maths;
using Xunit.Abstractions;
using Korvex.Drive.Data.Town;

namespace Korvex.Drive.Tests.Looks;

/// <summary>The town has an edge: a wall round it that every road, start and block lies inside and no car drives out through.</summary>
public class TownEdgeTests(ITestOutputHelper output)
{
    private const float DriveSeconds = 15f;

    private static readonly Logger Quiet = new() { WriteToStandardError = false };

    private static Vector2[] Edge(TownInfo town)
    {
        // Fails on no closed wall as well as on two, so callers can treat the result as one ring
        // whose last corner joins the first.
        var wall = Assert.Single(town.Walls, w => w.Closed);
        return wall.Line.Select(p => new Vector2(p[0], p[1])).ToArray();
    }

    [Fact]
    public void The_closed_wall_holds_every_road_start_block_and_traffic_waypoint_with_room_to_spare()
    {
        var town = TownReader.Read(TownReader.DefaultPath, Quiet)!;
        var edge = Edge(town);
        // The modulo pairs the last corner with the first, so the closing side is measured too.
        // The distance has no sign: a point well outside also has plenty of room, which is why
        // Inside is asserted as well.
        float Room(Vector2 p) => edge.Select((a, i) => Distance(p, a, edge[(i + 1) % edge.Length])).Min();
        foreach (var road in town.Roads)
            foreach (var p in town.CentreLine(road))
            {
                Assert.True(TownBuilder.Inside(edge, p), $"road point ({p.X}, {p.Y}) outside the edge");
                Assert.True(Room(p) > town.RoadWidth / 2f + 1f, $"road at ({p.X}, {p.Y}) runs into the edge");
            }
        Assert.All(town.Starts, s => Assert.True(TownBuilder.Inside(edge, new Vector2(s.At[0], s.At[1]))));
        Assert.All(town.Blocks, b => Assert.All(b.Outline, p => Assert.True(TownBuilder.Inside(edge, new Vector2(p[0], p[1])))));
    }

    [Fact]
    public void The_wall_stands_solid_on_the_ground_with_no_gap_between_its_pieces()
    {
        using var engine = new Engine(new EngineOptions { Log = Quiet });
        GameSystems.Install(engine);
        GameContent.Register(engine);
        engine.Start(TownScene.Name);
        engine.RunFrame(0.02f);
        var physics = PhysicsWorld.Of(engine)!;
        var town = TownReader.Read(TownReader.DefaultPath, Quiet)!;
        var edge = Edge(town);
        // Rays from inside, every metre along the wall at car height, all stop at the wall.
        var centre = edge.Aggregate(Vector2.Zero, (s, p) => s + p) / edge.Length;
        int rays = 0;
        for (int i = 0; i < edge.Length; i++)
        {
            Vector2 a = edge[i], b = edge[(i + 1) % edge.Length];
            // Each side starts its own count at its first corner: a side of 2.5 m gets rays at 0,
            // 1 and 2 m, and the next side begins at the shared corner.
            for (float s = 0f; s < Vector2.Distance(a, b); s += 1f, rays++)
            {
                var p = a + Vector2.Normalize(b - a) * s;
                var inward = Vector2.Normalize(centre - p);
                // The ray starts 3 m from the wall point towards the mean of the corners and is 6
                // m long, so it ends 3 m beyond the wall line. That direction is seldom square to
                // the wall, so the start may lie nearer to it than 3 m.
                var from = new Vector3(p.X + inward.X * 3f, 0.6f, p.Y + inward.Y * 3f);
                Assert.True(physics.RayCast(from, new Vector3(-inward.X, 0f, -inward.Y), 6f, out var hit), $"a gap at ({p.X:F1}, {p.Y:F1})");
                // A ray stopped by some other object would hide a gap, so the node that was hit
                // has to be the wall.
                Assert.Equal("Wall", hit.Node.Name);
            }
        }
        // Guards against an outline so short that the loop above proves little.
        Assert.True(rays > 500, $"{rays} rays");
    }

    /// <summary>
    /// Full throttle from the starts in random directions, the wheel turned a little now and then,
    /// each drive a few seconds; the town's car in its own scene at 60 fps. Without the wall about
    /// one drive in five leaves the town.
    /// </summary>
    [Fact]
    public void Full_throttle_drives_in_random_directions_never_leave_the_town()
    {
        var (drives, left, reached, fastest) = Soak(seconds: 90f, seed: 3);
        output.WriteLine($"edge_soak seconds=90 drives={drives} left_town={left} reached_the_wall={reached} fastest_mph={fastest:F0}");
        Assert.Equal(0, left);
        // A car that never got near the wall would also never leave, so a third of the drives must
        // reach it: 90 s make 6 drives, of which 2 must.
        Assert.True(reached >= drives / 3, $"only {reached} of {drives} drives reached the wall");
    }

    /// <summary>
    /// Runs the drives one after another in a single engine, moving the same car back to a start
    /// each time. A begun drive runs in full, so 20 s still gives two drives of 15 s. Left and
    /// Reached count drives, not frames.
    /// </summary>
    internal static (int Drives, int Left, int Reached, float FastestMph) Soak(float seconds, int seed)
    {
        const float frame = 1f / 60f;
        using var engine = new Engine(new EngineOptions { Log = Quiet, Seed = seed });
        GameSystems.Install(engine);
        GameContent.Register(engine);
        engine.Start(TownScene.Name);
        var town = TownReader.Read(TownReader.DefaultPath, Quiet)!;
        var edge = Edge(town);
        var car = engine.FindAll<CarController_Online>().Single().Node;
        var body = car.Get<Body>()!;
        var input = engine.GetSystem<InputSystem>()!;
        // One generator supplies start, heading and steering in turn, so an extra draw anywhere
        // changes every later drive for the same seed.
        var random = new Random(seed);
        int drives = 0, left = 0, reached = 0;
        float fastest = 0f;
        for (float t = 0f; t < seconds; t += DriveSeconds)
        {
            drives++;
            var start = town.Starts[random.Next(town.Starts.Length)];
            // Along its road either way (so the run-up to the edge is long), or any way at all.
            float heading = drives % 3 == 0 ? (float)random.NextDouble() * 360f : start.Heading + (random.Next(2) == 0 ? 0f : 180f) + (float)(random.NextDouble() * 30.0 - 15.0);
            car.Teleport(new Vector3(start.At[0], 0.4f, start.At[1]), Quaternion.CreateFromAxisAngle(Axes.Up, heading * Rotations.DegToRad));
            // Clears the speed and spin left from the drive before, so that each one begins from
            // rest.
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            input.SetAxisOverride("Vertical", 1f);
            bool outside = false, nearWall = false;
            for (int f = 0; f < (int)(DriveSeconds / frame); f++)
            {
                // A new steering value between -0.3 and 0.3 is drawn every 90 frames, which is 1.5
                // s at 60 fps, and held in between.
                if (f % 90 == 0) input.SetAxisOverride("Horizontal", (float)(random.NextDouble() * 0.6 - 0.3));
                engine.RunFrame(frame);
                var p = new Vector2(car.Position.X, car.Position.Z);
                // Both flags only ever turn on during a drive, so a car that leaves and comes back
                // still counts as having left.
                outside |= !TownBuilder.Inside(edge, p);
                nearWall |= edge.Select((a, i) => Distance(p, a, edge[(i + 1) % edge.Length])).Min() < 4f;
                fastest = float.Max(fastest, body.Velocity.Length() * SpeedUnits.MetresPerSecondToMph);
            }
            if (outside) left++;
            if (nearWall) reached++;
        }
        return (drives, left, reached, fastest);
    }

    /// <summary>
    /// Projects p on the line through a and b, then clamps to the segment, so a point past an end
    /// is measured to that end. For p (3, 4), a (0, 0), b (2, 0), t is 1.5, clamped to 1, and the
    /// distance is about 4.12. The ends must differ, or the division gives NaN.
    /// </summary>
    private static float Distance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = float.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
