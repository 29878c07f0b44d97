/*
 * Casts rays into a small physics world and checks which collider is reported, at what distance,
 * and which ones are passed over. xUnit makes a new instance for each test case, so each gets its
 * own scene and disposes it afterwards. Most tests put up two walls across the ray, run a frame,
 * then cast from a shared start point ten metres in front of the nearer wall. The others cast at a
 * car, from inside colliders, or straight down at the ground mesh.
 */
using System.Numerics;
using Korvex.Physics.Tests.Fixtures;
using Korvex.Runtime.Scene;
using Korvex.Runtime.Maths;

namespace Korvex.Physics.Tests.Behaviour;

public sealed class RayCastTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private static readonly Vector3 From = new(0f, 1f, -10f);

    /// <summary>Walls across the ray at z = 0 (layer 8) and z = 5 (default layer).</summary>
    private (SceneNode Near, SceneNode Far) Walls()
    {
        var near = _scene.AddStaticBox("Near", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 0.5f), layer: 8);
        var far = _scene.AddStaticBox("Far", new Vector3(0f, 1f, 5f), new Vector3(4f, 2f, 0.5f));
        _scene.Run(1);
        return (near, far);
    }

    [Fact]
    public void The_nearest_hit_comes_first_with_point_normal_and_distance()
    {
        var (near, _) = Walls();
        // The direction has length 2 on purpose: the distance must come back in world units, not
        // in multiples of the direction vector.
        Assert.True(_scene.World.RayCast(From, new Vector3(0f, 0f, 2f), 100f, out var hit));
        Assert.Same(near, hit.Node);
        Assert.Same(near.Get<ColliderBox>(), hit.Collider);
        Assert.Null(hit.Body);
        // The near wall is 0.5 thick and centred on z = 0, so its front face is at z = -0.25,
        // which is 9.75 from the start at z = -10.
        Assert.InRange(hit.Distance, 9.74f, 9.76f);
        Assert.InRange(hit.Point.Z, -0.26f, -0.24f);
        Assert.True(hit.Normal.Z < -0.99f);
    }

    /// <summary>
    /// A mask holds one bit per layer. The near wall is on layer 8, so clearing that bit leaves the
    /// far wall as first hit, while bit 9 alone matches neither wall.
    /// </summary>
    [Theory]
    [InlineData(~0, "Near")]
    [InlineData(~(1 << 8), "Far")]   // masked out: the ray goes on to the next
    [InlineData(1 << 8, "Near")]
    [InlineData(1 << 9, null)]
    public void The_layer_mask_picks_what_a_ray_sees(int mask, string? expected)
    {
        Walls();
        bool found = _scene.World.RayCast(From, Axes.Forward, 100f, out var hit, mask);
        Assert.Equal(expected, found ? hit.Node.Name : null);
    }

    [Fact]
    public void Rays_stop_at_their_length_and_ignore_the_no_ray_hits_layer_unless_asked()
    {
        var (near, _) = Walls();
        // Stops 0.05 short of the near wall's face at 9.75.
        Assert.False(_scene.World.RayCast(From, Axes.Forward, 9.7f, out _));
        // No frame is run after this change, so the next cast must already see the new layer.
        near.Layer = Layers.NoRayHits;
        Assert.True(_scene.World.RayCast(From, Axes.Forward, 100f, out var hit));
        Assert.Equal("Far", hit.Node.Name);
        Assert.True(_scene.World.RayCast(From, Axes.Forward, 100f, out hit, Layers.AllMask));
        Assert.Equal("Near", hit.Node.Name);
    }

    [Fact]
    public void Triggers_are_hit_only_when_the_world_says_so()
    {
        Walls();
        var zone = _scene.Engine.Create("Zone", new Vector3(0f, 1f, -5f));
        zone.Attach(new ColliderBox { Size = new Vector3(2f, 2f, 2f), IsTrigger = true });
        _scene.Run(1);
        Assert.True(_scene.World.RayCast(From, Axes.Forward, 100f, out var hit));
        Assert.Equal("Near", hit.Node.Name);
        _scene.World.QueriesHitTriggers = true;
        Assert.True(_scene.World.RayCast(From, Axes.Forward, 100f, out hit));
        Assert.Equal("Zone", hit.Node.Name);
        // The zone is 2 deep and centred on z = -5, so its front face is at z = -6, 4 from the
        // start.
        Assert.InRange(hit.Distance, 3.99f, 4.01f);
    }

    [Fact]
    public void A_hit_on_a_child_collider_names_its_body_and_the_hierarchy_root()
    {
        var car = TestCar.Spawn(_scene.Engine, new Vector3(0f, TestCar.RideHeight, 0f));
        _scene.Run(1);
        // The car's box is 0.6 high and centred 0.4 above its node, so it spans roughly y = 0.67
        // to 1.27 and a ray at height 1 meets it.
        Assert.True(_scene.World.RayCast(new Vector3(0f, 1f, 10f), -Axes.Forward, 20f, out var hit));
        Assert.Same(car.Body, hit.Body);
        Assert.Equal("Player", hit.Node.Root.Tag);
    }

    [Fact]
    public void A_ray_from_inside_a_collider_sees_past_it()
    {
        var walker = _scene.Engine.Create("Walker", new Vector3(0f, 1.02f, 0f));
        walker.Attach(new ColliderCapsule { Radius = 0.4f, Height = 2f });
        // Kinematic, so gravity does not pull the walker down while the scene runs and the ray
        // lengths below stay valid.
        walker.Attach(new Body { Mass = 70f, IsKinematic = true });
        var zone = _scene.Engine.Create("Zone", new Vector3(0f, 1f, 0f));
        zone.Attach(new ColliderBox { Size = new Vector3(4f, 4f, 4f), IsTrigger = true });
        _scene.World.QueriesHitTriggers = true;
        _scene.RunSeconds(0.5f);
        // Straight down onto a vertex of the ground mesh, too.
        Assert.True(_scene.World.RayCast(walker.Position, -walker.Up, 1.1f, out var hit));
        Assert.Same(_scene.Ground, hit.Node);
        // The ground is about 1.02 below, so a 0.9 ray falls short of it. A hit here could only be
        // the walker's own capsule or the zone, both of which contain the start.
        Assert.False(_scene.World.RayCast(walker.Position, -walker.Up, 0.9f, out _));
    }

    [Theory]
    [InlineData(0f, 1f)]    // along an edge that runs along Z
    [InlineData(1f, 0f)]    // along an edge that runs along X
    [InlineData(1f, 1f)]    // along a cell's diagonal
    public void A_ray_straight_down_onto_a_ground_edge_hits_it_everywhere_along_the_edge(float alongX, float alongZ)
    {
        _scene.Run(1);
        var along = Vector3.Normalize(new Vector3(alongX, 0f, alongZ));
        for (int i = 0; i < 60; i++)
        {
            // Steps 0.15 at a time from the origin, reaching 8.85 along the edge. The start is 1
            // above the ground and the ray 1.01 long, leaving only a centimetre to spare.
            var from = along * (i * 0.15f) + new Vector3(0f, 1f, 0f);
            Assert.True(_scene.World.RayCast(from, -Axes.Up, 1.01f, out _), $"missed the ground from {from}");
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 10f)]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f, -1f)]
    [InlineData(float.NaN, 0f, 1f, 10f)]
    [InlineData(0f, 0f, 1f, float.NaN)]
    public void Degenerate_rays_hit_nothing(float dx, float dy, float dz, float length)
    {
        // The walls stand in the way so that a miss comes from the bad direction or length, not
        // from an empty path.
        Walls();
        Assert.False(_scene.World.RayCast(From, new Vector3(dx, dy, dz), length, out var hit));
        Assert.Null(hit.Collider);
    }
}
