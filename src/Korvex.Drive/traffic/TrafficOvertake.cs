using System.Numerics;
using Korvex.Physics;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Traffic;

/// <summary>
/// Keeps a traffic car from waiting for good behind something that stands in its lane and is not
/// traffic (a parked player): after <see cref="WaitSeconds"/> it goes round in the other lane when
/// that is clear (or simply drives by what stands beside its lane, which its rays saw aslant), and after <see cref="RespawnSeconds"/>, where no player can see it, it is taken
/// off the road and starts again at a free spawn point. Queues of traffic sort themselves out
/// through the junctions and the give-way rule; this is only for what traffic cannot wait out.
/// </summary>
internal sealed class TrafficOvertake
{
    /// <summary>Standing this long behind it, the car goes round.</summary>
    public const float WaitSeconds = 6f;

    /// <summary>Standing this long behind it without a chance to go round, the car is taken off the road where no one sees it.</summary>
    public const float RespawnSeconds = 20f;

    /// <summary>The other lane must be empty this far ahead.</summary>
    public const float ClearAhead = 60f;

    /// <summary>A pass ends this far past the body gone round.</summary>
    public const float PassedBy = 10f;

    /// <summary>Standing this long nose to nose with a car coming the other way, the car going round backs off.</summary>
    public const float BackOffAfter = 2f;

    // A pass that has not got by in this time gives up (the body moved with it, say). Backing off
    // lasts at most BackOffSeconds and goes no further back than BackedOff short of where the car pulled out.
    private const float SqueezeOffset = 1.6f, PullOutAhead = 2f, PulledOut = 0.7f, GiveUpSeconds = 40f, LaneHeight = 0.8f, RetrySeconds = 5f;
    private const float BackOffSeconds = 6f, BackedOff = 1f, HeadOnCosine = -0.5f, BackInLane = 0.8f, YieldSeconds = 6f;
    private const int LookAheadHops = 8;

    private readonly Server_Vehicle_TrafficHandler _car;
    private readonly TrafficJunctionPass _pass;
    private Vector3 _across, _along, _from;
    private float _passingFor, _offset, _noseToNose, _backingFor;
    private bool _returning, _yielding;

    public TrafficOvertake(Server_Vehicle_TrafficHandler car, TrafficJunctionPass pass)
    {
        _car = car;
        _pass = pass;
    }

    /// <summary>The body the car is going round, while it passes.</summary>
    public SceneNode? Passing { get; private set; }

    /// <summary>Whether the car keeps right for one coming the other way round something (rather than going round itself).</summary>
    public bool Squeezes => Passing is not null && _offset < 0f && !_returning;

    /// <summary>Whether the car goes round what stands in its lane, out in the other one (or on its way back from it).</summary>
    public bool GoesRound => Passing is not null && _offset > 0f;

    /// <summary>
    /// Whether the car, met nose to nose while going round, backs toward where it pulled out so
    /// that the car in its own lane has room to keep right and get by; then it goes on round.
    /// </summary>
    public bool BacksOff { get; private set; }

    /// <summary>Backed off, whether the car stands until the car it met has gone by.</summary>
    public bool Yields => _yielding;

    /// <summary>How long the car has stood behind a standing body that is not traffic.</summary>
    public float Waited { get; private set; }

    /// <summary>Where the car steers for <paramref name="waypoint"/>: the same place in the other lane while it goes round.</summary>
    /// <summary>Where <paramref name="waypoint"/> counts as reached: the same place in the other lane while the car goes round.</summary>
    public Vector3 Reach(Vector3 waypoint) => Passing is null || _returning ? waypoint : waypoint + _across * _offset;

    public Vector3 Aim(Vector3 waypoint)
    {
        if (Passing is not { } body || _offset == 0f) return waypoint;
        // Backing, the rear is steered for where it pulled out, back toward its own lane.
        if (BacksOff) return _from;
        if (_returning) return waypoint;
        // Out first, at full lock from close behind it, then on along the other lane (or over to the kerb).
        var at = _car.Node.Position;
        if (Vector3.Dot(at - _from, _across) / _offset < PulledOut && Vector3.Dot(at - body.Position, _along) < 0f)
            return at + _along * PullOutAhead + _across * _offset;
        return waypoint + _across * _offset;
    }

