/*
 * Drives single traffic cars on the fixture's flat ground and checks how sightings, stops and
 * waypoints turn into torque, brakes, lights, steering and speed limits. A test places the
 * waypoints first, since a car needs its first one when it is made, then puts obstacles at
 * distances from the car's middle sensor and steps the engine. Tests of slow-down, brake-cycle and
 * stop timing repeat at several frame times, with tolerances wide enough for the longest frame.
 * The last test builds its own engine without a server, because the fixture always hosts one.
 */
using System.Numerics;
using Korvex.Drive.Content;
using Korvex.Drive.Content.Templates;
using Korvex.Drive.Traffic;
using Korvex.Physics;
using Korvex.Runtime;
using Korvex.Runtime.Logging;

namespace Korvex.Drive.Tests.Traffic;

public class TrafficDriverTests
{
    /// <summary>
    /// The rows bracket the braking distances: a Player brakes the car at 8 m but not at 9.5 m, a
    /// TrafficVehicle at 3 m but not at 8 m. The onChild rows show that the tag is found on the
    /// body's root even when the collider hit sits two nodes below it.
    /// </summary>
    public static TheoryData<string, bool, float, bool, bool> Sightings => new()
    {
        // tag on the body's root, collider on a child, distance ahead, slows, brakes
        { "TrafficVehicle", false, 8f, true, false },
        { "Player", false, 8f, true, true }, // a standing player is stopped for further off, leaving room to go round it
        { "Player", false, 9.5f, true, false },
        { "TrafficVehicle", false, 3f, true, true },
        { "Player", false, 3f, true, true },
        { "TrafficVehicle", true, 8f, true, false },
        { "TrafficVehicle", true, 3f, true, true },
        { "Untagged", false, 3f, false, false },
        { "Untagged", true, 8f, false, false },
    };

    [Theory]
    [MemberData(nameof(Sightings))]
    public void A_tagged_body_ahead_cuts_the_torque_and_only_a_near_one_brakes(string tag, bool onChild, float distance, bool slows, bool brakes)
    {
        using var f = new TrafficFixture();
        var car = f.Car(f.Waypoint(0f, 60f));
        f.Frames(5);
        Assert.Equal(car.MaxTorque, car.CurrentTorque); // driving off toward the waypoint

        f.Obstacle(TrafficFixture.Ahead(car, distance), tag, onChild);
        f.Frames(2); // a new body joins the ray casts with the simulation step after it appears

        Assert.Equal(slows, car.isSlowingDown);
        Assert.Equal(slows ? 0f : car.MaxTorque, car.CurrentTorque);
        Assert.Equal(brakes, car.isBraking);
        Assert.All(car.WheelColliders, w => Assert.Equal(brakes ? car.MaxBrakeTorque : 0f, w.BrakeTorque));
        Assert.All(car.BackLights, l => Assert.Equal(brakes, l.Shown));
        // The limit drops to 5 on any sighting, also where the car does not brake.
        if (slows) Assert.Equal(5f, car.MaxSpeed);
    }

    [Fact]
    public void Only_the_nearest_hit_counts_so_a_car_behind_a_wall_is_not_seen()
    {
        using var f = new TrafficFixture();
        var car = f.Car(f.Waypoint(0f, 60f));
        f.Obstacle(TrafficFixture.Ahead(car, 4f), "Untagged");
        // At 6 m this car would cut the torque if it were seen, as one does at 8 m in Sightings,
        // so full torque shows that the wall hides it.
        f.Obstacle(TrafficFixture.Ahead(car, 6f), "TrafficVehicle");
        f.Frames(2);
        Assert.False(car.isSlowingDown);
        Assert.False(car.isBraking);
        Assert.Equal(car.MaxTorque, car.CurrentTorque);
    }

