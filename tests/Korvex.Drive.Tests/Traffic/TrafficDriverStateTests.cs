/*
 * Checks the driver's states in two ways: as a table of permitted moves, compared with
 * TrafficDriverMoves for every pair of enum values, and in a running scene, where one car meets a
 * junction claimed by parked cars. The scene test looks at the car after each frame, records each
 * change of state and compares the list with the expected trip. A change to the permitted moves
 * needs the same change in the Legal table.
 */
using System.Numerics;
using Korvex.Drive.Traffic;
using static Korvex.Drive.Traffic.TrafficDriverState;

namespace Korvex.Drive.Tests.Traffic;

/// <summary>The traffic driver's state: only its legal moves are taken, and a trip through a junction takes them in order.</summary>
public class TrafficDriverStateTests
{
    /// <summary>
    /// Lane is reached only from JustLeft or Passing, a held car can only go in, and InJunction is
    /// the one state that may follow itself.
    /// </summary>
    private static readonly (TrafficDriverState From, TrafficDriverState To)[] Legal =
    [
        (Lane, HeldAtJunction), (Lane, InJunction), (Lane, Passing),
        (HeldAtJunction, InJunction),
        (InJunction, LeavingJunction), (InJunction, HeldAtJunction), (InJunction, InJunction),
        (LeavingJunction, JustLeft), (LeavingJunction, HeldAtJunction), (LeavingJunction, InJunction),
        (JustLeft, Lane), (JustLeft, HeldAtJunction), (JustLeft, InJunction), (JustLeft, Passing),
        (Passing, Lane), (Passing, HeldAtJunction), (Passing, InJunction),
    ];

    public static TheoryData<TrafficDriverState, TrafficDriverState> AllPairs()
    {
        // Built from the enum itself, so a newly added state is tested at once, and its moves
        // count as illegal until Legal lists them.
        var data = new TheoryData<TrafficDriverState, TrafficDriverState>();
        foreach (var from in Enum.GetValues<TrafficDriverState>())
            foreach (var to in Enum.GetValues<TrafficDriverState>()) data.Add(from, to);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllPairs))]
    public void Only_the_legal_moves_are_taken_and_any_other_is_refused_loudly(TrafficDriverState from, TrafficDriverState to)
    {
        bool legal = Legal.Contains((from, to));
        Assert.Equal(legal, TrafficDriverMoves.IsLegal(from, to));
        if (legal) Assert.Equal(to, TrafficDriverMoves.Move(from, to));
        else Assert.Contains($"from {from} to {to}", Assert.Throws<InvalidOperationException>(() => TrafficDriverMoves.Move(from, to)).Message);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void A_car_through_a_crossing_is_held_let_in_leaves_and_is_back_on_its_lane(float frameTime)
    {
        using var f = new TrafficFixture(frameTime);
        var (town, layout) = TrafficJunctionTests.Crossing();
        var graph = TrafficGraphLayout.Plan(town, layout);
        var (nodes, _) = TrafficGraphBuilder.AddTo(f.Engine.Create("TrafficGraph"), graph);
        var junction = f.Engine.FindAll<TrafficJunction>().Single();
        var s = graph.Spawns.First(s => s.Position.Z < -20f && float.Abs(s.Position.X) < 5f); // northbound on the south arm
        var first = nodes.Children[s.First].Get<Traffic_Node>()!;
        var car = f.Car(first, new Vector3(s.Position.X, 0f, s.Position.Z), s.Heading);
        // Every way through is claimed by a car parked far out, so whichever way it picks, it is held.
        var claims = new List<Server_Vehicle_TrafficHandler>();
        foreach (var way in junction.Movements)
        {
            var parked = f.Car(first, new Vector3(-150f + 8f * claims.Count, 0f, 150f), 0f);
            // Car leaves the body simulated once it has settled, so the freezing has to come after
            // that call.
            parked.Node.Get<Korvex.Physics.Body>()!.Mode = Korvex.Physics.BodyMode.Frozen;
            junction.Enter(parked, way);
            claims.Add(parked);
        }

        var seen = new List<TrafficDriverState> { car.DriverState };
        float heldFor = 0f;
        // The list starts with Lane, so Lane ends the trip only once another state has been seen.
        // Failing that, the loop gives up after 90 simulated seconds, about 5400 frames at 1/60.
        for (int i = 0; i < (int)(90f / frameTime) && !(seen.Count > 1 && seen[^1] == Lane); i++)
        {
            f.Frames(1);
            if (car.DriverState != seen[^1]) seen.Add(car.DriverState);
            Assert.Equal(car.DriverState is InJunction or LeavingJunction, car.IsInJunction);
            if (!car.IsHeldAtJunction) continue;
            Assert.Equal(0f, car.CurrentTorque);
            heldFor += frameTime;
            if (heldFor < 3f) continue;
            Assert.True(car.Node.Get<Korvex.Physics.Body>()!.Velocity.Length() < 0.3f, "held on its brakes");
            // Reached only after 3 s of being held, and again on later frames for as long as the
            // car is still held.
            foreach (var parked in claims) junction.Leave(parked);
        }
        Assert.Equal([Lane, HeldAtJunction, InJunction, LeavingJunction, JustLeft, Lane], seen);
        // Zero means the passing car gave up its own claim, as the parked ones did.
        Assert.Equal(0, junction.Claims);
    }
}
