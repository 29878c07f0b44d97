/*
 * Covers who yields when traffic cars stand in each other's view. Both tests spawn two cars
 * through TrafficFixture, note where they start, and judge by distance travelled who went and who
 * waited.
 */
using System.Numerics;

namespace Korvex.Drive.Tests.Traffic;

/// <summary>Standing traffic cars that wait for one another: one of them goes, a plain queue still waits.</summary>
public class TrafficGiveWayTests
{
    [Theory]
    [InlineData(0.02f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void Of_two_standing_cars_that_see_each_other_the_lower_network_id_goes_and_the_other_waits(float frameTime)
    {
        using var f = new TrafficFixture(frameTime);
        // Side by side in opposite lanes, each one's outer sensor on the other.
        var a = f.Car(f.Waypoint(0f, 80f), new Vector3(0f, 0f, 0f), 0f);
        var b = f.Car(f.Waypoint(2.6f, -80f), new Vector3(2.6f, 0f, 12f), 180f);
        // Sorts the pair by network id instead of trusting the spawn order, since the id decides
        // who goes first.
        var (first, second) = a.NetId < b.NetId ? (a, b) : (b, a);
        var firstFrom = first.Node.Position;
        var secondFrom = second.Node.Position;

        f.Seconds(1.5f);
        Assert.True(Vector3.Distance(first.Node.Position, firstFrom) > 1f, "the lower id should have driven on");
        Assert.True(Vector3.Distance(second.Node.Position, secondFrom) < 0.5f, "the other should still wait");
        f.Seconds(4f);
        Assert.True(Vector3.Distance(second.Node.Position, secondFrom) > 3f, "once passed, the other goes too");
    }

    [Fact]
    public void A_car_behind_a_standing_car_that_looks_away_waits_for_it()
    {
        using var f = new TrafficFixture();
        var rear = f.Car(f.Waypoint(0f, 80f), new Vector3(0f, 0f, 0f), 0f);
        // A limit of 0 keeps the front car standing, and it faces away from the rear one. The view
        // is therefore one-sided, and the rear car must wait even though its own road beyond is
        // free.
        var front = f.Car(f.Waypoint(0f, 90f), new Vector3(0f, 0f, 10f), 0f, maxSpeed: 0f);
        var from = rear.Node.Position;
        f.Seconds(3f);
        Assert.True(Vector3.Distance(rear.Node.Position, from) < 0.5f, $"moved {Vector3.Distance(rear.Node.Position, from):F2} m");
        Assert.Equal(0f, rear.CurrentTorque);
    }
}
