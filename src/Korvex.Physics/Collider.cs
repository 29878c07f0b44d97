using System.Numerics;
using Jitter2.Collision.Shapes;
using Korvex.Runtime.Scene;

namespace Korvex.Physics;

/// <summary>
/// A collision shape on a node. It belongs to <see cref="AttachedBody"/>, the body on its node or
/// nearest ancestor; a collider with no body is static. A trigger pushes nothing and reports
/// entries. The node's scale is not applied: sizes are in metres.
/// </summary>
public abstract class Collider : Component, IPoseListener
{
    private bool _isTrigger;
    private float _friction = 0.5f;
    private float _bounciness;
    private Vector3 _center;

    internal PhysicsWorld? World;

    /// <summary>The body whose shapes include this collider, or null while static or unregistered.</summary>
    internal Body? Owner;

    /// <summary>Static colliders own a static body of their own.</summary>
    internal Jitter2.Dynamics.RigidBody? StaticBody;

    // Waiting in the world's list of colliders to place, or of statics whose node moved.
    internal bool Dirty;
    internal bool StaticMoved;

    /// <summary>Shapes this collider has in the world (several for a mesh).</summary>
    internal readonly List<RigidBodyShape> Shapes = new();

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; Changed(); } }
    }

    /// <summary>Friction coefficient; a touching pair uses the larger of its two values.</summary>
    public float Friction
    {
        get => _friction;
        set { if (float.IsFinite(value)) { _friction = float.Max(0f, value); Changed(); } }
    }

    /// <summary>0 (no bounce) to 1; a touching pair uses the larger of its two values.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set { if (float.IsFinite(value)) { _bounciness = Math.Clamp(value, 0f, 1f); Changed(); } }
    }

    /// <summary>Offset of the shape from the node, in the node's frame.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center != value && float.IsFinite(value.X + value.Y + value.Z)) { _center = value; Changed(); } }
    }

    /// <summary>The body on this collider's node or its nearest ancestor; null for a static collider.</summary>
    public Body? AttachedBody => Owner ?? (Node is null || this is ColliderMesh ? null : ResolveBody());

    internal Body? ResolveBody()
    {
        for (var n = Node; n is not null; n = n.Parent)
            if (n.Get<Body>() is { } b) return b.IsActive ? b : null;
        return null;
    }

    /// <summary>The shape centred on its own origin (Jitter's convention: Y is the long axis).</summary>
    internal abstract RigidBodyShape CreateShape();

    /// <summary>Shape or size changed: the owner rebuilds its shapes before the next step.</summary>
    protected void Changed() => World?.ColliderChanged(this);

    // A static collider hears of its node moving instead of being checked every step.
    void IPoseListener.PoseChanged(SceneNode node) => World?.StaticPoseChanged(this);

    protected override void OnActivated() => PhysicsWorld.Require(Engine).AddCollider(this);

    protected override void OnDeactivated() => World?.RemoveCollider(this);

    protected override void OnRemoved() => World?.RemoveCollider(this);
}
