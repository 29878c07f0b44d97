using System.Numerics;
using Korvex.Net;
using Korvex.Physics;

namespace Korvex.Drive.Traffic;

/// <summary>
/// Keeps every client's copy of a traffic car on the server's car. The mirrored driving inputs
/// alone let each copy drift off on its own physics within seconds, so the server reports the
/// car's pose and velocities and the clients' copies, moved by game code rather than simulated,
/// follow them (<see cref="BodyFollower"/>): the reported velocities plus a pull toward the
/// reported pose carried forward from the time it held on the server.
/// </summary>
internal sealed class TrafficCarSync : Networked, INetworkedClass
{
    private readonly Replicated<Vector3> syncPos;
    private readonly Replicated<Quaternion> syncRot;
    private readonly Replicated<Vector3> syncVelocity;
    private readonly Replicated<Vector3> syncAngularVelocity;
    private BodyFollower? _follower;

    public TrafficCarSync()
    {
        syncPos = Replicate(NetCodecs.Vector, Vector3.Zero);
        syncRot = Replicate(NetCodecs.Rotation, new Quaternion(0f, 0f, 0f, 0f));
        syncVelocity = Replicate(NetCodecs.Vector, Vector3.Zero);
        syncAngularVelocity = Replicate(NetCodecs.Vector, Vector3.Zero);
    }

    public Body? CarBody;

    /// <summary>Per second: the share of the pose error removed each second, roughly.</summary>
    public float PositionGain = 4f;

    public float RotationGain = 4f;

    /// <summary>A copy further than this from where it should be jumps there.</summary>
    public float SnapDistance = 4f;

    /// <summary>This peer's copy follows the server (clients only; off, it runs on its own physics).</summary>
    public bool Correcting { get; private set; }

    public static int ClassChannel => 1;

    public static void RegisterNetworking(NetCatalog catalog) => catalog.RegisterClass<TrafficCarSync>(nameof(TrafficCarSync));

    /// <summary>Switches a client's copy between following the server and its own physics.</summary>
    public void SetCorrection(bool on)
    {
        if (IsServer || CarBody is null) return;
        Correcting = on;
        CarBody.Mode = on ? BodyMode.Driven : BodyMode.Simulated;
    }

    protected override void OnServerStart() => Report(); // the initial state clients get with the spawn

    protected override void OnClientStart()
    {
        if (!IsServer) SetCorrection(true);
    }

    // After the frame's physics steps and before the network sends: the pose the steps ended on.
    protected override void OnAfterFrame()
    {
        if (IsServer) Report();
    }

    private void Report()
    {
        if (CarBody is null) return;
        syncPos.Value = Node.Position;
        syncRot.Value = Node.Rotation;
        syncVelocity.Value = CarBody.Velocity;
        syncAngularVelocity.Value = CarBody.AngularVelocity;
    }

    protected override void OnPhysicsStep()
    {
        if (!Correcting || CarBody is null || IsServer) return;
        var reported = syncRot.Value;
        if (reported.LengthSquared() < 0.5f) return; // nothing reported yet
        var follower = _follower ??= new BodyFollower(CarBody);
        follower.PositionRate = PositionGain;
        follower.RotationRate = RotationGain;
        follower.SnapDistance = SnapDistance;
        // Reports are carried forward from the time they held on the server, not from their arrival.
        follower.ReportPose(syncPos.Value, reported, ReportedAt);
        follower.ReportMotion(syncVelocity.Value, syncAngularVelocity.Value);
        follower.Step(Clock.PhysicsTime, Clock.Delta);
    }
}
