using System.Numerics;
using Korvex.Physics;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Traffic;

/// <summary>
/// A junction of three or more roads, on the server: traffic cars take turns through it. A car at
/// the last waypoint before it asks for its way through and goes once no car inside is on a way
/// that crosses or merges with it, no car that asked earlier waits for such a way, and its road
/// out has room. First come first served among crossing ways cannot leave two cars waiting on each
/// other, and a car inside never waits for one outside. A parked player must not freeze the
/// junction either: a car that has stood inside for <see cref="StalledSeconds"/> no longer holds
/// its way (the others go on and leave it to their sensors), and an earlier car held only for room
/// on its road out does not hold up the ways that leave by another road.
/// </summary>
internal sealed class TrafficJunction : Component
{
    /// <summary>A car this far from the centre, past its way's exit waypoint, has left.</summary>
    public const float ClearRadius = 11f;

    /// <summary>Until this far from the centre a car that has left still takes no notice of the cars waiting at the junction's mouths.</summary>
    public const float MouthRadius = 20f;

    /// <summary>How far out along the lanes in a car counts as queued for the junction: the car at its edge and one or two behind.</summary>
    public const float QueueReach = MouthRadius * 1.5f;

    /// <summary>The road out has no room while a car stands on it within a bus's length of the junction's edge.</summary>
    public const float ExitRoom = 9f;

    /// <summary>Longer than any stop a car makes inside a junction on its own.</summary>
    public const float StalledSeconds = 12f;

    /// <summary>How far along the lane out a car coming the wrong way keeps a car from turning in.</summary>
    public const float OncomingReach = 45f;

    // The line a car going round takes lies this far toward the road's middle from the lane's.
    private const float BoxEdge = 6f, RoomHeight = 0.8f, StandingMetresPerSecond = 1f, InnerSide = 1.5f, LaneWidth = 3f;

    public string Id = "";
    public TrafficMovement[] Movements = [];

    private struct Claim
    {
        public Server_Vehicle_TrafficHandler Car;
        public TrafficMovement Movement;
        public long Ticket;
        public bool Inside;
        public bool WaitsForRoom;
        public Body? Body;
        public double MovedAt;
    }

    private readonly List<Claim> _claims = new(8);
    private long _tickets;
    private PhysicsWorld? _physics;

    protected override void OnBegin() => _physics = PhysicsWorld.Of(Engine);

    /// <summary>Cars inside now or waiting to enter.</summary>
    public int Claims => _claims.Count;

    /// <summary>
    /// Asks for <paramref name="movement"/> for <paramref name="car"/>, queueing it on the first
    /// ask; true once it may go (it is then inside until <see cref="Leave"/>).
    /// </summary>
    public bool Enter(Server_Vehicle_TrafficHandler car, TrafficMovement movement)
    {
        int mine = IndexOf(car);
        if (mine < 0)
        {
            _claims.Add(new Claim { Car = car, Movement = movement, Ticket = ++_tickets, Body = car.Node.Get<Body>() });
            mine = _claims.Count - 1;
        }
        var claim = _claims[mine];
        if (claim.Inside) return true;
        claim.Movement = movement;
        _claims[mine] = claim;
        double now = Clock.Time;
        bool held = false;
        foreach (var other in _claims)
            held |= other.Car != car && other.Movement.ConflictsWith(movement) && Holds(other, claim, now);
        claim.WaitsForRoom = !held && (ExitBlockedBy(movement) ?? ComingAgainst(movement)) is not null;
        if (held || claim.WaitsForRoom)
        {
            _claims[mine] = claim;
            return false;
        }
        claim.Inside = true;
        claim.MovedAt = now;
        _claims[mine] = claim;
        return true;
    }

    /// <summary>Whether <paramref name="other"/>, on a way that crosses or merges with <paramref name="asking"/>'s, keeps it waiting.</summary>
    private static bool Holds(in Claim other, in Claim asking, double now) =>
        other.Inside ? now - other.MovedAt <= StalledSeconds : other.Ticket < asking.Ticket && !other.WaitsForRoom;

    /// <summary>Notes when each car inside was last seen moving.</summary>
    protected override void OnPhysicsStep()
    {
        double now = Clock.Time;
        for (int i = 0; i < _claims.Count; i++)
        {
            var c = _claims[i];
            if (!c.Inside || (c.Body is not null && c.Body.Velocity.LengthSquared() < StandingMetresPerSecond * StandingMetresPerSecond)) continue;
            c.MovedAt = now;
            _claims[i] = c;
        }
    }

    /// <summary>The car has left, or given up its place in the queue.</summary>
    public void Leave(Server_Vehicle_TrafficHandler car)
    {
        int i = IndexOf(car);
        if (i >= 0) _claims.RemoveAt(i);
    }

