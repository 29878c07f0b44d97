/*
 * Runs the town scene on a host with no clients for 3000 frames of 0.02 s and samples each traffic
 * car every half second. The samples feed the distance travelled, the time stood still and a check
 * against the road map. Problems are gathered in a list and asserted at the end, so one run
 * reports several cars. A long stand is excused when TaggedAhead finds traffic or a player in
 * front of the car's sensors.
 */
using System.Numerics;
using Korvex.Drive.Content;
using Korvex.Drive.Content.Scenes;
using Korvex.Drive.Content.Town;
using Korvex.Drive.Traffic;
using Korvex.Drive.Vehicle;
using Korvex.Net;
using Korvex.Net.Testing;
using Korvex.Physics;
using Korvex.Runtime;
using Korvex.Runtime.Logging;
using Korvex.Drive.Data.Town;

namespace Korvex.Drive.Tests.Traffic;

/// <summary>The town's traffic alone for a simulated minute: on the road, moving, no car held for good.</summary>
public class TrafficSoakTests
{
    [Fact]
    public void For_a_minute_every_car_stays_on_the_road_and_none_stands_long_with_nothing_ahead()
    {
        var logger = new Logger { WriteToStandardError = false };
        using var host = new Engine(new EngineOptions { Log = logger, Seed = 1 });
        GameSystems.Install(host);
        GameContent.Register(host);
        host.Start(TrafficViewScene.Name);
        var session = NetSession.Of(host)!;
        new MemoryNetwork().Attach(session.Net);
        Assert.True(session.Net.StartHost(0, session.Configuration()));
        host.RunFrame(0.02f);
        // Player cars are removed so that traffic has only itself to deal with. The frames on
        // either side let the spawning and the removal take effect before the cars are listed.
        foreach (var own in host.FindAll<CarController_Online>()) session.Net.Destroy(own.Node);
        host.RunFrame(0.02f);
        var town = TownReader.Read(TownReader.DefaultPath, host.Log)!;
        var physics = PhysicsWorld.Of(host)!;
        var cars = host.FindAll<Server_Vehicle_TrafficHandler>();
        Assert.True(cars.Count >= 40);

        var travelled = new float[cars.Count];
        var last = cars.Select(c => c.Node.Position).ToArray();
        var standing = new float[cars.Count];
        float longest = 0f;
        var problems = new List<string>();
        const int every = 25;
        for (int f = 1; f <= 60 * 50; f++)
        {
            host.RunFrame(0.02f);
            if (f % every != 0) continue;
            for (int i = 0; i < cars.Count; i++)
            {
                var p = cars[i].Node.Position;
                // Adds the straight line between samples, so a curve driven within half a second
                // counts slightly short.
                travelled[i] += Vector3.Distance(last[i], p);
                last[i] = p;
                if (!TrafficRoadCheck.OnRoad(town, new Vector2(p.X, p.Z))) problems.Add($"car {i} off the road at ({p.X:F1}, {p.Z:F1}), {f / 50f:F1} s");
                bool still = cars[i].Get<Body>()!.Velocity.Length() < 0.3f;
                // Every still sample adds half a second and any movement resets the count, so this
                // measures one unbroken stand and not the total.
                standing[i] = still ? standing[i] + every * 0.02f : 0f;
                longest = float.Max(longest, standing[i]);
                if (standing[i] > 20f && !TaggedAhead(physics, cars[i])) problems.Add($"car {i} stands with nothing ahead at ({p.X:F1}, {p.Z:F1}), {f / 50f:F1} s");
            }
        }
        // At most five problems are shown, which keeps the failure message readable.
        Assert.Empty(problems.Distinct().Take(5));
        // Metres over 60 s, turned into km/h: an average of 200 m gives 12 km/h.
        float meanKmh = travelled.Average() / 60f * 3.6f;
        Assert.True(meanKmh > 10f, $"mean {meanKmh:F1} km/h");
        // Queues at the turn stops come and go; none is held for most of the minute.
        Assert.True(longest < 45f, $"a car stood {longest:F0} s");
    }

    /// <summary>
    /// Casts the car's three front rays over its own sensor length. The tag is read from the root,
    /// as the collider that was hit may sit on a child node.
    /// </summary>
    private static bool TaggedAhead(PhysicsWorld physics, Server_Vehicle_TrafficHandler car)
    {
        foreach (var sensor in new[] { car.FrontMiddleSensor!, car.FrontLeftSensor!, car.FrontRightSensor! })
            if (physics.RayCast(sensor.Position, sensor.Forward, car.SensorLength, out var hit)
                && hit.Node.Root.Tag is Server_Vehicle_TrafficHandler.TrafficVehicleTag or Server_Vehicle_TrafficHandler.PlayerTag) return true;
        return false;
    }
}
