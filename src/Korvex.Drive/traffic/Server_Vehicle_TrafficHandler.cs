using Korvex.Net;
using Korvex.Physics;
using Korvex.Runtime.Scene;
using Korvex.Runtime.Timing;

namespace Korvex.Drive.Traffic;

/// <summary>
/// Drives one traffic car, on the server only: each physics step three forward rays look for
/// tagged cars, the drive wheels get full torque below the speed limit, the front wheels steer
/// toward the current waypoint, and the car moves on to a successor when it comes near. Slowing
/// for cars ahead and stopping (for a close car, or at a stop waypoint) are timed routines. Every
/// decision is mirrored to the clients' copies by remote call. What the rays saw is kept by
/// <see cref="TrafficSensors"/>; entering, holding at and leaving junctions by
/// <see cref="TrafficJunctionPass"/>, whose state is the driver's.
/// </summary>
internal sealed class Server_Vehicle_TrafficHandler : Networked, INetworkedClass
{
    public const uint RpcRemoteVehicleMoveId = 0x88F6C165;
    public const uint RpcRemoteStopVehicleId = 0x44317112;

    public const string TrafficVehicleTag = "TrafficVehicle";
    public const string PlayerTag = "Player";

    /// <summary>A waypoint nearer than this counts as reached; a tagged body nearer than this stops the car.</summary>
    public const float ArrivalDistance = 5f;

    /// <summary>A car that has just spawned (a player car standing on a start position) is given way to: stopped for this far off.</summary>
    public const float GiveWayDistance = 12f;

    /// <summary>A player car standing elsewhere (parked, say) is stopped for this far off, leaving room to go round it.</summary>
    public const float StandingGap = 9f;

    private const float SlowDownSpeed = 5f, SpeedAfterSlowDown = 30f, SqueezeGap = 2.5f, BackingSpeed = 5f, TouchSlack = 0.5f, LaneAheadNear = 3f;
    private const float SlowDownTime = 1f, ObstacleStopTime = 1f, StopNodeTime = 5f;

    public SceneNode? CurrentNode;
    public SceneNode? UsedSpawnPoint;
    public float MaxSteerAngle;
    public SuspensionWheel[] WheelColliders = new SuspensionWheel[4];
    public float MaxTorque = 800f;
    public float CurrentTorque;
    public float MaxBrakeTorque = 2150f;
    public float CurrentBrakeTorque;
    public float CurrentSpeed;
    public float MaxSpeed;
    public bool isBraking;
    public bool isSlowingDown;
    public float BrakeDistance;
    public SceneNode[] BackLights = [];
    public float SensorLength;
    public SceneNode? FrontMiddleSensor;
    public SceneNode? FrontLeftSensor;
    public SceneNode? FrontRightSensor;

    /// <summary>Development view of the sensor rays: one thin line per sensor, shown while <see cref="ShowSensors"/> is on.</summary>
    public SceneNode[] SensorLines = [];

    private PhysicsWorld? _physics;
    private bool _warnedNotServer;
    private SceneNode? _warnedNode;
    private SceneNode? _touched;
    private readonly Stack<TrafficDriverRoutine> _spareRoutines = new();
    private readonly TrafficJunctionPass _pass;

    /// <summary>Below this (km/h) a car counts as standing for the give-way rule.</summary>
    public const float StandingSpeed = 2f;

    public Server_Vehicle_TrafficHandler()
    {
        _pass = new TrafficJunctionPass(this);
        Overtake = new TrafficOvertake(this, _pass);
    }

    /// <summary>Sideways from its lane into the other one when going round what stands in its lane: short of the other lane's middle, so an oncoming car can squeeze by.</summary>
    public float PassOffset = 3.8f;

    /// <summary>Going round, or starting again after, what stands in the car's lane for long.</summary>
    public TrafficOvertake Overtake { get; }

    /// <summary>The spawner that placed the car; it finds the car a new start when it is taken off the road.</summary>
    internal Server_TrafficManager? Spawner { get; set; }

    /// <summary>What the three rays saw in the last pass.</summary>
    public TrafficSensors Rays { get; } = new();