    /// <summary>What keeps <paramref name="car"/> waiting, for traces: the cars it waits for, or the road out.</summary>
    public string Explain(Server_Vehicle_TrafficHandler car)
    {
        int mine = IndexOf(car);
        if (mine < 0) return "no claim";
        var claim = _claims[mine];
        if (claim.Inside) return "inside";
        var why = new List<string>();
        double now = Clock.Time;
        foreach (var other in _claims)
            if (other.Car != car && other.Movement.ConflictsWith(claim.Movement) && Holds(other, claim, now))
                why.Add($"{other.Car.Node.Name}@{other.Car.NetId}{(other.Inside ? "(inside)" : "(earlier)")}");
        if (ExitBlockedBy(claim.Movement) is { } stands) why.Add($"no room out: {stands.Name} at ({stands.Position.X:F1},{stands.Position.Z:F1})");
        else if (ComingAgainst(claim.Movement) is { } coming) why.Add($"coming the wrong way on the road out: {coming.Name} at ({coming.Position.X:F1},{coming.Position.Z:F1})");
        return $"{Id}: " + string.Join(",", why);
    }

    private int IndexOf(Server_Vehicle_TrafficHandler car)
    {
        for (int i = 0; i < _claims.Count; i++) if (_claims[i].Car == car) return i;
        return -1;
    }

    /// <summary>
    /// Whether a car has its way through the junction (and has not left it) out along
    /// <paramref name="direction"/> into the lane through <paramref name="lane"/>.
    /// </summary>
    public bool TurnsInto(Vector3 lane, Vector3 direction)
    {
        foreach (var claim in _claims)
        {
            if (!claim.Inside || Vector3.Dot(claim.Movement.ExitDirection, direction) < 0.5f) continue;
            var d = claim.Movement.Exit.Position - lane;
            if (float.Abs(direction.X * d.Z - direction.Z * d.X) < LaneWidth) return true;
        }
        return false;
    }

    /// <summary>
    /// A car coming toward the junction in the lane out, out of its own lane (going round something
    /// parked, or a player on the wrong side), within <see cref="OncomingReach"/>: turning in, the
    /// car would meet it nose to nose. Null when there is none. Two rays run along the lane, one
    /// down its middle and one along its inner side, where a car going round drives.
    /// </summary>
    private SceneNode? ComingAgainst(TrafficMovement movement)
    {
        if (_physics is null || movement.ExitDirection == Vector3.Zero) return null;
        var centre = Node.Position;
        var exit = movement.Exit.Position;
        var dir = movement.ExitDirection;
        var side = new Vector3(-dir.Z, 0f, dir.X);
        float back = float.Max(0f, Vector3.Dot(exit - centre, dir) - BoxEdge);
        var from = exit - dir * back + new Vector3(0f, RoomHeight - exit.Y + centre.Y, 0f);
        return ComingAgainst(from, dir, exit, side) ?? ComingAgainst(from + side * InnerSide, dir, exit, side);
    }

    private SceneNode? ComingAgainst(Vector3 from, Vector3 dir, Vector3 exit, Vector3 side)
    {
        if (!_physics!.RayCast(from, dir, OncomingReach, out var hit)) return null;
        var root = hit.Node.Root;
        // Where the road bends the ray runs on across the other lane: only a car over this lane counts.
        if (!TrafficSensors.IsTagged(root) || Vector3.Dot(root.Forward, dir) > -0.5f || float.Abs(Vector3.Dot(root.Position - exit, side)) > LaneWidth) return null;
        bool comesRound = root.Get<Server_Vehicle_TrafficHandler>()?.Overtake.GoesRound == true;
        return comesRound || (root.Get<Body>() is { } body && Vector3.Dot(body.Velocity, dir) < -StandingMetresPerSecond) ? root : null;
    }

    /// <summary>The tagged body that stands on the road out between the junction's edge and a bus's length into it, or null.</summary>
    private SceneNode? ExitBlockedBy(TrafficMovement movement)
    {
        if (_physics is null || movement.ExitDirection == Vector3.Zero) return null;
        var centre = Node.Position;
        var exit = movement.Exit.Position;
        var dir = movement.ExitDirection;
        // Back along the road out to where the junction ends.
        float back = float.Max(0f, Vector3.Dot(exit - centre, dir) - BoxEdge);
        var from = exit - dir * back + new Vector3(0f, RoomHeight - exit.Y + centre.Y, 0f);
        if (!_physics.RayCast(from, dir, ExitRoom, out var hit)) return null;
        var root = hit.Node.Root;
        if (root.Tag is not (Server_Vehicle_TrafficHandler.TrafficVehicleTag or Server_Vehicle_TrafficHandler.PlayerTag)) return null;
        return root.Get<Body>() is { } body && body.Velocity.Length() < StandingMetresPerSecond ? root : null;
    }
}
