using System.Numerics;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Traffic;

/// <summary>
/// One traffic car's way through the junctions, on the server: it asks for its way at the last
/// waypoint before a junction, holds there until the junction lets it in, and lets go once it is
/// out. Its <see cref="State"/> is the driver's state.
/// </summary>
internal sealed class TrafficJunctionPass
{
    private readonly Server_Vehicle_TrafficHandler _car;

    // Held: the way asked for and the successor it starts with.
    private TrafficMovement? _asked;
    private SceneNode? _askedNext;
    // The way granted, until the car is out; still held while the car waits at the next junction.
    private TrafficMovement? _granted;
    // Just left (or held at the next junction since): its sensors sweep the queue at the mouth beside it.
    private TrafficJunction? _left;
    private SceneNode? _gateFor;
    private TrafficJunctionGate? _gate;

    public TrafficJunctionPass(Server_Vehicle_TrafficHandler car) => _car = car;

    public TrafficDriverState State { get; private set; }

    public bool IsHeld => State == TrafficDriverState.HeldAtJunction;

    /// <summary>Whether the car has a way through a junction that it has not left yet.</summary>
    public bool IsInside => _granted is not null;

    /// <summary>What keeps the car at a junction's edge, for traces; empty when it is not held.</summary>
    public string Explain() => _asked?.Junction.Explain(_car) ?? "";

    /// <summary>
    /// The car moves on from waypoint <paramref name="from"/> to <paramref name="next"/>: true when
    /// it may, false when that leads into a junction whose way is not free yet and it holds.
    /// </summary>
    public bool MayGoOn(SceneNode? from, SceneNode? next)
    {
        if (State == TrafficDriverState.InJunction && from == _granted!.Exit) Move(TrafficDriverState.LeavingJunction);
        var way = next is not null && next != from ? GateOn(from)?.MovementTo(next) : null;
        if (way is null) return true;
        if (!way.Junction.Enter(_car, way))
        {
            Move(TrafficDriverState.HeldAtJunction);
            _asked = way;
            _askedNext = next;
            return false;
        }
        GoThrough(way);
        return true;
    }

    /// <summary>
    /// Each physics step: a held car asks again (true, with the successor it goes on to, once let
    /// in); a car out of its junction lets go of it.
    /// </summary>
    public bool Step(out SceneNode? next)
    {
        next = null;
        if (State == TrafficDriverState.HeldAtJunction)
        {
            var way = _asked!;
            if (!way.Junction.Enter(_car, way)) return false;
            next = _askedNext;
            _asked = null;
            _askedNext = null;
            GoThrough(way);
            return true;
        }
        if (State == TrafficDriverState.LeavingJunction && Beyond(_granted!.Junction, TrafficJunction.ClearRadius))
        {
            _left = _granted.Junction;
            _left.Leave(_car);
            _granted = null;
            Move(TrafficDriverState.JustLeft);
        }
        if (State == TrafficDriverState.JustLeft && Beyond(_left!, TrafficJunction.MouthRadius))
        {
            _left = null;
            Move(TrafficDriverState.Lane);
        }
        return false;
    }

    /// <summary>
    /// A car inside a junction always gets out: cars that have not been let in (at the junction's
    /// edge, or queued for it in the lanes that lead in) wait for it, not it for them.
    /// </summary>
    public bool IgnoresAtMouth(Server_Vehicle_TrafficHandler other)
    {
        // Only on its way through and out: a car that went round something on the way out is back on its lane.
        if (State is not (TrafficDriverState.InJunction or TrafficDriverState.LeavingJunction or TrafficDriverState.JustLeft)) return false;
        var junction = _granted?.Junction ?? _left;
        // One coming the wrong way round something is not queued: it is in the way.
        if (junction is null || other.IsInJunction || other.Overtake.GoesRound) return false;
        var toCentre = junction.Node.Position - other.Node.Position;
        toCentre.Y = 0f;
        return toCentre.LengthSquared() < TrafficJunction.QueueReach * TrafficJunction.QueueReach
            && Vector3.Dot(toCentre, other.Node.Forward) > 0f;
    }

    /// <summary>The car is taken off the road: it gives up every claim and is back on its lane.</summary>
    public void LetGo()
    {
        _asked?.Junction.Leave(_car);
        _granted?.Junction.Leave(_car);
        _asked = _granted = null;
        _askedNext = null;
        _left = null;
        State = TrafficDriverState.Lane;
    }

    /// <summary>The car pulls out into the other lane to go round what stands in its own.</summary>
    public void BeginPassing() => Move(TrafficDriverState.Passing);

    /// <summary>Back in its own lane, unless a junction took over on the way.</summary>
    public void EndPassing()
    {
        if (State != TrafficDriverState.Passing) return;
        _left = null;
        Move(TrafficDriverState.Lane);
    }

    private void GoThrough(TrafficMovement way)
    {
        _left = null;
        _granted?.Junction.Leave(_car);
        _granted = way;
        Move(TrafficDriverState.InJunction);
    }

    private void Move(TrafficDriverState to) => State = TrafficDriverMoves.Move(State, to);

    /// <summary>The gate on <paramref name="waypoint"/>, when that is the last one before a junction.</summary>
    private TrafficJunctionGate? GateOn(SceneNode? waypoint)
    {
        if (_gateFor != waypoint)
        {
            _gateFor = waypoint;
            _gate = waypoint?.Get<TrafficJunctionGate>();
        }
        return _gate;
    }

    private bool Beyond(TrafficJunction junction, float radius) =>
        Vector3.DistanceSquared(_car.Node.Position, junction.Node.Position) > radius * radius;
}