    /// <summary>Each physics step, after the car's driving.</summary>
    public void Step(float seconds, PhysicsWorld? physics)
    {
        if (Passing is { } body)
        {
            _passingFor += seconds;
            if (BacksOff)
            {
                // Back as far as where it pulled out, until the car in its way has room to get by.
                _backingFor += seconds;
                if (_backingFor > BackOffSeconds || Vector3.Dot(_car.Node.Position - _from, _along) < BackedOff || !HeadOnInPath())
                {
                    BacksOff = false;
                    _yielding = true;
                    _backingFor = BackOffSeconds;
                }
                return;
            }
            // Backed off, it waits there until the car it met has gone by, rather than meet it again.
            if (_yielding)
            {
                _backingFor += seconds;
                if (SeesHeadOn() && _backingFor < BackOffSeconds + YieldSeconds) return;
                _yielding = false;
            }
            _noseToNose = GoesRound && MetHeadOn() ? _noseToNose + seconds : 0f;
            if (_noseToNose > BackOffAfter)
            {
                BacksOff = true;
                _backingFor = 0f;
                return;
            }
            // Past it, the car heads back into its lane; the pass ends once it is there.
            if (Vector3.Dot(_car.Node.Position - body.Position, _along) > PassedBy) _returning = true;
            // Given up (the body moved with it, say), it heads back too; it is not left out of its lane.
            if (_passingFor > GiveUpSeconds) _returning = true;
            if ((_returning && float.Abs(Vector3.Dot(_car.Node.Position - _from, _across)) < BackInLane)
                || !body.IsLive || body.IsRemoved || _passingFor > GiveUpSeconds * 2f || _car.DriverState != TrafficDriverState.Passing) End();
            return;
        }
        var blocker = StandingBlocker(out bool headOn);
        Waited = blocker is not null && float.Abs(_car.CurrentSpeed) < Server_Vehicle_TrafficHandler.StandingSpeed ? Waited + seconds : 0f;
        if (blocker is null) return;
        if (headOn)
        {
            // Met head on by a car going round something in this lane: this one keeps right at once and squeezes by.
            Begin(blocker, -SqueezeOffset);
            return;
        }
        if (Waited < WaitSeconds) return;
        if (_car.DriverState is TrafficDriverState.Lane or TrafficDriverState.JustLeft && physics is not null)
        {
            // Beside its lane (in the other one, on the pavement) it is only driven by.
            bool inLane = _car.InLaneAhead(blocker);
            if (!inLane || RoomToPass(blocker, physics))
            {
                Begin(blocker, inLane ? _car.PassOffset : 0f);
                return;
            }
        }
        if (Waited < RespawnSeconds || _car.Spawner is not { } spawner) return;
        // Where a player could see it, the car waits on; it asks again a little later.
        if (!spawner.StartAgain(_car)) Waited = RespawnSeconds - RetrySeconds;
    }

    /// <summary>The car is back at a spawn point: nothing to go round, nothing waited for.</summary>
    public void Reset()
    {
        Passing = null;
        BacksOff = false;
        _yielding = false;
        _returning = false;
        _noseToNose = 0f;
        Waited = 0f;
    }

    /// <summary>Two going round head on would both back off and meet again: the one with the lower network id keeps its way.</summary>
    private bool BacksOffFirst(SceneNode other) =>
        other.Get<Server_Vehicle_TrafficHandler>() is { Overtake.GoesRound: true } passer && passer.NetId > _car.NetId;

    /// <summary>Whether the car stands with a car that comes the other way in its path: neither can drive on.</summary>
    private bool MetHeadOn() => float.Abs(_car.CurrentSpeed) < Server_Vehicle_TrafficHandler.StandingSpeed && HeadOnInPath();

    /// <summary>Whether a ray sees a car that comes the other way, in its path or not.</summary>
    private bool SeesHeadOn()
    {
        for (int i = 0; i < TrafficSensors.Count; i++)
            if (_car.Rays.Seen(i) is { } root && root != Passing && Vector3.Dot(root.Forward, _car.Node.Forward) < HeadOnCosine) return true;
        return false;
    }

