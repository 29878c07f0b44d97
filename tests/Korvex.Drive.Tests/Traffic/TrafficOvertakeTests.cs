/*
 * Puts traffic cars behind standing obstacles and follows their driver state, position and speed
 * frame by frame. The obstacle's tag and width choose the case: behind a player's car the driver
 * waits and then goes round, or is moved to a spawn point if it cannot, while behind traffic it
 * only waits. The last two tests bring a second car the other way once a pass has begun, and Lane
 * lays the waypoints that both follow.
 */
using System.Numerics;
using Korvex.Drive.Content.Templates;
using Korvex.Drive.Traffic;
using Korvex.Physics;

namespace Korvex.Drive.Tests.Traffic;

/// <summary>A traffic car held behind something standing that is not traffic goes round it, or starts again out of sight; it never waits for good.</summary>
public class TrafficOvertakeTests
{
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void Behind_a_parked_player_it_waits_a_while_then_goes_round_in_the_other_lane_and_back(float frameTime)
    {
        using var f = new TrafficFixture(frameTime);
        var car = f.Car(f.Waypoint(0f, 40f), maxSpeed: 30f);
        var next = f.Waypoint(0f, 120f);
        // The first waypoint went straight into f.Car, so it is found again by its z and linked to
        // the one at 120, giving the car a road to follow beyond the obstacle.
        f.Engine.FindAll<Traffic_Node>().First(n => n.Node.Position.Z == 40f).NextNodes.Add(next.Node);
        var parked = f.Obstacle(TrafficFixture.Ahead(car, 20f), Server_Vehicle_TrafficHandler.PlayerTag, width: 2f);

        float stoodFor = 0f, widest = 0f;
        bool passed = false;
        // The limit is 40 simulated seconds whatever the frame time, about 2400 frames at 60 fps;
        // the loop ends early once the car is past.
        for (int i = 0; i < (int)(40f / frameTime) && !passed; i++)
        {
            f.Frames(1);
            // Only time spent nearly still outside the Passing state counts, so slowing down
            // during the pass does not add to the wait.
            if (car.DriverState != TrafficDriverState.Passing && car.Node.Get<Body>()!.Velocity.Length() < 0.3f) stoodFor += frameTime;
            widest = float.Max(widest, -car.Node.Position.X); // its left, seen heading +z
            passed = car.Node.Position.Z > parked.Position.Z + 15f;
        }
        Assert.True(passed, $"stuck at ({car.Node.Position.X:F1}, {car.Node.Position.Z:F1}), {car.DriverState}");
        // The lower bound catches a car that pulls out at once, the upper one a car that hesitates
        // long after its wait is over.
        Assert.InRange(stoodFor, TrafficOvertake.WaitSeconds - 1f, TrafficOvertake.WaitSeconds + 3f);
        Assert.InRange(widest, 2.5f, 6.5f); // out into the other lane, not off the road
        Assert.Equal(new Vector3(0f, 0.8f, parked.Position.Z), parked.Position); // gone round, not pushed
        f.Seconds(4f);
        Assert.Equal(TrafficDriverState.Lane, car.DriverState);
        Assert.True(float.Abs(car.Node.Position.X) < 1f, $"back in its lane: x = {car.Node.Position.X:F2}");
    }

    [Fact]
    public void With_a_car_in_the_other_lane_ahead_it_does_not_go_round_and_behind_standing_traffic_it_only_waits()
    {
        using var f = new TrafficFixture();
        var car = f.Car(f.Waypoint(0f, 80f), maxSpeed: 30f);
        f.Obstacle(TrafficFixture.Ahead(car, 20f), Server_Vehicle_TrafficHandler.PlayerTag, width: 2f);
        // A frozen body stays put, so the other lane is blocked for the whole test and a chance to
        // pass never comes.
        var oncoming = f.Engine.Create("Oncoming", new Vector3(-3.8f, 0.8f, 60f));
        oncoming.Tag = Server_Vehicle_TrafficHandler.TrafficVehicleTag;
        oncoming.Attach(new Body { Mode = BodyMode.Frozen, Mass = 1000f });
        oncoming.Attach(new ColliderBox { Size = new Vector3(2f, 1.4f, 4f) });

        // The second case runs alongside, 10 m over. Its obstacle carries the traffic tag, for
        // which no waiting time is counted at all.
        var behindTraffic = f.Car(f.Waypoint(10f, 80f), new Vector3(10f, 0f, 0f), 0f, maxSpeed: 30f);
        f.Obstacle(TrafficFixture.Ahead(behindTraffic, 20f), Server_Vehicle_TrafficHandler.TrafficVehicleTag, width: 2f).Position += new Vector3(10f, 0f, 0f);

        // Three times the wait leaves ample room for a wrong pass to begin. The first car's Waited
        // runs on beyond WaitSeconds, which shows that the blocked lane held it back and not a
        // wait still unfinished.
        f.Seconds(TrafficOvertake.WaitSeconds * 3f);
        Assert.Equal(TrafficDriverState.Lane, car.DriverState);
        Assert.True(car.Overtake.Waited > TrafficOvertake.WaitSeconds, $"{car.Overtake.Waited:F1} s");
        Assert.Equal(TrafficDriverState.Lane, behindTraffic.DriverState);
        Assert.Equal(0f, behindTraffic.Overtake.Waited);
    }

