/*
 * Detects colliders that begin to overlap a trigger, in two phases. Update compares the overlaps
 * found now with those of the previous call and queues the new pairs; Raise, called later, drains
 * that queue into the nodes' handlers. The split matters because a handler that adds or removes a
 * trigger would otherwise change the list while Update loops over it. RayCast tests the same
 * shapes separately and leaves the overlap state alone.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Korvex.Physics;

/// <summary>
/// Trigger colliders are kept out of the simulation (they push nothing). After each step every
/// trigger's shape is tested against the bodies' shapes near it; a collider found inside that
/// was not inside the step before has entered.
/// </summary>
internal sealed class TriggerVolumes
{
    private readonly PhysicsWorld _world;
    private readonly List<Volume> _volumes = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<(Collider Trigger, Collider Other)> _entries = new();

    private sealed class Volume
    {
        public required Collider Trigger;
        public required RigidBodyShape Shape;
        /// <summary>
        /// Inside holds the overlaps of the last Update and Next collects the current ones;
        /// swapping them reuses both sets.
        /// </summary>
        public HashSet<Collider> Inside = new();
        public HashSet<Collider> Next = new();
    }

    public TriggerVolumes(PhysicsWorld world) => _world = world;

    public void Add(Collider trigger)
    {
        // A second volume for one trigger would queue each of its entries twice.
        foreach (var v in _volumes)
            if (v.Trigger == trigger) return;
        _volumes.Add(new Volume { Trigger = trigger, Shape = new TransformedShape(trigger.CreateShape(), trigger.Center) });
    }

    public void Remove(Collider c)
    {
        // Runs backwards so RemoveAt skips no element. A collider that is not the trigger is
        // forgotten instead, so it counts as entering if found again.
        for (int i = _volumes.Count - 1; i >= 0; i--)
        {
            if (_volumes[i].Trigger == c) _volumes.RemoveAt(i);
            else
            {
                _volumes[i].Inside.Remove(c);
                _volumes[i].Next.Remove(c);
            }
        }
    }

    public void Update()
    {
        foreach (var v in _volumes)
        {
            var node = v.Trigger.Node;
            JVector pos = node.Position;
            JQuaternion ori = node.Rotation;
            v.Shape.CalculateBoundingBox(ori, pos, out var box);
            _candidates.Clear();
            _world.Raw.DynamicTree.Query(_candidates, box);
            var own = v.Trigger.AttachedBody;
            v.Next.Clear();
            foreach (var proxy in _candidates)
            {
                if (proxy is not RigidBodyShape shape || shape.RigidBody is not { } rb) continue;
                if (rb.Tag is not Body body || body == own) continue; // static things do not enter
                // Several shapes may share one owner; once one overlaps, the others are skipped.
                if (_world.OwnerOf(proxy) is not { } other || v.Next.Contains(other)) continue;
                JQuaternion otherOri = rb.Orientation;
                JVector otherPos = rb.Position;
                if (!NarrowPhase.Overlap(v.Shape, shape, ori, otherOri, pos, otherPos)) continue;
                v.Next.Add(other);
                // Inside is still the previous result here: overlapping in steps 5 to 7 queues one
                // entry, at 5, and returning at 9 queues another.
                if (!v.Inside.Contains(other)) _entries.Add((v.Trigger, other));
            }
            (v.Inside, v.Next) = (v.Next, v.Inside);
        }
    }

    /// <summary>Tells the trigger's node, and the entering collider's node and body node, of each entry.</summary>
    public void Raise()
    {
        if (_entries.Count == 0) return;
        // Copied and cleared first, so entries queued by a handler wait for the next Raise.
        var batch = _entries.ToArray();
        _entries.Clear();
        foreach (var (trigger, other) in batch)
        {
            trigger.Node.SendTriggerEntered(other);
            other.Node.SendTriggerEntered(trigger);
            // The node comparison keeps a collider on the body's own node from being told twice.
            if (other.AttachedBody is { } body && body.Node != other.Node) body.Node.SendTriggerEntered(trigger);
        }
    }

    public bool RayCast(Vector3 origin, Vector3 dir, float maxDistance, int layerMask, out Collider? hit, out Vector3 normal, out float distance)
    {
        hit = null;
        normal = default;
        distance = maxDistance;
        foreach (var v in _volumes)
        {
            if ((layerMask & (1 << v.Trigger.Node.Layer)) == 0) continue;
            JVector pos = v.Trigger.Node.Position;
            JQuaternion ori = v.Trigger.Node.Rotation;
            JVector o = origin, d = dir;
            // The bound shrinks with each hit: from 10, hits at 7, 4 and 6 leave 4.
            if (!NarrowPhase.RayCast(v.Shape, ori, pos, o, d, out float lambda, out JVector n) || lambda > distance) continue;
            if (n.LengthSquared() == 0f) continue; // starts inside
            hit = v.Trigger;
            normal = n;
            distance = lambda;
        }
        return hit is not null;
    }
}