    [Fact]
    public void A_car_alone_never_sees_itself()
    {
        using var f = new TrafficFixture();
        var car = f.Car(f.Waypoint(0f, 80f));
        for (int i = 0; i < 100; i++)
        {
            // Checked after each frame for 2 s (100 frames of 0.02 s), so even a brief false
            // sighting is caught.
            f.Frames(1);
            Assert.False(car.isSlowingDown);
        }
        // Proves that the car really drove, so its sensors were tested in motion and not only at
        // rest.
        Assert.True(car.CurrentSpeed > 10f, $"{car.CurrentSpeed} km/h");
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(0.02f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void Once_a_slow_down_ends_the_limit_is_30_and_a_limit_of_0_waits_for_the_first_one(float frameTime)
    {
        using var f = new TrafficFixture(frameTime);
        var car = f.Car(f.Waypoint(0f, 80f), maxSpeed: 0f);
        f.Seconds(1f);
        Assert.Equal(0f, car.CurrentTorque);
        Assert.True(car.CurrentSpeed < 1f);

        var obstacle = f.Obstacle(TrafficFixture.Ahead(car, 9f), "TrafficVehicle");
        // Gives the sensors more than 0.04 s and at least two frames: 2 frames at 1/30, 3 at 0.02
        // and 6 at 1/144.
        f.Frames(int.Max(2, (int)(0.04f / frameTime) + 1));
        Assert.Equal(5f, car.MaxSpeed);
        obstacle.Remove();
        // The two waits bracket a slow-down of about a second: still on 0.9 s after the body is
        // gone, over at 1.1 s.
        f.Seconds(0.9f);
        Assert.True(car.isSlowingDown); // its one slow-down still waits
        f.Seconds(0.2f);
        Assert.False(car.isSlowingDown);
        // The limit does not go back to the 0 it was given, so the car can now drive off.
        Assert.Equal(30f, car.MaxSpeed);
        Assert.Equal(car.MaxTorque, car.CurrentTorque);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(0.02f)]
    [InlineData(1f / 144f)]
    public void Behind_a_near_body_the_car_brakes_in_cycles_of_a_second(float frameTime)
    {
        using var f = new TrafficFixture(frameTime);
        var car = f.Car(f.Waypoint(0f, 60f));
        f.Obstacle(TrafficFixture.Ahead(car, 2f), "TrafficVehicle");
        f.Seconds(0.05f);
        var releases = new List<double>();
        bool was = false;
        for (int i = 0; i < (int)(3.5f / frameTime); i++)
        {
            f.Frames(1);
            // The release happens between physics steps: the brake is off for that moment only.
            if (was && !car.isBraking) releases.Add(f.Engine.Clock.Time);
            // Remembering the last frame's state counts each release once, on the change from
            // braking to not braking.
            was = car.isBraking;
            Assert.Equal(0f, car.CurrentTorque);
        }
        // With one release about every second, 3.5 s holds three or four of them.
        Assert.InRange(releases.Count, 3, 4);
        // Release times are read at the end of a frame, so a gap can be off by up to a frame,
        // 0.033 s at the longest frame time.
        for (int i = 1; i < releases.Count; i++) Assert.InRange(releases[i] - releases[i - 1], 0.95, 1.1);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(0.02f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void A_stop_waypoint_holds_the_car_5_s_with_brake_lights_then_it_heads_for_a_successor(float frameTime)
    {
        using var f = new TrafficFixture(frameTime);
        var next = f.Waypoint(0f, 40f);
        var stop = f.Waypoint(0f, 4.5f, stop: true);
        stop.NextNodes.Add(next.Node);
        var car = f.Car(stop);
        f.Seconds(0.3f);
        Assert.True(car.isBraking);
        Assert.All(car.BackLights, l => Assert.True(l.Shown));
        // 0.3 + 4.5 = 4.8 s in, the stop still holds; 0.4 s later, at about 5.2 s, it must be
        // over. Together the checks pin the 5 s.
        f.Seconds(4.5f);
        Assert.True(car.isBraking);
        Assert.Equal(stop.Node, car.CurrentNode); // no advance while stopping, though it is near
        Assert.All(car.WheelColliders, w => Assert.Equal(car.MaxBrakeTorque, w.BrakeTorque));
        f.Seconds(0.4f);
        Assert.False(car.isBraking);
        Assert.Equal(next.Node, car.CurrentNode);
        Assert.All(car.BackLights, l => Assert.False(l.Shown));
        Assert.All(car.WheelColliders, w => Assert.Equal(0f, w.BrakeTorque));
    }

    [Fact]
    public void While_stopping_for_a_body_the_car_keeps_its_waypoint_however_near()
    {
        using var f = new TrafficFixture();
        var after = f.Waypoint(0f, 50f);
        var near = f.Waypoint(0f, 20f);
        near.NextNodes.Add(after.Node);
        var car = f.Car(near);
        var obstacle = f.Obstacle(TrafficFixture.Ahead(car, 2f), "Player");
        f.Frames(2);
        Assert.True(car.isBraking);
        // Moved to 1 m from the car only once it is braking, so the stop is the only thing that
        // keeps the car from advancing to the next waypoint.
        near.Node.Position = car.Node.Position + new Vector3(0f, 0f, 1f);
        f.Seconds(0.5f);
        Assert.Equal(near.Node, car.CurrentNode);
        obstacle.Remove();
        f.Seconds(1f);
        Assert.Equal(after.Node, car.CurrentNode); // once the stop ends
    }

    [Fact]
    public void A_successor_listed_twice_is_chosen_twice_as_often()
    {
        using var f = new TrafficFixture(seed: 7);
        var a = f.Waypoint(-10f, 50f);
        var b = f.Waypoint(10f, 50f);
        var fork = f.Waypoint(0f, 30f);
        fork.NextNodes.AddRange([a.Node, b.Node, b.Node]);
        var car = f.Car(fork, settle: false);
        // Nothing is stepped after this, so the test depends on the draws alone; the fixed seed
        // makes them repeatable.
        car.Get<Body>()!.Mode = BodyMode.Frozen;
        int toA = 0, toB = 0;
        for (int i = 0; i < 3000; i++)
        {
            // GetNextNode replaces CurrentNode with the successor it picks, so the fork has to be
            // put back before each draw.
            car.CurrentNode = fork.Node;
            car.GetNextNode();
            if (car.CurrentNode == a.Node) toA++;
            else if (car.CurrentNode == b.Node) toB++;
        }
        Assert.Equal(3000, toA + toB);
        // One entry against two gives about 1000 and 2000 of the 3000 draws, a ratio near 2, with
        // a tenth either way for chance.
        Assert.InRange(toB / (double)toA, 1.8, 2.2);
    }

    [Fact]
    public void Steering_follows_the_sine_of_the_bearing_and_every_step_is_mirrored()
    {
        using var f = new TrafficFixture();
        var car = f.Car(f.Waypoint(10f, 10f), settle: false);
        // Frozen, so the position used below to work out the angle is the one the car steered
        // from.
        car.Get<Body>()!.Mode = BodyMode.Frozen;
        f.Net.Trace = true;
        f.Frames(3);
        var v = car.Node.ToLocalPoint(car.CurrentNode!.Position);
        // X over the length is the sine of the bearing. From the origin to (10, 10) that is 10 /
        // 14.14, so the wheels turn to about 0.707 of MaxSteerAngle.
        Assert.Equal(v.X / v.Length() * car.MaxSteerAngle, car.WheelColliders[0].SteerAngle, 3);
        Assert.Equal(car.WheelColliders[0].SteerAngle, car.WheelColliders[1].SteerAngle);
        // RpcRemoteVehicleMove: remote call 2, id 0x88F6C165 packed as FB 65 C1 F6 88, sent each step.
        Assert.True(f.Log.Entries.Count(e => e.Message.StartsWith("net send") && e.Message.Contains("FB65C1F688")) >= 3, string.Join("\n", f.Log.Lines.Take(5)));
    }

    [Fact]
    public void Server_only_calls_where_no_server_runs_are_refused_with_their_messages()
    {
        var logger = new Logger { WriteToStandardError = false };
        using var engine = new Engine(new EngineOptions { Log = logger });
        using var log = logger.Capture();
        GameSystems.Install(engine);
        GameContent.Register(engine);
        engine.Scenes.Register("Flat", static e => e.Create("Ground").Attach(ColliderMesh.FlatGround(100f)));
        engine.Start("Flat");
        // Spawned through the engine and not through the network, as no server or client has been
        // started here.
        var car = engine.Spawn(TrafficCarTemplate.Taxi, new Vector3(0f, 0.3f, 0f), Quaternion.Identity).Get<Server_Vehicle_TrafficHandler>()!;
        var manager = engine.Create("Manager").Attach(new Server_TrafficManager { TrafficVehicleTemplates = [TrafficCarTemplate.Taxi] });
        engine.RunFrame(0.02f);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning); // the physics steps do nothing here

        car.VehicleMove();
        car.VehicleMove(); // once per car
        car.RpcRemoteStopVehicle(1f, true);
        car.RpcRemoteVehicleMove(1f, 2f);
        manager.SpawnVehicles();

        var expected = new[]
        {
            (LogLevel.Warning, "[Server] function 'System.Void Server_Vehicle_TrafficHandler::VehicleMove()' called on client"),
            (LogLevel.Error, "RPC Function RpcRemoteStopVehicle called on client."),
            (LogLevel.Error, "RPC Function RpcRemoteVehicleMove called on client."),
            (LogLevel.Warning, "[Server] function 'System.Void Server_TrafficManager::SpawnVehicles()' called on client"),
        };
        // Compares the whole list in order, so the second VehicleMove call must add no warning,
        // and any other warning or error fails the test.
        Assert.Equal(expected, log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => (e.Level, e.Message)).ToArray());
        // Only the taxi made above exists, so the refused SpawnVehicles created no car.
        Assert.Single(engine.FindAll<Server_Vehicle_TrafficHandler>());
    }
}
