/*
 * Checks that a player who joins amid moving traffic is not hit before touching a key, first in
 * whole towns and then in the two parts behind it. FiveJoins lets clients join one town one after
 * another and watches each new car without giving input; four such towns run in parallel. The
 * Courses cases ask StartClearance directly whether a car blocks a start. The last theory checks
 * that traffic keeps a greater distance from a car that stands on a start point.
 */
using System.Numerics;
using Korvex.Drive.Multiplayer;
using Korvex.Drive.Traffic;
using Korvex.Net;
using Korvex.Net.Testing;
using Korvex.Physics;
using Xunit.Abstractions;

namespace Korvex.Drive.Tests.Traffic;

/// <summary>Players who join the town while its traffic drives start where no car hits them before they touch a key.</summary>
public class SpawnClearOfTrafficTests(ITestOutputHelper output)
{
    /// <summary>
    /// Seconds for which each new car is watched without any input.
    /// </summary>
    private const float Watch = 8f;

    /// <summary>
    /// Four towns of five joins each, run side by side (one town's joins follow each other, so the
    /// four are what a loaded test run can spread over its cores).
    /// </summary>
    [Fact]
    public void Twenty_joins_at_random_times_none_of_the_new_cars_is_hit_before_its_first_input()
    {
        var towns = new (List<string> Hits, int Crowded, string Lines)[4];
        // Each town has its own network, pump and random source and writes only its own array
        // slot, so the parallel runs share nothing that needs a lock. Output is written
        // afterwards, in town order.
        Parallel.For(0, towns.Length, town => towns[town] = FiveJoins(town));
        foreach (var t in towns) output.WriteLine(t.Lines);
        var hits = towns.SelectMany(t => t.Hits).ToList();
        output.WriteLine($"joins=20 hit={hits.Count} started_where_not_clear={towns.Sum(t => t.Crowded)}");
        Assert.Empty(hits);
    }

    private static (List<string> Hits, int Crowded, string Lines) FiveJoins(int town)
    {
        var network = new MemoryNetwork(seed: 3 + town);
        var pump = new NetPump(network);
        using var host = TownPeer.Host(network, seed: 1 + town);
        pump.Add(host.Engine);
        var random = new Random(7 + town);
        var hits = new List<string>();
        var lines = new System.Text.StringBuilder();
        for (int n = 0; n < 5; n++)
        {
            // Numbers the joins 0 to 19 across the towns: town 2 with n = 3 is join 13, which gets
            // seed 113 and vehicle 13 % 3 = 1.
            int join = 5 * town + n;
            // A wait of up to 6 seconds lets each join meet the traffic at a different moment. The
            // random source is seeded per town, so the waits are the same on every run.
            pump.RunFor(random.NextDouble() * 6.0);
            using var client = TownPeer.Join(network, host, seed: 100 + join, vehicle: join % 3);
            pump.Add(client.Engine);
            Assert.True(pump.RunUntil(() => client.Own is not null, 500), $"join {join}: no car");
            var from = client.Own!.Node.Position;
            float moved = 0f, rose = 0f;
            for (int t = 0; t < (int)(Watch / pump.FrameSeconds); t++)
            {
                pump.Tick();
                var p = client.Own.Node.Position;
                // The greatest distance is kept, not the last, so a car that is pushed away and
                // rolls back still counts. Height is tracked separately and only upwards, so
                // sinking onto the wheels is no hit.
                moved = float.Max(moved, new Vector2(p.X - from.X, p.Z - from.Z).Length());
                rose = float.Max(rose, p.Y - from.Y);
            }
            lines.AppendLine($"join {join} at {host.Engine.Clock.Time:F1} s: moved {moved:F2} m, rose {rose:F2} m");
            if (moved > 0.3f || rose > 0.3f) hits.Add($"join {join} at ({from.X:F1}, {from.Z:F1}): moved {moved:F2} m, rose {rose:F2} m");
            client.Net.StopClient();
            // The pump keeps running for three frames after the client stops, so that the
            // departure can be handled before its engine is taken out and the next player joins.
            pump.Run(3);
            pump.Remove(client.Engine);
        }
        // Joins for which the host found no clear start are counted for the output only; the test
        // itself fails on hits alone.
        int crowded = host.Log.Entries.Count(e => e.Message.StartsWith("no start position is clear"));
        return (hits, crowded, lines.ToString().TrimEnd());
    }

