using System.Numerics;
using Korvex.Net;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Multiplayer;

/// <summary>
/// Pose replication of a player vehicle: its owner reports position and rotation past a threshold
/// each physics step; every other peer blends its copy toward the last reported pose.
/// </summary>
public sealed class Client_Transform_Sync : Networked, INetworkedClass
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
        float dt = Clock.Delta;
        var target = syncRot;
        var current = CarTransform.Rotation;
        // The same orientation either sign: blend along the shorter arc.
        if (Quaternion.Dot(current, target) < 0f) target = Quaternion.Negate(target);
        var rotation = Quaternion.Normalize(Quaternion.Lerp(current, target, Math.Clamp(dt * RotationLerpRate, 0f, 1f)));
        var position = Vector3.Lerp(CarTransform.Position, syncPos, Math.Clamp(dt * PostionLerpRate, 0f, 1f));
        CarTransform.SetPose(position, rotation);
    }

    /// <summary>Degrees between two rotations; 0 when their dot product is above <see cref="SameRotationDot"/>.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float d = Quaternion.Dot(a, b);
        if (d > SameRotationDot) return 0f;
        return 2f * float.Acos(float.Min(float.Abs(d), 1f)) * Rotations.RadToDeg;
    }
}