    /// <summary>Where the car is on its way through the junctions.</summary>
    public TrafficDriverState DriverState => _pass.State;

    /// <summary>Whether the car stands at the last waypoint before a junction until its way through is free.</summary>
    public bool IsHeldAtJunction => _pass.IsHeld;

    /// <summary>What keeps the car at a junction's edge, for traces; empty when it is not held.</summary>
    public string JunctionWait => _pass.Explain();

    /// <summary>Whether the car has its way through a junction and has not yet left it.</summary>
    public bool IsInJunction => _pass.IsInside;

    public static void RegisterNetworking(NetCatalog catalog)
    {
        catalog.RemoteCall<Server_Vehicle_TrafficHandler, RpcRemoteVehicleMoveMessage>();
        catalog.RemoteCall<Server_Vehicle_TrafficHandler, RpcRemoteStopVehicleMessage>();
        catalog.RegisterClass<Server_Vehicle_TrafficHandler>(nameof(Server_Vehicle_TrafficHandler));
    }

    /// <summary>Whether the sensor rays are drawn (a development aid; no effect on driving).</summary>
    public bool ShowSensors
    {
        get => SensorLines.Length > 0 && SensorLines[0].Shown;
        set
        {
            foreach (var line in SensorLines) line.Shown = value;
        }
    }

    /// <summary>Half the width and half the length of the car's body box (x, y), for telling whether it is in another car's way.</summary>
    public System.Numerics.Vector2 HalfSize { get; private set; } = PlayerHalfSize;

    // A player car's body is not known here: a family car's.
    private static readonly System.Numerics.Vector2 PlayerHalfSize = new(1f, 2.3f);

    protected override void OnBegin()
    {
        _physics = PhysicsWorld.Of(Engine);
        if (Node.FindChild("BodyCollider")?.Get<ColliderBox>() is { } box) HalfSize = new System.Numerics.Vector2(box.Size.X, box.Size.Z) / 2f;
        if (IsServer) CurrentNode = UsedSpawnPoint?.Get<Traffic_SpawnPoint>()?.FirstNode;
    }

    protected override void OnPhysicsStep()
    {
        if (!IsServer) return;
        Sensors();
        VehicleMove();
        CheckForWayPoints();
        CheckJunction();
        Overtake.Step(Clock.FixedStep, _physics);
    }

    protected override void OnRemoved() => _pass.LetGo();

    /// <summary>Takes the car off the road and puts it on <paramref name="spawn"/>, at rest, heading for its first waypoint.</summary>
    public void StartAgain(SceneNode spawn)
    {
        _pass.LetGo();
        Overtake.Reset();
        UsedSpawnPoint = spawn;
        CurrentNode = spawn.Get<Traffic_SpawnPoint>()?.FirstNode;
        Node.Teleport(spawn.Position, spawn.Rotation);
        if (Node.Get<Body>() is { } body)
        {
            body.Velocity = System.Numerics.Vector3.Zero;
            body.AngularVelocity = System.Numerics.Vector3.Zero;
        }
    }

    // ---- Sensors ----------------------------------------------------------------------------

    /// <summary>The sensor pass: a tagged body seen slows the car, a near one stops it, unless it waits for this car.</summary>
    private void Sensors()
    {
        BrakeDistance = ArrivalDistance;
        Rays.Look(_physics, SensorLength, FrontMiddleSensor, FrontLeftSensor, FrontRightSensor);
        FeelTouched();
        if (Overtake.Squeezes) SqueezeBy(Overtake.Passing!);
        GiveWayToNewCars();
        for (int i = 0; i < TrafficSensors.Count; i++)
        {
            if (Rays.Seen(i) is not { } root) continue;
            // Going round it, it stands beside the way; one coming round is squeezed by below.
            if (root == Overtake.Passing) continue;
            // Backing away from a car met head on: what is ahead only gets further.
            if (Overtake.BacksOff) continue;
            // Head on with a car going round something, neither takes the ring's way: they would meet.
            if (root.Get<Server_Vehicle_TrafficHandler>() is { } other
                && ((DriverState != TrafficDriverState.Passing && other.DriverState != TrafficDriverState.Passing && TrafficSensors.GivesWay(other, this)) || _pass.IgnoresAtMouth(other))) continue;
            isSlowingDown = true;
            RunRoutine(SlowDownVehicle(SlowDownTime).GetEnumerator());
            float brakeAt = root.Tag != PlayerTag || !TrafficSensors.Stands(root) ? BrakeDistance
                : TrafficSensors.OnStart(root, Net.StartPoints) ? GiveWayDistance
                : InLaneAhead(root) ? StandingGap : BrakeDistance;
            if (Rays.Distance(i) < brakeAt && !isBraking)
            {
                isBraking = true;
                RunRoutine(StopVehicle(ObstacleStopTime, false).GetEnumerator());
            }
        }
    }

