namespace Korvex.Drive.Tests.Traffic;

public class TrafficAllocationTests
{
    [Fact]
    public void A_car_held_behind_a_tagged_car_slows_and_brakes_every_step_without_allocating_routines()
    {
        using var f = new TrafficFixture();
        var car = f.Car(f.Waypoint(0f, 60f));
        f.Obstacle(TrafficFixture.Ahead(car, 3f), "TrafficVehicle");
        // Warm up: every sensor sees the body each step, and brake cycles of 1 s come and go.
        f.Seconds(3f);
        Assert.Equal(0f, car.CurrentTorque);

        // Three slow-downs a step and a stop a second: a cost paid per routine shows in every window.
        long least = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Frames(60);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(least < 1024, $"{least} bytes per 60 steps");
    }
}
