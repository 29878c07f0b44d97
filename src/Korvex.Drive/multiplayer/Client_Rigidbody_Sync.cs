using System.Numerics;
using Korvex.Net;
using Korvex.Physics;

namespace Korvex.Drive.Multiplayer;

/// <summary>
/// Velocity replication of a player vehicle: its owner reports the body's velocities every physics
/// step; every other peer blends its copy's velocities toward the last reported ones. A copy's
/// body is driven by code: the pose sync's follower moves it with these velocities and the pose blend.
/// </summary>
internal sealed class Client_Rigidbody_Sync : Networked, INetworkedClass
{
    public const uint CmdProvideVelocityToServerId = 0x5389847B;

    private readonly Replicated<Vector3> _syncVelocity;
    private readonly Replicated<Vector3> _syncAngularVelocity;
    public Body? CarBody;
    public float Smoothingfactor = 20f;

    public Client_Rigidbody_Sync()
    {
        _syncVelocity = Replicate(NetCodecs.Vector, Vector3.Zero);
        _syncAngularVelocity = Replicate(NetCodecs.Vector, Vector3.Zero);
    }

    public Vector3 syncVelocity
    {
        get => _syncVelocity.Value;
        set => _syncVelocity.Value = value;
    }

    public Vector3 syncAngularVelocity
    {
        get => _syncAngularVelocity.Value;
        set => _syncAngularVelocity.Value = value;
    }

    /// <summary>State and the velocity reports go on the sequenced channel: each supersedes the last.</summary>
    public static int ClassChannel => 1;

    public override float SendInterval => 0.02f;

    public static void RegisterNetworking(NetCatalog catalog)
    {
        catalog.Command<Client_Rigidbody_Sync, CmdProvideVelocityToServerMessage>();
        catalog.RegisterClass<Client_Rigidbody_Sync>(nameof(Client_Rigidbody_Sync));
    }

    public void CmdProvideVelocityToServer(Vector3 vel, Vector3 avel) => this.Command(new CmdProvideVelocityToServerMessage(vel, avel));

    /// <summary>A copy that another peer drives moves only by what is set on it, never by this peer's simulation.</summary>
    protected override void OnClientStart()
    {
        if (CarBody is not null) CarBody.Mode = IsLocalPlayer ? BodyMode.Simulated : BodyMode.Driven;
    }

    protected override void OnPhysicsStep()
    {
        AssignVelocity();
        AssignAngularVelocity();
        TransmitVelocity();
    }

    private bool IsCopy => !IsLocalPlayer && CarBody is not null && (IsClient || IsServer);

    /// <summary>A copy's velocities, blended toward the replicated ones; the pose sync's follower moves the body with them.</summary>
    public Vector3 CarriedVelocity { get; private set; }

    public Vector3 CarriedAngularVelocity { get; private set; }

    private BodyFollower? _follower;
    private bool _lookedForFollower;

    private void AssignVelocity()
    {
        if (!IsCopy) return;
        CarriedVelocity = Vector3.Lerp(CarriedVelocity, syncVelocity, Math.Clamp(Clock.Delta * Smoothingfactor, 0f, 1f));
        Hand();
    }

    private void AssignAngularVelocity()
    {
        if (!IsCopy) return;
        CarriedAngularVelocity = Vector3.Lerp(CarriedAngularVelocity, syncAngularVelocity, Math.Clamp(Clock.Delta * Smoothingfactor, 0f, 1f));
        Hand();
    }

    /// <summary>Gives the carried velocities to the follower; a copy without pose sync takes them itself.</summary>
    private void Hand()
    {
        if (!_lookedForFollower)
        {
            _follower = Node.Get<Client_Transform_Sync>()?.Follower;
            _lookedForFollower = _follower is not null || Node.Get<Client_Transform_Sync>() is null;
        }
        if (_follower is not null) _follower.ReportMotion(CarriedVelocity, CarriedAngularVelocity);
        else
        {
            CarBody!.Velocity = CarriedVelocity;
            CarBody.AngularVelocity = CarriedAngularVelocity;
        }
    }

    private void TransmitVelocity()
    {
        if (!Net.IsClientActive || !IsLocalPlayer || CarBody is null) return;
        CmdProvideVelocityToServer(CarBody.Velocity, CarBody.AngularVelocity);
    }
}