    /// <summary>
    /// Keeping right for a car that comes the other way round something: at a crawl until past it,
    /// braking while that car is in its way and near (or this one still runs faster than a crawl),
    /// so the two never meet nose to nose. The rays lose it aslant: where it is counts, not what they saw.
    /// </summary>
    private void SqueezeBy(SceneNode passer)
    {
        // The slow-down's limit without its coasting: the car crawls on toward the kerb.
        RunRoutine(SlowDownVehicle(SlowDownTime).GetEnumerator());
        if (isBraking || !InPath(passer) || (CurrentSpeed <= SlowDownSpeed && GapTo(passer) >= SqueezeGap)) return;
        isBraking = true;
        RunRoutine(StopVehicle(ObstacleStopTime, false).GetEnumerator());
    }

    /// <summary>Metres from this car's front to the nearest end of <paramref name="body"/> along its heading (roughly: boxes, not corners).</summary>
    private float GapTo(SceneNode body)
    {
        var half = body.Get<Server_Vehicle_TrafficHandler>()?.HalfSize ?? PlayerHalfSize;
        var forward = Node.Forward;
        float reach = float.Abs(System.Numerics.Vector3.Dot(body.Forward, forward)) * half.Y + float.Abs(System.Numerics.Vector3.Dot(body.Right, forward)) * half.X;
        return System.Numerics.Vector3.Dot(body.Position - Node.Position, forward) - HalfSize.Y - reach;
    }

    /// <summary>Whether <paramref name="body"/> stands ahead in the strip this car's width sweeps: driving on would hit it.</summary>
    public bool InPath(SceneNode body) =>
        TrafficSensors.InPath(Node, HalfSize.X, body, body.Get<Server_Vehicle_TrafficHandler>()?.HalfSize ?? PlayerHalfSize);

    /// <summary>
    /// A car pressed against another sees nothing of it, its rays starting inside it: the car it
    /// bumped into counts as seen right ahead while the two still touch and it is in the way.
    /// </summary>
    private void FeelTouched()
    {
        if (_touched is not { } other) return;
        var half = other.Get<Server_Vehicle_TrafficHandler>()?.HalfSize ?? PlayerHalfSize;
        if (!other.IsLive || System.Numerics.Vector3.Distance(Node.Position, other.Position) > HalfSize.Y + float.Max(half.X, half.Y) + TouchSlack || !InPath(other))
        {
            _touched = null;
            return;
        }
        Rays.Feel(other);
    }

    protected override void OnContactBegan(Contact contact)
    {
        var root = contact.Other.Root;
        if (IsServer && root != Node && TrafficSensors.IsTagged(root)) _touched = root;
    }

    /// <summary>Stops for a car that has just spawned on a start position ahead, which the straight rays miss on a bend.</summary>
    private void GiveWayToNewCars()
    {
        if (isBraking || FrontMiddleSensor is not { } sensor) return;
        var root = Rays.LookTowardStarts(_physics, sensor, Net.StartPoints, GiveWayDistance);
        if (root is null || root == Overtake.Passing) return;
        isSlowingDown = true;
        RunRoutine(SlowDownVehicle(SlowDownTime).GetEnumerator());
        isBraking = true;
        RunRoutine(StopVehicle(ObstacleStopTime, false).GetEnumerator());
    }

