/*
 * Measures how much managed memory a warmed-up physics scene allocates while it steps and answers
 * queries. The one test builds boxes, driving cars and a trigger, runs them for a second so that
 * start-up costs fall before the measurement, then reads the allocation counter round three
 * windows of the same work and judges the smallest.
 */
using System.Numerics;
using Korvex.Physics.Tests.Fixtures;
using Korvex.Runtime.Maths;

namespace Korvex.Physics.Tests.Behaviour;

public sealed class AllocationTests
{
    [Fact]
    public void A_steady_step_of_driving_cars_and_resting_bodies_and_the_queries_allocate_nothing()
    {
        using var scene = new PhysicsScene();
        for (int i = 0; i < 10; i++) scene.AddBox("Box" + i, new Vector3(i * 2f, 0.5f, 10f), Vector3.One);
        var cars = new List<TestCar>();
        for (int i = 0; i < 3; i++) cars.Add(TestCar.Spawn(scene.Engine, new Vector3(i * 15f, TestCar.RideHeight, -20f), name: "Car" + i));
        var zone = scene.Engine.Create("Zone", new Vector3(200f, 1f, 0f));
        zone.Attach(new ColliderBox { Size = new Vector3(2f, 2f, 2f), IsTrigger = true });
        foreach (var car in cars) car.Drive(0.5f, 0.4f);
        scene.RunSeconds(1f);
        scene.World.RayCast(new Vector3(0f, 5f, 10f), -Axes.Up, 10f, out _);

        // Pools inside Jitter may grow once in a while; a cost paid every step shows in every window.
        long least = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            // The counter belongs to this thread and only grows, so the difference is what was
            // allocated here in the window, collected or not.
            long before = GC.GetAllocatedBytesForCurrentThread();
            scene.Run(50);
            foreach (var car in cars) _ = car.Wheels[0].Node.DrawnWorldMatrix;
            for (int i = 0; i < 100; i++) scene.World.RayCast(new Vector3(i, 5f, 10f), -Axes.Up, 10f, out _);
            // What a chase camera asks every frame.
            for (int i = 0; i < 20; i++)
            {
                scene.World.SphereCast(new Vector3(i, 3f, -30f), 0.4f, Axes.Forward, 20f, cars[0].Body, out _);
                scene.World.Clearance(new Vector3(i, 2f, -25f), 0.4f);
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // At 24 bytes a step, 50 steps would come to 1200 and fail.
        Assert.True(least < 1024, $"{least} bytes per 50 steps");
    }
}
