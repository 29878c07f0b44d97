/*
 * Checks the maths behind a node's pose: Euler angles in degrees, conversion between local and
 * world space, reparenting and LookAt. The nodes are used without an engine, since poses depend
 * only on the node tree.
 */
using System.Numerics;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;

namespace Korvex.Runtime.Tests.Behaviour;

public class PoseTests
{
    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]    // yaw right: forward becomes +X
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]   // pitch down
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    public void Euler_angles_turn_forward_the_expected_way(float x, float y, float z, float fx, float fy, float fz)
    {
        var node = new SceneNode { EulerAngles = new Vector3(x, y, z) };
        Assert.True(Vector3.Distance(new Vector3(fx, fy, fz), node.Forward) < 1e-5f, node.Forward.ToString());
    }

    /// <summary>
    /// The pitches 10, 350 (that is, -10) and 45 lie within 90 degrees of level. Beyond that, a
    /// second set of angles gives the same rotation, so the input need not come back.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 359.5f, 0.5f)]
    [InlineData(45f, 270f, 180f)]
    public void Euler_angles_round_trip_in_zero_to_360(float x, float y, float z)
    {
        var e = Rotations.ToEuler(Rotations.FromEuler(x, y, z));
        Assert.Equal(x, e.X, 2);
        Assert.Equal(y, e.Y, 2);
        Assert.Equal(z, e.Z, 2);
    }

    [Fact]
    public void Points_convert_between_local_and_world_through_a_parent_chain()
    {
        var root = new SceneNode("Root") { LocalPosition = new Vector3(5, 0, 0), LocalScale = new Vector3(2, 2, 2) };
        root.EulerAngles = new Vector3(0, 90, 0);
        var child = root.AddChild("Child", new Vector3(0, 0, 1));
        // Scale, then turn, then move: (0, 0, 1) doubles to (0, 0, 2), yaw 90 makes it (2, 0, 0),
        // and the root's 5 gives (7, 0, 0).
        Assert.True(Vector3.Distance(new Vector3(7, 0, 0), child.Position) < 1e-5f);
        var p = new Vector3(1, 2, 3);
        Assert.True(Vector3.Distance(p, child.ToWorldPoint(child.ToLocalPoint(p))) < 1e-4f);

        child.SetParent(null, keepWorldPose: true);
        Assert.True(Vector3.Distance(new Vector3(7, 0, 0), child.Position) < 1e-5f);
        Assert.Equal(90f, child.EulerAngles.Y, 3);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target_and_pose_versions_move_with_ancestors()
    {
        var root = new SceneNode("Root");
        var eye = root.AddChild("Eye");
        eye.LookAt(new Vector3(0, 0, -10));
        // The target lies straight behind the default forward, so this is a full half turn.
        Assert.True(Vector3.Distance(-Axes.Forward, eye.Forward) < 1e-5f);
        int v = eye.PoseVersion;
        root.LocalPosition = new Vector3(1, 2, 3);
        // Eye itself was not moved; its version must still change because its world pose did.
        Assert.NotEqual(v, eye.PoseVersion);
    }
}
