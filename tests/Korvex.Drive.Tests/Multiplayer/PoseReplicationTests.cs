/*
 * Checks when an owner reports its car's pose, how an update looks as bytes, and how the copy on
 * the other peer follows its owner. Each test starts from the constructor's connected pair, in
 * which both peers hold two vehicles, one of them their own, and have settled. The reporting tests
 * swap the car for a bare probe node, so only the test decides what there is to report. Others
 * write the sync values directly or drive with overridden input axes. Frames run on both peers
 * through Pump and Settle, or on the host alone through its engine.
 */
using System.Numerics;
using Korvex.Drive.Multiplayer;
using Korvex.Net;
using Korvex.Physics;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;
using static Korvex.Drive.Tests.Multiplayer.MultiplayerPeer;

namespace Korvex.Drive.Tests.Multiplayer;

/// <summary>Pose and velocity replication between a real host and client over UDP on 127.0.0.1.</summary>
public sealed class PoseReplicationTests : IDisposable
{
    private readonly MultiplayerPeer _host = Host("Hana");
    private readonly MultiplayerPeer _client;
    private readonly MultiplayerPeer[] _peers;

    public PoseReplicationTests()
    {
        // Field initializers run before this body, so the host already exists and can be joined.
        _client = Join(_host, "Ada");
        _peers = [_host, _client];
        // The tests ask for Own and CopyOf without waiting, so both cars must have arrived on both
        // peers, and each peer must know its own, before any test body runs.
        Assert.True(Pump(_peers, () => _peers.All(p => p.Vehicles.Count == 2 && p.Vehicles.Any(v => v.IsLocalPlayer))));
        Settle(_peers, 25);
    }

    public void Dispose()
    {
        _client.Dispose();
        _host.Dispose();
    }

    private static Client_Transform_Sync Pose(Client_Vehicle_Manager v) => v.Get<Client_Transform_Sync>()!;
    private static Client_Rigidbody_Sync Motion(Client_Vehicle_Manager v) => v.Get<Client_Rigidbody_Sync>()!;

    /// <summary>The host's own car reports a node that only the test moves.</summary>
    private Client_Transform_Sync HostReportingProbe(out SceneNode probe)
    {
        var sync = Pose(_host.Own);
        probe = _host.Engine.Create("Probe");
        sync.CarTransform = probe;
        // Movement is measured from these two baselines, so the probe's distance from the origin
        // is the distance moved since the last report.
        sync.lastpos = Vector3.Zero;
        sync.lastrot = Quaternion.Identity;
        // A marker the probe never takes: tests place it at the origin or along X, so finding (-1,
        // -1, -1) afterwards means no position was reported.
        sync.syncPos = new Vector3(-1f);
        sync.syncRot = Quaternion.Identity;
        return sync;
    }

    /// <summary>
    /// The limit is exclusive: 0.05 m leaves the marker in syncPos, while 0.0501 m replaces it with
    /// the probe's position.
    /// </summary>
    [Theory]
    [InlineData(0.05f, false)]
    [InlineData(0.0501f, true)]
    public void A_position_is_reported_only_past_5_cm(float moved, bool reported)
    {
        var sync = HostReportingProbe(out var probe);
        probe.Position = new Vector3(moved, 0f, 0f);
        _host.Engine.RunFrame(0.02f);
        Assert.Equal(reported ? probe.Position : new Vector3(-1f), sync.syncPos);
    }

