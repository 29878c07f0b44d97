/*
 * Checks sphere casts and clearance against walls, bodies and sight-only colliders whose distances
 * can be worked out by hand. Each test places its colliders, runs the scene, and only then asks. A
 * cast's distance is how far the sphere's centre travels, so a head-on hit comes one radius before
 * the surface. Clearance is the distance to the nearest surface, capped at the range asked for and
 * zero inside a collider.
 */
using System.Numerics;
using Korvex.Physics.Tests.Fixtures;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;

namespace Korvex.Physics.Tests.Behaviour;

/// <summary>A sphere moved through the world stops where its surface meets a collider; the room round a point.</summary>
public sealed class SphereCastTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_sphere_stops_its_radius_short_of_a_wall_and_one_that_starts_touching_hits_at_once()
    {
        var wall = _scene.AddStaticBox("Wall", new Vector3(0f, 2f, 10f), new Vector3(6f, 4f, 2f));
        _scene.Run(1);
        var from = new Vector3(0f, 2f, 0f);
        // The direction has length 3, yet the distance comes out in metres: the wall's face is at
        // z 9, so the centre stops at 8.5.
        Assert.True(_scene.World.SphereCast(from, 0.5f, new Vector3(0f, 0f, 3f), 50f, null, out var hit));
        Assert.Same(wall, hit.Node);
        Assert.Equal(8.5f, hit.Distance, 2);
        Assert.Equal(9f, hit.Point.Z, 2);

        // A ray along the same line would pass a wall that only the sphere's side touches.
        var beside = new Vector3(3.3f, 2f, 0f);
        // The wall ends at x 3: the ray at 3.3 misses it, while the sphere reaches in to 2.8.
        Assert.False(_scene.World.RayCast(beside, Vector3.UnitZ, 50f, out _));
        Assert.True(_scene.World.SphereCast(beside, 0.5f, Vector3.UnitZ, 50f, null, out hit));

        // 8 m of travel is half a metre short of contact.
        Assert.False(_scene.World.SphereCast(from, 0.5f, Vector3.UnitZ, 8f, null, out _));
        // The sphere already overlaps the wall, so it hits at distance 0 even though it moves
        // away.
        Assert.True(_scene.World.SphereCast(new Vector3(0f, 2f, 8.8f), 0.5f, -Vector3.UnitZ, 5f, null, out hit));
        Assert.Equal(0f, hit.Distance, 3);
    }

    [Fact]
    public void A_sight_only_collider_pushes_nothing_and_is_seen_only_by_queries_that_ask_for_it()
    {
        // A crown-like slab over the ground with a box dropped through it.
        _scene.AddStaticBox("Crown", new Vector3(0f, 3f, 0f), new Vector3(4f, 1f, 4f), layer: Layers.SightOnly);
        var box = _scene.AddBox("Car", new Vector3(0f, 6f, 0f), new Vector3(1f, 1f, 1f));
        _scene.RunSeconds(2f);
        Assert.InRange(box.Position.Y, 0.4f, 0.6f);

        var above = new Vector3(0f, 6f, 0f);
        // The ray may well hit the box or the ground below, so only a hit on the slab counts as
        // wrong.
        Assert.False(_scene.World.RayCast(above, -Axes.Up, 10f, out var hit) && hit.Node.Name == "Crown");
        Assert.False(_scene.World.SphereCast(above, 0.4f, -Axes.Up, 2.5f, null, out _));
        Assert.True(_scene.World.SphereCast(above, 0.4f, -Axes.Up, 2.5f, null, out hit, Layers.SightMask));
        Assert.Equal("Crown", hit.Node.Name);
        // The slab's top is at 3.5 and the sphere touches it with its centre at 3.9, 2.1 m below
        // the start.
        Assert.Equal(2.1f, hit.Distance, 2);
        var inside = new Vector3(1f, 3f, 0f);
        // With nothing in reach, the answer is the range itself; the slab round the point is not
        // noticed without the mask.
        Assert.Equal(1f, _scene.World.Clearance(inside, 1f));
        Assert.Equal(0f, _scene.World.Clearance(inside, 1f, layerMask: Layers.SightMask));
    }

    [Fact]
    public void A_sphere_passes_through_the_body_it_ignores_and_the_room_round_a_point_is_to_the_nearest_surface()
    {
        var box = _scene.AddBox("Car", new Vector3(0f, 5f, 5f), new Vector3(2f, 2f, 2f));
        _scene.Run(1);
        var body = box.Get<Body>()!;
        // The box has begun to fall, so its present height is used to keep the cast level with its
        // centre.
        var from = new Vector3(0f, box.Position.Y, 0f);
        Assert.True(_scene.World.SphereCast(from, 0.3f, Vector3.UnitZ, 20f, null, out var hit));
        Assert.Same(box, hit.Node);
        Assert.False(_scene.World.SphereCast(from, 0.3f, Vector3.UnitZ, 20f, body, out _));

        // The near face is at z 4, 3 m from the point at z 1.
        Assert.Equal(3f, _scene.World.Clearance(new Vector3(0f, box.Position.Y, 1f), 10f), 2);
        Assert.Equal(0f, _scene.World.Clearance(box.Position, 10f), 3);
        Assert.Equal(2f, _scene.World.Clearance(new Vector3(0f, box.Position.Y, 1f), 2f));
        Assert.Equal(4f, _scene.World.Clearance(new Vector3(0f, box.Position.Y, 1f), 4f, ignore: body), 2); // the ground is 5 m down
    }
}