    /// <summary>Whether <paramref name="body"/> is ahead of this car and in its way, not beside its lane (in the other one, say).</summary>
    public bool InLaneAhead(SceneNode body) => TrafficSensors.InWayAhead(Node.Position, LaneAhead, body);

    /// <summary>
    /// Which way the car's lane runs ahead (level, unit): toward its waypoint, unless that is close.
    /// Just out of a turn the car still points aslant, and a car parked in the other lane would
    /// seem to stand in its own.
    /// </summary>
    public System.Numerics.Vector3 LaneAhead
    {
        get
        {
            var to = (CurrentNode?.Position ?? Node.Position) - Node.Position;
            to.Y = 0f;
            if (to.LengthSquared() > LaneAheadNear * LaneAheadNear) return System.Numerics.Vector3.Normalize(to);
            var forward = Node.Forward;
            forward.Y = 0f;
            return forward.LengthSquared() > 1e-8f ? System.Numerics.Vector3.Normalize(forward) : Korvex.Runtime.Maths.Axes.Forward;
        }
    }

    // ---- Driving ----------------------------------------------------------------------------

    /// <summary>Torque below the speed limit unless slowing or stopping, steering toward the current waypoint; mirrored to every client.</summary>
    public void VehicleMove()
    {
        if (!Net.IsServerActive)
        {
            // Once per car: a caller stuck in a loop must not flood the log.
            if (!_warnedNotServer) Log.Warning("[Server] function 'System.Void Server_Vehicle_TrafficHandler::VehicleMove()' called on client", this);
            _warnedNotServer = true;
            return;
        }
        var speedWheel = WheelColliders[2];
        CurrentSpeed = speedWheel.Radius * 2f * float.Pi * speedWheel.Rpm * 60f / 1000f;
        CurrentTorque = Overtake.BacksOff ? (CurrentSpeed > -BackingSpeed ? -MaxTorque : 0f)
            : CurrentSpeed < MaxSpeed && !isBraking && !isSlowingDown && !_pass.IsHeld && !Overtake.Yields ? MaxTorque : 0f;
        WheelColliders[2].MotorTorque = CurrentTorque;
        WheelColliders[3].MotorTorque = CurrentTorque;
        // Backing off, it lets go of any stop still running: the brakes would hold it nose to nose.
        if (Overtake.BacksOff && CurrentBrakeTorque > 0f) ReleaseBrakes();

        float steer = 0f;
        if (CurrentNode is not null)
        {
            var v = Node.ToLocalPoint(Overtake.Aim(CurrentNode.Position));
            float length = v.Length();
            if (length > 0f) steer = v.X / length * MaxSteerAngle;
        }
        WheelColliders[0].SteerAngle = steer;
        WheelColliders[1].SteerAngle = steer;
        RpcRemoteVehicleMove(CurrentTorque, steer);
    }

    private void CheckForWayPoints()
    {
        // Backing off, it is going the other way.
        if (CurrentNode is null || _pass.IsHeld || Overtake.BacksOff) return;
        if (System.Numerics.Vector3.Distance(Node.Position, Overtake.Reach(CurrentNode.Position)) < ArrivalDistance && !isBraking) GetNextNode();
    }

    /// <summary>At a stop waypoint: a stop of 5 s, then a successor; elsewhere a successor at once.</summary>
    public void GetNextNode()
    {
        if (CurrentNode?.Get<Traffic_Node>() is not { } node)
        {
            WarnBadNode("carries no waypoint");
            return;
        }
        if (node.Stop)
        {
            isBraking = true;
            RunRoutine(StopVehicle(StopNodeTime, true).GetEnumerator());
        }
        else
        {
            MoveOn(node);
        }
    }

    /// <summary>Heads for a successor of <paramref name="node"/>, unless it leads into a junction whose way is not free yet: then the car holds here.</summary>
    private void MoveOn(Traffic_Node node)
    {
        var next = PickNext(node);
        if (!_pass.MayGoOn(CurrentNode, next))
        {
            if (!isBraking) BeginStop();
            return;
        }
        CurrentNode = next;
    }

