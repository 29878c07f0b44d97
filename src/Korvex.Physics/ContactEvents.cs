using System.Numerics;
using Jitter2.Dynamics;
using Korvex.Runtime.Scene;

namespace Korvex.Physics;

/// <summary>
/// Turns Jitter's per-shape-pair begin/end events into one "new contact" per pair of bodies
/// (or body and static collider), told to both sides after the step.
/// </summary>
internal sealed class ContactEvents
{
    private readonly PhysicsWorld _world;

    // Live shape pairs per body pair; a pair is new when its count leaves zero.
    private readonly Dictionary<(ulong, ulong), int> _touching = new();
    private readonly List<Pending> _pending = new();
    private readonly List<(ulong, ulong)> _scratch = new();

    private struct Pending
    {
        public RigidBody A, B;
        public Collider? ColliderA, ColliderB;
        public Vector3 RelativeVelocity; // B relative to A
        public ContactPoint[] PointsForA, PointsForB;
    }

    public ContactEvents(PhysicsWorld world) => _world = world;

    public void Watch(RigidBody rb)
    {
        // Both bodies of a pair hear about it; count it once, on Body1's side.
        rb.BeginCollide += a => { if (a.Body1 == rb) Began(a); };
        rb.EndCollide += a => { if (a.Body1 == rb) Ended(a); };
    }

    /// <summary>Drops what is known about a body leaving the world or changing shape.</summary>
    public void Forget(RigidBody rb)
    {
        _scratch.Clear();
        foreach (var key in _touching.Keys)
            if (key.Item1 == rb.RigidBodyId || key.Item2 == rb.RigidBodyId) _scratch.Add(key);
        foreach (var key in _scratch) _touching.Remove(key);
        _pending.RemoveAll(p => p.A == rb || p.B == rb);
    }

    private static (ulong, ulong) Key(RigidBody a, RigidBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    private void Began(Arbiter arbiter)
    {
        var a = arbiter.Body1;
        var b = arbiter.Body2;
        var key = Key(a, b);
        _touching.TryGetValue(key, out int count);
        _touching[key] = count + 1;
        if (count > 0) return;

        ref var data = ref arbiter.Handle.Data;
        int used = BitOperations.PopCount(data.UsageMask & 0xFu);
        var pointsA = new ContactPoint[used];
        var pointsB = new ContactPoint[used];
        Vector3 relative = (Vector3)b.Velocity - (Vector3)a.Velocity;
        int k = 0;
        for (int i = 0; i < 4; i++)
        {
            if ((data.UsageMask & (1u << i)) == 0) continue;
            ref var c = ref (i == 0 ? ref data.Contact0 : ref i == 1 ? ref data.Contact1 : ref i == 2 ? ref data.Contact2 : ref data.Contact3);
            Vector3 r1 = c.RelativePosition1, r2 = c.RelativePosition2, n = c.Normal;
            Vector3 p1 = (Vector3)a.Position + r1, p2 = (Vector3)b.Position + r2;
            Vector3 point = (p1 + p2) * 0.5f;
            float separation = Vector3.Dot(p2 - p1, n);
            // Jitter's normal points from Body1 to Body2; each side's points face itself.
            pointsA[k] = new ContactPoint(point, -n, separation);
            pointsB[k] = new ContactPoint(point, n, separation);
            if (k++ == 0)
            {
                relative = (Vector3)b.Velocity + Vector3.Cross(b.AngularVelocity, r2)
                         - (Vector3)a.Velocity - Vector3.Cross(a.AngularVelocity, r1);
            }
        }
        _pending.Add(new Pending
        {
            A = a,
            B = b,
            // The key's shapes come in body order.
            ColliderA = _world.ColliderOfShape(data.Key.Key1),
            ColliderB = _world.ColliderOfShape(data.Key.Key2),
            RelativeVelocity = relative,
            PointsForA = pointsA,
            PointsForB = pointsB,
        });
    }

    private void Ended(Arbiter arbiter)
    {
        var key = Key(arbiter.Body1, arbiter.Body2);
        if (!_touching.TryGetValue(key, out int count)) return;
        if (count <= 1) _touching.Remove(key);
        else _touching[key] = count - 1;
    }

    /// <summary>Tells both sides of each new contact; runs after the step.</summary>
    public void Raise()
    {
        if (_pending.Count == 0) return;
        // Handlers may change the world (remove nodes, add bodies): work on a copy.
        var batch = _pending.ToArray();
        _pending.Clear();
        foreach (var p in batch)
        {
            var nodeA = NodeOf(p.A, p.ColliderA);
            var nodeB = NodeOf(p.B, p.ColliderB);
            if (nodeA is null || nodeB is null) continue;
            var bodyA = p.A.Tag as Body;
            var bodyB = p.B.Tag as Body;
            nodeA.SendContact(new Contact(nodeB, bodyB, p.ColliderB, p.RelativeVelocity, p.PointsForA));
            nodeB.SendContact(new Contact(nodeA, bodyA, p.ColliderA, -p.RelativeVelocity, p.PointsForB));
        }
    }

    private static SceneNode? NodeOf(RigidBody rb, Collider? collider) => rb.Tag switch
    {
        Body b => b.Node,
        Collider c => c.Node,
        _ => collider?.Node,
    };
}