    /// <summary>
    /// Distance, speed and heading all count. A car 35 m behind at 12 m/s would arrive in about 3 s
    /// and blocks; from 80 m it needs almost 7 s and does not. Of two standing cars, the one 14 m
    /// behind that faces the start blocks, while the one at 12 m that faces away does not.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, bool> Courses => new()
    {
        // what, car position, velocity, heading; the start is at the origin
        { "standing beside it", new(5f, 0f, 0f), Vector3.Zero, Vector3.UnitZ, true },
        { "coming up behind, fast", new(0f, 0f, -35f), new(0f, 0f, 12f), Vector3.UnitZ, true },
        { "coming round a bend, slowly", new(-12f, 0f, -20f), new(0.3f, 0f, 2f), Vector3.UnitZ, true },
        { "standing in the queue behind", new(0f, 0f, -14f), Vector3.Zero, Vector3.UnitZ, true },
        { "driving away", new(0f, 0f, -10f), new(0f, 0f, -8f), -Vector3.UnitZ, false },
        { "passing in a lane 6 m over", new(6f, 0f, -30f), new(0f, 0f, 10f), Vector3.UnitZ, false },
        { "far off", new(0f, 0f, -80f), new(0f, 0f, 12f), Vector3.UnitZ, false },
        { "standing facing away", new(0f, 0f, -12f), Vector3.Zero, -Vector3.UnitZ, false },
    };

    [Theory]
    [MemberData(nameof(Courses))]
    public void A_start_is_taken_only_with_no_car_on_it_or_on_its_way_into_it(string what, Vector3 car, Vector3 velocity, Vector3 heading, bool blocks) =>
        Assert.True(blocks == StartClearance.Blocks(car, velocity, heading, Vector3.Zero), what);

    [Theory]
    [InlineData(true, 1f / 30f)]
    [InlineData(true, 1f / 60f)]
    [InlineData(true, 1f / 144f)]
    [InlineData(false, 0.02f)]
    public void Traffic_stops_further_short_of_a_car_standing_on_a_start_than_of_one_parked_elsewhere(bool onStart, float frameTime)
    {
        using var f = new TrafficFixture(frameTime);
        var car = f.Car(f.Waypoint(0f, 80f));
        var parked = f.Obstacle(TrafficFixture.Ahead(car, 30f), Server_Vehicle_TrafficHandler.PlayerTag);
        // The start point lies exactly under the parked car and is the only difference between the
        // two cases.
        if (onStart) f.Engine.Create("Start", parked.Position).Attach(new NetStartPoint());
        float gap = float.MaxValue;
        for (int i = 0; i < (int)(12f / frameTime); i++)
        {
            f.Frames(1);
            // The gap runs along Z from the front sensor to half a metre before the parked car's
            // position: parked at 100 with the sensor at 92 gives 7.5 m. The smallest value over
            // the 12 seconds is kept.
            gap = float.Min(gap, parked.Position.Z - 0.5f - car.FrontMiddleSensor!.Position.Z);
        }
        output.WriteLine($"on start {onStart}: nearest {gap:F2} m");
        // Parked elsewhere it is stopped for nearer, with room left to go round it.
        if (onStart) Assert.True(gap > 6.5f, $"came within {gap:F2} m");
        else Assert.InRange(gap, Server_Vehicle_TrafficHandler.ArrivalDistance - 1f, 6.5f);
    }
}