    /// <summary>Asks again for the way the car holds for; lets go of the junction once the car is out of it.</summary>
    private void CheckJunction()
    {
        if (!_pass.Step(out var next)) return;
        CurrentNode = next;
        // A stop still running (a car seen close) lets go of the brakes when it ends.
        if (!isBraking) ReleaseBrakes();
    }

    /// <summary>A successor chosen uniformly by the engine's shared generator; the same waypoint when there is none.</summary>
    private SceneNode? PickNext(Traffic_Node node)
    {
        if (node.NextNodes.Count == 0)
        {
            WarnBadNode("has no successors");
            return CurrentNode;
        }
        return node.NextNodes[Engine.Random.Range(0, node.NextNodes.Count)];
    }

    private void WarnBadNode(string what)
    {
        // The graph is scene data and expected whole; a broken waypoint holds the car there, said once.
        if (_warnedNode == CurrentNode) return;
        _warnedNode = CurrentNode;
        Log.Warning($"traffic waypoint '{CurrentNode?.Name}' {what}: the car stays on it", this);
    }

    // ---- Routines ---------------------------------------------------------------------------

    /// <summary>Limits the speed to 5 for a while; its end frees the car and sets the limit to 30, whatever other slow-downs still wait.</summary>
    public IEnumerable<Wait> SlowDownVehicle(float SlowDownTime) => Routine(stop: false, SlowDownTime, setNextNode: false);

    /// <summary>Brakes every wheel with the brake lights on for a while, optionally moving on to a successor, then lets go.</summary>
    public IEnumerable<Wait> StopVehicle(float WaitTime, bool SetNextNode) => Routine(stop: true, WaitTime, SetNextNode);

    private TrafficDriverRoutine Routine(bool stop, float seconds, bool setNextNode) =>
        (_spareRoutines.Count > 0 ? _spareRoutines.Pop() : new TrafficDriverRoutine(this)).Set(stop, seconds, setNextNode);

    internal void Recycle(TrafficDriverRoutine routine) => _spareRoutines.Push(routine);

    internal void BeginSlowDown() => MaxSpeed = SlowDownSpeed;

    internal void EndSlowDown()
    {
        isSlowingDown = false;
        MaxSpeed = SpeedAfterSlowDown;
    }

    internal void BeginStop()
    {
        CurrentBrakeTorque = MaxBrakeTorque;
        ApplyBrakes(CurrentBrakeTorque);
        ShowBackLights(true);
        RpcRemoteStopVehicle(CurrentBrakeTorque, true);
    }

    internal void EndStop(bool setNextNode)
    {
        if (setNextNode && CurrentNode?.Get<Traffic_Node>() is { } node) MoveOn(node);
        isBraking = false;
        // Held at a junction: the brakes stay on until the way is free.
        if (_pass.IsHeld) return;
        ReleaseBrakes();
    }

    private void ReleaseBrakes()
    {
        ShowBackLights(false);
        CurrentBrakeTorque = 0f;
        ApplyBrakes(0f);
        RpcRemoteStopVehicle(0f, false);
    }

    // ---- Remote calls -----------------------------------------------------------------------

    public void RpcRemoteVehicleMove(float torque, float steer) => this.RemoteCall(new RpcRemoteVehicleMoveMessage(torque, steer));

    public void RpcRemoteStopVehicle(float brakeTorque, bool BackLight) => this.RemoteCall(new RpcRemoteStopVehicleMessage(brakeTorque, BackLight));

    internal void ApplyDrive(float torque, float steer)
    {
        WheelColliders[2].MotorTorque = torque;
        WheelColliders[3].MotorTorque = torque;
        WheelColliders[0].SteerAngle = steer;
        WheelColliders[1].SteerAngle = steer;
    }

    internal void ApplyBrakes(float torque)
    {
        foreach (var wheel in WheelColliders) wheel.BrakeTorque = torque;
    }

    internal void ShowBackLights(bool on)
    {
        foreach (var light in BackLights) light.Shown = on;
    }
}