    [Fact]
    public void Unable_to_go_round_it_is_taken_off_the_road_out_of_sight_and_starts_again_at_a_free_spawn_point()
    {
        using var f = new TrafficFixture();
        var car = f.Car(f.Waypoint(0f, 80f), maxSpeed: 30f);
        f.Obstacle(TrafficFixture.Ahead(car, 20f), Server_Vehicle_TrafficHandler.PlayerTag, width: 9f); // across both lanes
        var elsewhere = f.Engine.Create("FarSpawn", new Vector3(150f, 0.3f, 150f));
        var far = f.Waypoint(150f, 190f);
        elsewhere.Attach(new Traffic_SpawnPoint { FirstNode = far.Node });
        var spawner = f.Engine.Create("Spawner").Attach(new Server_TrafficManager());
        // The spawner runs its first frame with no spawn points set. The far one is handed over
        // afterwards, and the car can reach it only through its Spawner.
        f.Frames(1);
        spawner.TrafficSpawns = [elsewhere];
        car.Spawner = spawner;

        // The two spans bracket the limit: 2 s before RespawnSeconds the car must still be behind
        // the obstacle, and 6 s after it the car must have been moved.
        f.Seconds(TrafficOvertake.RespawnSeconds - 2f);
        Assert.True(car.Node.Position.Z < 20f, "still waiting");
        f.Seconds(8f);
        var at = car.Node.Position;
        // The z range runs from the spawn point at 150, less a metre, to the waypoint at 190, so
        // the car may have driven off but not yet reached its first node.
        Assert.True(float.Abs(at.X - 150f) < 1f && at.Z >= 149f && at.Z < 190f, $"at ({at.X:F1}, {at.Z:F1})"); // off from the far spawn point
        Assert.Equal(far.Node, car.CurrentNode);
        Assert.Equal(elsewhere, car.UsedSpawnPoint);
        Assert.Equal(TrafficDriverState.Lane, car.DriverState);
    }

