/*
 * Moves collider nodes that have no body and probes with downward rays to see whether the physics
 * world kept up. Each test lets the scene run with the post in place, changes the node between
 * frames, runs one frame, and then looks at both the new and the old spot. Each test case has its
 * own scene.
 */
using System.Numerics;
using Korvex.Physics.Tests.Fixtures;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;

namespace Korvex.Physics.Tests.Behaviour;

public sealed class StaticColliderTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The ray starts at y = 10 and is long enough to reach the ground, so a true result alone
    /// proves nothing about the post; callers also compare the hit node.
    /// </summary>
    private bool PostAt(float x, out RayHit hit) => _scene.World.RayCast(new Vector3(x, 10f, 0f), -Axes.Up, 20f, out hit);

    [Theory]
    [InlineData("own pose")]
    [InlineData("parent moved")]
    [InlineData("new parent")]
    [InlineData("moved twice")]
    public void A_static_collider_follows_its_node_however_the_node_is_moved(string how)
    {
        var holder = _scene.Engine.Create("Holder");
        var post = holder.AddChild("Post", new Vector3(0f, 1f, 0f));
        post.Attach(new ColliderBox { Size = new Vector3(1f, 2f, 1f) });
        var elsewhere = _scene.Engine.Create("Elsewhere", new Vector3(30f, 0f, 0f));
        _scene.Run(3);
        Assert.True(PostAt(0f, out var before) && before.Node == post);

        switch (how)
        {
            case "own pose": post.SetPose(new Vector3(30f, 1f, 0f), Quaternion.Identity); break;
            case "parent moved": holder.Position = new Vector3(30f, 0f, 0f); break;
            // The local pose is kept, so (0, 1, 0) under a parent at x = 30 puts the post at (30,
            // 1, 0), the same place as in the other cases.
            case "new parent": post.SetParent(elsewhere, keepWorldPose: false); break;
            case "moved twice":
                // Both moves fall within one frame; the stop at x = 12 must leave no collider
                // behind, which is checked below.
                post.Position = new Vector3(12f, 1f, 0f);
                post.Position = new Vector3(30f, 1f, 0f);
                break;
        }
        _scene.Run(1);

        Assert.True(PostAt(30f, out var after), "the post is where its node went");
        Assert.Same(post, after.Node);
        Assert.InRange(after.Point.Y, 1.99f, 2.01f);
        Assert.True(!PostAt(0f, out var old) || old.Node != post, "nothing left where it stood");
        Assert.False(PostAt(12f, out var mid) && mid.Node == post);

        // A box dropped on it lands on its top, not on the ground.
        var box = _scene.AddBox("Box", new Vector3(30f, 4f, 0f), Vector3.One);
        _scene.RunSeconds(1.5f);
        // The post's top is at y = 2 and the box's half height is 0.5, so it rests at about 2.5.
        Assert.InRange(box.Position.Y, 2.45f, 2.55f);
    }

    [Fact]
    public void A_static_moved_and_taken_out_in_the_same_frame_is_gone_and_can_come_back()
    {
        var post = _scene.AddStaticBox("Post", new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 1f));
        _scene.Run(2);
        post.Position = new Vector3(5f, 1f, 0f);
        // Hidden before the move has been through a frame, so the pending move must not bring the
        // collider back at either place.
        post.Shown = false;
        _scene.Run(1);
        Assert.False(PostAt(0f, out var a) && a.Node == post);
        Assert.False(PostAt(5f, out var b) && b.Node == post);

        post.Shown = true;
        _scene.Run(1);
        // Moving again after the return shows that the collider is not just present but follows
        // its node once more.
        post.Position = new Vector3(8f, 1f, 0f);
        _scene.Run(1);
        Assert.True(PostAt(8f, out var c) && c.Node == post);
    }
}