    private bool HeadOnInPath()
    {
        for (int i = 0; i < TrafficSensors.Count; i++)
            if (_car.Rays.Seen(i) is { } root && root != Passing && Vector3.Dot(root.Forward, _car.Node.Forward) < HeadOnCosine && _car.InPath(root) && !BacksOffFirst(root)) return true;
        return false;
    }

    /// <summary>What a ray saw that stands and is not traffic, or a car coming head on round something (<paramref name="headOn"/>); null when neither.</summary>
    private SceneNode? StandingBlocker(out bool headOn)
    {
        headOn = false;
        for (int i = 0; i < TrafficSensors.Count; i++)
        {
            if (_car.Rays.Seen(i) is not { } root) continue;
            if (root.Get<Server_Vehicle_TrafficHandler>() is { Overtake.GoesRound: true } passer
                && Vector3.Dot(passer.Node.Forward, _car.Node.Forward) < -0.5f && _car.DriverState is TrafficDriverState.Lane or TrafficDriverState.JustLeft)
            {
                headOn = true;
                return root;
            }
            if (root.Tag != Server_Vehicle_TrafficHandler.PlayerTag) continue;
            if (TrafficSensors.Stands(root)) return root;
        }
        return null;
    }

    /// <summary>
    /// Whether the car may go round <paramref name="blocker"/>: no stop or junction before it is
    /// past, and nothing in the other lane ahead.
    /// </summary>
    private bool RoomToPass(SceneNode blocker, PhysicsWorld physics)
    {
        var along = Flat(_car.Node.Forward);
        var at = _car.Node.Position;
        float reach = Vector3.Dot(blocker.Position - at, along) + PassedBy + Server_Vehicle_TrafficHandler.ArrivalDistance;
        var node = _car.CurrentNode;
        for (int hops = 0; node is not null && hops < 8 && Vector3.Dot(node.Position - at, along) < reach; hops++)
        {
            if (node.Get<Traffic_Node>() is not { } waypoint || waypoint.Stop || node.Get<TrafficJunctionGate>() is not null || waypoint.NextNodes.Count != 1) return false;
            node = waypoint.NextNodes[0];
        }
        var across = new Vector3(-along.Z, 0f, along.X);
        var lane = at + across * _car.PassOffset;
        if (TurnsInAhead(node, at, along, lane)) return false;
        lane.Y = blocker.Position.Y + LaneHeight - 0.5f;
        return !(physics.RayCast(lane, along, ClearAhead, out var hit) && TrafficSensors.IsTagged(hit.Node.Root));
    }

    /// <summary>
    /// Whether, at the next junction along the lane from <paramref name="node"/> (within
    /// <see cref="ClearAhead"/>), a car has its way out into the other lane, toward the car: not yet in
    /// that lane, the ray along it misses it, and it would come head on.
    /// </summary>
    private static bool TurnsInAhead(SceneNode? node, Vector3 at, Vector3 along, Vector3 lane)
    {
        for (int hops = 0; node is not null && hops < LookAheadHops && Vector3.Dot(node.Position - at, along) < ClearAhead; hops++)
        {
            if (node.Get<TrafficJunctionGate>() is { Movements: [var way, ..] }) return way.Junction.TurnsInto(lane, -along);
            if (node.Get<Traffic_Node>() is not { NextNodes: [var next] }) return false;
            node = next;
        }
        return false;
    }

    private void Begin(SceneNode blocker, float offset)
    {
        _offset = offset;
        _along = Flat(_car.Node.Forward);
        _across = new Vector3(-_along.Z, 0f, _along.X);
        _from = _car.Node.Position;
        Passing = blocker;
        _passingFor = 0f;
        Waited = 0f;
        _pass.BeginPassing();
    }

    private void End()
    {
        Passing = null;
        BacksOff = false;
        _yielding = false;
        _returning = false;
        _noseToNose = 0f;
        _pass.EndPassing();
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }
}
