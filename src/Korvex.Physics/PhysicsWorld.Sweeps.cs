using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Korvex.Runtime.Scene;

namespace Korvex.Physics;

// Queries with a body of their own: a sphere moved through the world, and the room round a point.
public sealed partial class PhysicsWorld
{
    private DynamicTree.SweepCastFilterPre? _sweepFilter;
    private DynamicTree.FindNearestFilterPre? _nearestFilter;

    /// <summary>
    /// The first solid collider that a sphere of <paramref name="radius"/> touches as it moves
    /// from <paramref name="origin"/> along <paramref name="direction"/>, up to
    /// <paramref name="maxDistance"/> metres; <see cref="RayHit.Distance"/> is how far the sphere's
    /// centre got. A sphere that starts touching a collider hits it at distance 0.
    /// <paramref name="ignore"/> is a body to pass through (the caster's own).
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, Body? ignore, out RayHit hit, int layerMask = Layers.RayDefaultMask)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-9f) || !float.IsFinite(len) || !(maxDistance > 0f) || !(radius > 0f) || !float.IsFinite(radius) || !IsFinite(origin)) return false;
        JVector from = origin, dir = direction / len;
        _rayMask = layerMask;
        _rayIgnore = ignore?.Rigid;
        _sweepFilter ??= AcceptForRay;
        if (!_world.DynamicTree.SweepCastSphere(radius, from, dir, maxDistance, _sweepFilter, null, out var proxy, out _, out var touched, out var normal, out float lambda))
            return false;
        if (proxy is not RigidBodyShape shape || ColliderOfShape(shape.ShapeId) is not { } collider) return false;
        hit = new RayHit(touched, normal, float.Clamp(lambda, 0f, maxDistance), collider);
        return true;
    }

    /// <summary>
    /// How far <paramref name="point"/> is from the surface of the nearest solid collider, looking
    /// no further than <paramref name="within"/> metres (which it returns when nothing is that near);
    /// 0 inside a collider.
    /// </summary>
    public float Clearance(Vector3 point, float within, Body? ignore = null, int layerMask = Layers.RayDefaultMask)
    {
        if (!IsFinite(point) || !(within > 0f)) return 0f;
        JVector at = point;
        _rayMask = layerMask;
        _rayIgnore = ignore?.Rigid;
        _nearestFilter ??= AcceptForRay;
        if (!_world.DynamicTree.FindNearestPoint(at, within, _nearestFilter, null, out _, out _, out _, out _, out float distance)) return within;
        return float.Clamp(distance, 0f, within);
    }
}