    [Fact]
    public void A_car_met_head_on_by_one_going_round_keeps_right_and_both_get_by()
    {
        using var f = new TrafficFixture();
        var passer = f.Car(Lane(f, 0f, 12f, 150f), maxSpeed: 30f);
        var parked = f.Obstacle(TrafficFixture.Ahead(passer, 20f), Server_Vehicle_TrafficHandler.PlayerTag, width: 2f);
        // The oncoming car is created only once the pass has begun, because a car already in the
        // other lane would keep this one waiting.
        for (int i = 0; i < 20 * 50 && passer.DriverState != TrafficDriverState.Passing; i++) f.Frames(1);
        Assert.Equal(TrafficDriverState.Passing, passer.DriverState);
        // Coming the other way in its own lane, 5 m over.
        var oncoming = f.Car(Lane(f, -5f, 63f, -100f), new Vector3(-5f, 0f, 75f), 180f, maxSpeed: 30f);
        float widest = 0f;
        for (int i = 0; i < 30 * 50 && !(passer.Node.Position.Z > 60f && oncoming.Node.Position.Z < -10f); i++)
        {
            f.Frames(1);
            // Heading -z, the car's right is -x, so this is how far it has moved out of its lane
            // at x = -5: at x = -6 it gives 1 m.
            widest = float.Max(widest, -5f - oncoming.Node.Position.X);
        }
        Assert.True(passer.Node.Position.Z > 60f, $"the one going round stands at ({passer.Node.Position.X:F1}, {passer.Node.Position.Z:F1})");
        Assert.True(oncoming.Node.Position.Z < -10f, $"the oncoming one stands at ({oncoming.Node.Position.X:F1}, {oncoming.Node.Position.Z:F1})");
        Assert.True(widest > 0.8f, $"kept right by {widest:F2} m");
        Assert.Equal(new Vector3(0f, 0.8f, parked.Position.Z), parked.Position);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void A_car_met_close_and_fast_by_one_going_round_does_not_ram_it_and_neither_stands_nose_to_nose(float frameTime)
    {
        using var f = new TrafficFixture(frameTime);
        var passer = f.Car(Lane(f, 0f, 12f, 150f), template: TrafficCarTemplate.Minibus, maxSpeed: 30f);
        var parked = f.Obstacle(TrafficFixture.Ahead(passer, 20f), Server_Vehicle_TrafficHandler.PlayerTag, width: 2f);
        // Passing alone is not enough: the minibus must also be more than 1.5 m out of its lane,
        // so that the two cars really meet.
        for (int i = 0; i < (int)(20f / frameTime) && !(passer.DriverState == TrafficDriverState.Passing && passer.Node.Position.X < -1.5f); i++) f.Frames(1);
        Assert.Equal(TrafficDriverState.Passing, passer.DriverState);
        // Turned into its lane just ahead (off a side road, say), already at town speed.
        var at = passer.Node.Position;
        // It appears 22 m ahead of the minibus, facing it, and its first waypoint lies 14 m
        // further on, still short of the minibus.
        var oncoming = f.Car(Lane(f, -5f, at.Z + 8f, -100f), new Vector3(-5.4f, 0f, at.Z + 22f), 180f, TrafficCarTemplate.Taxi, maxSpeed: 30f);
        oncoming.Node.Get<Body>()!.Velocity = new Vector3(0f, 0f, -8f);
        // A ram shows as a jolt: more speed lost or gained in a tenth of a second than the brakes can.
        int tenth = (int)float.Round(0.1f / frameTime);
        // The zero for the passer is never compared, because the first sample replaces both
        // values.
        var was = (Passer: Vector3.Zero, Oncoming: oncoming.Node.Get<Body>()!.Velocity);
        float hardest = 0f;
        // Runs until both have got by, the passer 15 m beyond the obstacle and the oncoming car 15
        // m behind where the passer was met, or until 40 s are up.
        for (int i = 0; i < (int)(40f / frameTime) && !(passer.Node.Position.Z > parked.Position.Z + 15f && oncoming.Node.Position.Z < at.Z - 15f); i++)
        {
            f.Frames(1);
            if (i % tenth != 0) continue;
            var now = (Passer: passer.Node.Get<Body>()!.Velocity, Oncoming: oncoming.Node.Get<Body>()!.Velocity);
            // Velocity change over the sampled span, in m/s²: 1.5 m/s within 0.1 s gives 15, the
            // limit below. Dividing by the real span matters at 144 fps, where 14 frames are a
            // little under a tenth. The sample at i = 0 is skipped because only one frame lies
            // behind it.
            if (i > 0) hardest = float.Max(hardest, float.Max(Vector3.Distance(now.Passer, was.Passer), Vector3.Distance(now.Oncoming, was.Oncoming)) / (tenth * frameTime));
            was = now;
        }
        Assert.True(passer.Node.Position.Z > parked.Position.Z + 15f, $"the one going round stands at ({passer.Node.Position.X:F1}, {passer.Node.Position.Z:F1}), {passer.DriverState}");
        Assert.True(oncoming.Node.Position.Z < at.Z - 15f, $"the oncoming one stands at ({oncoming.Node.Position.X:F1}, {oncoming.Node.Position.Z:F1}), {oncoming.DriverState}");
        Assert.True(hardest < 15f, $"jolted at {hardest:F0} m/s²");
        Assert.Equal(new Vector3(0f, 0.8f, parked.Position.Z), parked.Position);
    }

    /// <summary>Waypoints 12 m apart along x = <paramref name="x"/> from <paramref name="from"/> to <paramref name="to"/>, as a lane has them; the first.</summary>
    private static Traffic_Node Lane(TrafficFixture f, float x, float from, float to)
    {
        // The sign lets a lane run either way along z. The two ends must differ, since a step of
        // zero would never bring the loop to its end.
        float step = float.Sign(to - from) * 12f;
        var first = f.Waypoint(x, from);
        var last = first;
        // Stops before reaching or crossing the end, where the sign of the remaining distance
        // changes. From 12 to 150 the nodes stand at 12, 24 and so on up to 144, as 156 would be
        // past it.
        for (float z = from + step; float.Sign(to - z) == float.Sign(step); z += step)
        {
            var next = f.Waypoint(x, z);
            last.NextNodes.Add(next.Node);
            last = next;
        }
        return first;
    }
}