    /// <summary>
    /// The two angles bracket the cut-off, which lies somewhere between 0.1 and 0.2 degrees.
    /// Smaller turns count as none.
    /// </summary>
    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(0.2f, true)]
    public void A_rotation_is_reported_only_past_the_cut_off(float degrees, bool reported)
    {
        var sync = HostReportingProbe(out var probe);
        probe.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, degrees * Rotations.DegToRad);
        _host.Engine.RunFrame(0.02f);
        Assert.Equal(reported ? probe.Rotation : Quaternion.Identity, sync.syncRot);
    }

    [Fact]
    public void The_angle_measure_has_its_cut_off_and_takes_either_sign_as_the_same_rotation()
    {
        var q = Quaternion.CreateFromAxisAngle(Axes.Up, 30f * Rotations.DegToRad);
        // The default quaternion is all zeros, so its dot product with q is 0. The arc cosine of 0
        // is 90 degrees, and doubling that half angle gives 180.
        Assert.Equal(180f, Client_Transform_Sync.Angle(q, default), 3);
        Assert.Equal(0f, Client_Transform_Sync.Angle(q, q));
        Assert.Equal(30f, Client_Transform_Sync.Angle(q, Quaternion.Identity), 2);
        // The other sign misses the cut-off by float rounding only: still far below the threshold.
        Assert.True(Client_Transform_Sync.Angle(q, Quaternion.Negate(q)) < 0.05f);
    }

    [Fact]
    public void The_first_step_of_an_owner_always_reports_its_rotation()
    {
        var sync = HostReportingProbe(out var probe);
        sync.lastrot = default;
        probe.Position = Vector3.Zero;
        _host.Engine.RunFrame(0.02f);
        Assert.Equal(Quaternion.Identity, sync.syncRot);
        // The probe stands exactly on the position baseline, so the marker stays. Position and
        // rotation are judged separately.
        Assert.Equal(new Vector3(-1f), sync.syncPos);
    }

    [Fact]
    public void An_update_of_only_the_rotation_or_only_the_angular_velocity_is_the_mask_2_and_that_value()
    {
        var pose = new Client_Transform_Sync();
        pose.syncRot = new Quaternion(0f, 0f, 0f, 1f);
        var w = new NetWriter();
        Assert.True(pose.Serialize(w, initial: false));
        // One mask byte, then X, Y, Z and W as four-byte floats, lowest byte first: 1.0 is
        // 0x3F800000 and so reads 0000803F. Only the second value was set, so only bit 2 is in the
        // mask and no position follows.
        Assert.Equal("02" + "00000000" + "00000000" + "00000000" + "0000803F", Convert.ToHexString(w.Span));

        var motion = new Client_Rigidbody_Sync();
        motion.syncAngularVelocity = new Vector3(1f, 0f, 0f);
        w = new NetWriter();
        Assert.True(motion.Serialize(w, initial: false));
        Assert.Equal("02" + "0000803F" + "00000000" + "00000000", Convert.ToHexString(w.Span));

        w = new NetWriter();
        Assert.True(new Client_Transform_Sync().Serialize(w, initial: true));
        // An initial state is written in full even when nothing was set: 3 position floats and 4
        // rotation floats of 4 bytes make 28, which leaves no room for a mask byte.
        Assert.Equal(28, w.Length);
    }

    [Fact]
    public void An_owner_is_never_moved_or_pushed_toward_the_replicated_values()
    {
        foreach (var owner in new[] { _host.Own, _client.Own })
        {
            var start = owner.Node.Position;
            // An offset of 40 m is far beyond the 0.1 m tolerance below, so even a small step
            // toward the replicated value would show.
            Pose(owner).syncPos = start + new Vector3(40f, 0f, 0f);
            Pose(owner).syncRot = Quaternion.CreateFromAxisAngle(Axes.Up, 1.5f);
            Motion(owner).syncVelocity = new Vector3(30f, 0f, 0f);
            Settle(_peers, 10);
            Assert.True(Vector3.Distance(start, owner.Node.Position) < 0.1f, $"{owner.Node.Name} moved from {start} to {owner.Node.Position}");
            Assert.True(owner.Vehicle_Body!.Velocity.Length() < 0.5f);
            Assert.Equal(BodyMode.Simulated, owner.Vehicle_Body.Mode);
        }
    }

    [Fact]
    public void A_copy_is_driven_by_code_and_takes_the_replicated_pose_at_once_when_the_factor_reaches_1()
    {
        // The owner reports a node that stands still, so no report of its own overwrites the test's values.
        Pose(_client.Own).CarTransform = _client.Engine.Create("Still");
        // The still node's own first report has to reach the host before the test writes its
        // values, or it would replace them.
        Settle(_peers, 10);
        var copy = _host.CopyOf(_client);
        Assert.Equal(BodyMode.Driven, copy.Vehicle_Body!.Mode);
        var pose = Pose(copy);
        // The factor is rate times frame time: 50 × 0.02 s = 1, so a single frame covers the whole
        // way to the target. The velocities are zeroed below so that nothing carries the copy past
        // it.
        pose.PostionLerpRate = pose.RotationLerpRate = 50f;
        Motion(copy).Smoothingfactor = 50f;
        var target = copy.Node.Position + new Vector3(3f, 0f, 2f);
        var turn = Quaternion.CreateFromAxisAngle(Axes.Up, 0.7f);
        pose.syncPos = target;
        pose.syncRot = turn;
        Motion(copy).syncVelocity = Motion(copy).syncAngularVelocity = Vector3.Zero;
        _host.Engine.RunFrame(0.02f);
        Assert.True(Vector3.Distance(target, copy.Node.Position) < 1e-3f, $"{copy.Node.Position} should be {target}");
        Assert.True(Client_Transform_Sync.Angle(turn, copy.Node.Rotation) < 0.5f);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_copy_follows_its_driving_owner_closely_at_any_frame_rate(int fps)
    {
        _client.Input.SetAxisOverride("Vertical", 1f);
        _host.Input.SetAxisOverride("Vertical", 1f);
        _host.Input.SetAxisOverride("Horizontal", 0.3f);
        var gaps = new List<float>();
        // The condition serves as a sampler: it records both gaps and returns false, so Pump never
        // stops early. With 3 × fps rounds, each case covers 3 seconds of driving.
        Pump(_peers, () =>
        {
            gaps.Add(Vector3.Distance(_client.Own.Node.Position, _host.CopyOf(_client).Node.Position));
            gaps.Add(Vector3.Distance(_host.Own.Node.Position, _client.CopyOf(_host).Node.Position));
            return false;
        }, rounds: 3 * fps, frameSeconds: 1f / fps);
        // Cars that stand still would have no gap to their copies, so the bound below means
        // something only if the car really drives.
        float speed = _client.Own.Vehicle_Body!.Velocity.Length();
        Assert.True(speed > 8f, $"the client's car should be under way, at {speed} m/s");
        // Reports travel every step but states leave every 0.1 s (pose) and 0.02 s (velocity): under a metre
        // behind. Real sockets on a busy machine can hold a datagram for a frame now and then, so the
        // bound is on the 90th percentile, not on the single worst frame.
        gaps.Sort();
        // The list must be sorted for this. With 180 gaps the index is (int)(0.9 × 179) = 161.
        float p90 = gaps[(int)(0.9f * (gaps.Count - 1))];
        Assert.True(p90 < 1.5f, $"copies strayed {p90} m from their owners (90th percentile; worst {gaps[^1]} m)");
    }
}
