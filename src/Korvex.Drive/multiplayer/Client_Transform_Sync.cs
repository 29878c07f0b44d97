using System.Numerics;
using Korvex.Net;
using Korvex.Physics;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Multiplayer;

/// <summary>
/// Pose replication of a player vehicle: its owner reports position and rotation past a threshold
/// each physics step; every other peer moves its copy toward the last reported pose carried
/// forward to now (see <see cref="Follower"/>).
/// </summary>
internal sealed class Client_Transform_Sync : Networked, INetworkedClass
{
    public const uint CmdProvidePositionToServerId = 0x569E6E66;
    public const uint CmdProvideRotationToServerId = 0x8787BFBB;

    /// <summary>Rotations closer than this (as a dot product) count as the same.</summary>
    public const float SameRotationDot = 0.999999f;

    private readonly Replicated<Vector3> _syncPos;
    private readonly Replicated<Quaternion> _syncRot;
    public SceneNode? CarTransform;
    public Vector3 lastpos;
    public Quaternion lastrot;
    public float PostionLerpRate = 20f;
    public float RotationLerpRate = 20f;
    public readonly float postreshold = 0.05f;
    public readonly float rottreshold = 0.05f;

    public Client_Transform_Sync()
    {
        _syncPos = Replicate(NetCodecs.Vector, Vector3.Zero);
        _syncRot = Replicate(NetCodecs.Rotation, new Quaternion(0f, 0f, 0f, 0f));
    }

    public Vector3 syncPos
    {
        get => _syncPos.Value;
        set => _syncPos.Value = value;
    }

    public Quaternion syncRot
    {
        get => _syncRot.Value;
        set => _syncRot.Value = value;
    }

    /// <summary>State and the pose reports go on the sequenced channel: each supersedes the last.</summary>
    public static int ClassChannel => 1;

    public static void RegisterNetworking(NetCatalog catalog)
    {
        catalog.Command<Client_Transform_Sync, CmdProvidePositionToServerMessage>();
        catalog.Command<Client_Transform_Sync, CmdProvideRotationToServerMessage>();
        catalog.RegisterClass<Client_Transform_Sync>(nameof(Client_Transform_Sync));
    }

    public void CmdProvidePositionToServer(Vector3 pos) => this.Command(new CmdProvidePositionToServerMessage(pos));

    public void CmdProvideRotationToServer(Quaternion rot) => this.Command(new CmdProvideRotationToServerMessage(rot));

    protected override void OnPhysicsStep()
    {
        TransmitPosition();
        TransmitRotation();
        LerpTransform();
    }

    private void TransmitPosition()
    {
        if (!Net.IsClientActive || !IsLocalPlayer || CarTransform is null) return;
        var p = CarTransform.Position;
        if (Vector3.Distance(p, lastpos) > postreshold)
        {
            CmdProvidePositionToServer(p);
            lastpos = CarTransform.Position;
        }
    }

    private void TransmitRotation()
    {
        if (!Net.IsClientActive || !IsLocalPlayer || CarTransform is null) return;
        var r = CarTransform.Rotation;
        if (Angle(r, lastrot) > rottreshold)
        {
            CmdProvideRotationToServer(r);
            lastrot = r;
        }
    }

    private void LerpTransform()
    {
        // Only a networked copy blends, and only once its owner has reported: before the first
        // report the replicated pose is all zero, which would drag the car to the origin.
        if (IsLocalPlayer || CarTransform is null || !(IsClient || IsServer) || syncRot == default) return;
        var follower = Follower;
        if (follower is null) return;
        if (syncPos != _fedPos || syncRot != _fedRot || ReportedAt != _fedAt)
        {
            _fedPos = syncPos;
            _fedRot = syncRot;
            _fedAt = ReportedAt;
            follower.ReportPose(syncPos, syncRot, ReportedAt);
        }
        follower.PositionRate = PostionLerpRate;
        follower.RotationRate = RotationLerpRate;
        // The velocities the copy carries come from its velocity sync; with that off, the pose blend alone moves it.
        if (_motion is not { Enabled: true }) follower.ReportMotion(Vector3.Zero, Vector3.Zero);
        follower.Step(Clock.PhysicsTime, Clock.Delta);
    }

    /// <summary>
    /// What moves this copy after the reports: the pose carried forward from the time it held by the
    /// replicated velocities, with the remaining error blended away at the two lerp rates (a share of
    /// Δt × rate per step, all of it once that reaches 1). Null while the car has no body.
    /// </summary>
    public BodyFollower? Follower
    {
        get
        {
            if (_follower is null && CarTransform?.Get<Body>() is { } body)
            {
                _follower = new BodyFollower(body);
                _motion = Node.Get<Client_Rigidbody_Sync>();
            }
            return _follower;
        }
    }

    private BodyFollower? _follower;
    private Client_Rigidbody_Sync? _motion;
    private Vector3 _fedPos;
    private Quaternion _fedRot;
    private double _fedAt = double.NaN;

    /// <summary>Degrees between two rotations; 0 when their dot product is above <see cref="SameRotationDot"/>.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float d = Quaternion.Dot(a, b);
        if (d > SameRotationDot) return 0f;
        return 2f * float.Acos(float.Min(float.Abs(d), 1f)) * Rotations.RadToDeg;
    }
}
