using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Korvex.Runtime;
using Korvex.Runtime.Scene;
using Korvex.Runtime.Maths;

namespace Korvex.Physics;

/// <summary>
/// The rigid-body world of one engine, added with <c>engine.AddSystem(new PhysicsWorld())</c>.
/// Each fixed step of the engine is split into equal substeps of at most 1/60 s; wheels work out
/// their forces in every substep. Stepping runs on the engine's thread only, so two engines in
/// one process never wait on each other and a run repeats exactly. Contacts and trigger entries
/// are told to components after the step.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    public const float MaxSubstep = 1f / 60f;

    private readonly World _world = new();
    private readonly List<Body> _bodies = new();
    private readonly List<Collider> _movedStatics = new();
    private readonly List<SuspensionWheel> _wheels = new();
    private readonly List<Collider> _dirty = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly ContactEvents _contacts;
    private readonly TriggerVolumes _triggers;
    private readonly WheelSolver _wheelSolver = new();
    private bool _wheelsDirty;
    private bool _disposed;

    // Ray-cast filter state; casts run on the engine's thread only.
    private readonly DynamicTree.RayCastFilterPre _rayFilter;

    // A ray that starts inside a shape does not hit it (Jitter reports a hit with no normal):
    // a probe from a body's own centre must see what lies below, not the body.
    private static readonly DynamicTree.RayCastFilterPost _rayStartsOutside = static r => r.Normal.LengthSquared() > 0f;
    private int _rayMask;
    private RigidBody? _rayIgnore;
    private static readonly Vector3 SkewedSide = Vector3.Normalize(new Vector3(1f, 0f, 0.41f));

    public PhysicsWorld()
    {
        _contacts = new ContactEvents(this);
        _triggers = new TriggerVolumes(this);
        _rayFilter = AcceptForRay;
        _world.BroadPhaseFilter = new SightOnlyPairs();
    }

    /// <summary>The physics world of <paramref name="engine"/>, or null when it has none.</summary>
    public static PhysicsWorld? Of(Engine engine) => engine.GetSystem<PhysicsWorld>();

    /// <summary>The physics world of <paramref name="engine"/>; throws when it has none (bodies and colliders need one).</summary>
    public static PhysicsWorld Require(Engine engine) =>
        engine.GetSystem<PhysicsWorld>() ?? throw new InvalidOperationException("the engine has no PhysicsWorld system");

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set
        {
            _world.Gravity = value;
            foreach (var b in _bodies) b.WakeUp();
        }
    }

    /// <summary>Whether ray casts hit trigger colliders (off by default).</summary>
    public bool QueriesHitTriggers { get; set; }

    /// <summary>Length of one substep in the current fixed step.</summary>
    public float Substep { get; private set; } = 0.01f;

    internal World Raw => _world;

    internal static float StepOf(Body body) => body.Node?.Engine?.Clock.FixedStep ?? 0.02f;

    // ---- Queries ------------------------------------------------------------------------

    /// <summary>
    /// The nearest collider along a ray from <paramref name="origin"/>, up to
    /// <paramref name="maxDistance"/> metres, on the layers in <paramref name="layerMask"/>.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, int layerMask = Layers.RayDefaultMask)
        => RayCast(origin, direction, maxDistance, ignore: null, out hit, layerMask);

    /// <summary>The same, looking through <paramref name="ignore"/> (the caster's own body).</summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, Body? ignore, out RayHit hit, int layerMask = Layers.RayDefaultMask)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-9f) || !float.IsFinite(len) || !(maxDistance > 0f) || !IsFinite(origin)) return false;
        var dir = direction / len;
        bool found = CastRay(origin, dir, maxDistance, layerMask, ignore?.Rigid, out var collider, out var normal, out float distance);
        if (QueriesHitTriggers && _triggers.RayCast(origin, dir, found ? distance : maxDistance, layerMask, out var tc, out var tn, out float td))
        {
            found = true;
            collider = tc;
            normal = tn;
            distance = td;
        }
        if (!found) return false;
        hit = new RayHit(origin + dir * distance, normal, distance, collider!);
        return true;
    }

    /// <summary>Ray against solid colliders; <paramref name="ignore"/> is a body to look through.</summary>
    internal bool CastRay(Vector3 origin, Vector3 dir, float maxDistance, int layerMask, RigidBody? ignore,
        out Collider? collider, out Vector3 normal, out float distance)
    {
        _rayMask = layerMask;
        _rayIgnore = ignore;
        collider = null;
        normal = default;
        distance = 0f;
        var tree = _world.DynamicTree;
        if (!tree.RayCast(origin, dir, maxDistance, _rayFilter, _rayStartsOutside, out var proxy, out var n, out float lambda))
        {
            // A ray exactly along a mesh edge or through a vertex slips between the triangles:
            // look again a millimetre to the side. A skewed side keeps a ray straight down off grid
            // lines along X or Z and off the cells' diagonals.
            var side = Vector3.Cross(dir, float.Abs(dir.Y) < 0.9f ? Axes.Up : SkewedSide);
            var nudged = origin + Vector3.Normalize(side) * 1e-3f;
            if (!tree.RayCast(nudged, dir, maxDistance, _rayFilter, _rayStartsOutside, out proxy, out n, out lambda)) return false;
        }
        if (proxy is not RigidBodyShape shape || !_shapeOwners.TryGetValue(shape.ShapeId, out collider)) return false;
        normal = n;
        distance = lambda;
        return true;
    }

    private bool AcceptForRay(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape shape
        && shape.RigidBody != _rayIgnore
        && (_rayMask == Layers.AllMask || OnLayerIn(shape, _rayMask));

    // A static body's tag is its one collider, so the wheels' rays over the ground need no look-up.
    private bool OnLayerIn(RigidBodyShape shape, int mask) =>
        (shape.RigidBody?.Tag as Collider ?? ColliderOfShape(shape.ShapeId)) is { } c && (mask & (1 << c.Node.Layer)) != 0;

    internal Collider? OwnerOf(IDynamicTreeProxy proxy) => proxy is RigidBodyShape shape ? ColliderOfShape(shape.ShapeId) : null;

    internal Collider? ColliderOfShape(ulong shapeId) => _shapeOwners.TryGetValue(shapeId, out var c) ? c : null;

    // ---- Registration -------------------------------------------------------------------

    internal void AddBody(Body body)
    {
        if (body.World == this) return;
        body.World = this;
        var node = body.Node;
        var rb = _world.CreateRigidBody();
        rb.Tag = body;
        rb.Position = node.Position;
        rb.Orientation = node.Rotation;
        rb.AffectedByGravity = body.UseGravity;
        rb.MotionType = body.Mode == BodyMode.Simulated ? MotionType.Dynamic : MotionType.Kinematic;
        if (body.Mode == BodyMode.Driven) rb.DeactivationTime = TimeSpan.MaxValue;
        // Jitter's sweep slows a fast body before its contact begins, so the contact would
        // report the slowed speed; wheels keep cars out of the ground on their own.
        rb.EnableCcd = false;
        body.Rigid = rb;
        body.PoseVersion = node.PoseVersion;
        body.ShapesDirty = true;
        ApplyDamping(body);
        _contacts.Watch(rb);
        _bodies.Add(body);
        // Colliders below may have been static or on an outer body until now.
        foreach (var c in node.FindAllInChildren<Collider>(includeHidden: false)) MarkDirty(c);
        _wheelsDirty = true;
    }

    internal void RemoveBody(Body body)
    {
        if (body.World != this) return;
        if (_disposed)
        {
            body.World = null;
            body.Rigid = null;
            return;
        }
        var rb = body.Rigid!;
        _contacts.Forget(rb);
        foreach (var c in body.Colliders)
        {
            ForgetShapes(c);
            c.Owner = null;
            MarkDirty(c);
        }
        body.Colliders.Clear();
        _world.Remove(rb);
        body.Rigid = null;
        body.World = null;
        body.PendingForce = body.PendingTorque = Vector3.Zero;
        _bodies.Remove(body);
        _wheelsDirty = true;
    }

    internal void AddCollider(Collider c)
    {
        if (c.World == this) return;
        c.World = this;
        MarkDirty(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.World != this) return;
        if (_disposed)
        {
            c.World = null;
            return;
        }
        Unplace(c);
        if (c.Dirty)
        {
            c.Dirty = false;
            _dirty.Remove(c);
        }
        c.World = null;
    }

    internal void ColliderChanged(Collider c) => MarkDirty(c);

    internal void AddWheel(SuspensionWheel w)
    {
        if (w.World == this) return;
        w.World = this;
        _wheels.Add(w);
        _wheelsDirty = true;
    }

    internal void RemoveWheel(SuspensionWheel w)
    {
        if (w.World != this) return;
        w.World = null;
        w.Car?.Wheels.Remove(w);
        w.Car = null;
        _wheels.Remove(w);
    }

    internal void ApplyDamping(Body body)
    {
        // Per-second drag turned into Jitter's per-substep factor.
        if (body.Rigid is { } rb)
            rb.Damping = (1f - float.Exp(-body.LinearDrag * Substep), 1f - float.Exp(-body.AngularDrag * Substep));
    }

    private void MarkDirty(Collider c)
    {
        if (c.World != this || c.Dirty) return;
        c.Dirty = true;
        _dirty.Add(c);
    }

    internal void StaticPoseChanged(Collider c)
    {
        if (c.World != this || c.StaticMoved || c.StaticBody is null) return;
        c.StaticMoved = true;
        _movedStatics.Add(c);
    }

    // ---- Structure ----------------------------------------------------------------------

    /// <summary>Places changed colliders, rebuilds changed bodies and regroups wheels.</summary>
    private void Resolve()
    {
        for (int i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            c.Dirty = false;
            Unplace(c);
            if (c.World != this || !c.IsActive) continue;
            var body = c is ColliderMesh ? null : c.ResolveBody();
            if (c.IsTrigger && c is not ColliderMesh) _triggers.Add(c);
            else if (body?.World != this) PlaceStatic(c);
            else
            {
                c.Owner = body;
                body.Colliders.Add(c);
                body.ShapesDirty = true;
            }
        }
        _dirty.Clear();

        foreach (var b in _bodies)
            if (b.ShapesDirty) Rebuild(b);

        if (_wheelsDirty)
        {
            _wheelsDirty = false;
            foreach (var b in _bodies) b.Wheels.Clear();
            foreach (var w in _wheels)
            {
                w.Car = w.ResolveBody() is { } b && b.World == this ? b : null;
                w.Car?.Wheels.Add(w);
            }
        }
    }

    /// <summary>Takes a collider out of wherever it is in the world.</summary>
    private void Unplace(Collider c)
    {
        if (c.Owner is { } owner)
        {
            ForgetShapes(c);
            owner.Colliders.Remove(c);
            owner.ShapesDirty = true;
            c.Owner = null;
        }
        if (c.StaticBody is { } sb)
        {
            ForgetShapes(c);
            _contacts.Forget(sb);
            _world.Remove(sb);
            c.StaticBody = null;
            c.Node.RemovePoseListener(c);
            if (c.StaticMoved)
            {
                c.StaticMoved = false;
                _movedStatics.Remove(c);
            }
        }
        _triggers.Remove(c);
    }

    private void ForgetShapes(Collider c)
    {
        foreach (var s in c.Shapes) _shapeOwners.Remove(s.ShapeId);
        c.Shapes.Clear();
    }

    private void PlaceStatic(Collider c)
    {
        var rb = _world.CreateRigidBody();
        rb.Tag = c;
        rb.Position = c.Node.Position;
        rb.Orientation = c.Node.Rotation;
        if (c is ColliderMesh mesh) c.Shapes.AddRange(mesh.CreateTriangles());
        else c.Shapes.Add(new TransformedShape(c.CreateShape(), c.Center));
        rb.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        rb.MotionType = MotionType.Static;
        rb.Friction = c.Friction;
        rb.Restitution = c.Bounciness;
        foreach (var s in c.Shapes) _shapeOwners[s.ShapeId] = c;
        c.StaticBody = rb;
        c.Node.AddPoseListener(c);
        _contacts.Watch(rb);
    }

    /// <summary>Gives a body the shapes of its colliders around its centre of mass, keeping the node where it is.</summary>
    private void Rebuild(Body body)
    {
        body.ShapesDirty = false;
        var rb = body.Rigid!;
        var node = body.Node;
        var bodyRot = node.Rotation;
        var toLocal = Quaternion.Conjugate(bodyRot);

        foreach (var c in body.Colliders) ForgetShapes(c);
        rb.ClearShapes(MassInertiaUpdateMode.Preserve);

        int n = body.Colliders.Count;
        var offsets = new Vector3[n];
        var rotations = new Quaternion[n];
        var shapes = new RigidBodyShape[n];
        Vector3 weighted = Vector3.Zero;
        float volume = 0f;
        float friction = 0f, bounce = 0f;
        for (int i = 0; i < n; i++)
        {
            var c = body.Colliders[i];
            rotations[i] = toLocal * c.Node.Rotation;
            offsets[i] = Vector3.Transform(c.Node.Position - node.Position, toLocal) + Vector3.Transform(c.Center, rotations[i]);
            shapes[i] = c.CreateShape();
            shapes[i].CalculateMassInertia(out _, out _, out float v);
            weighted += offsets[i] * v;
            volume += v;
            friction = float.Max(friction, c.Friction);
            bounce = float.Max(bounce, c.Bounciness);
        }
        if (!body.CenterOfMassSet) body.SetComputedCenterOfMass(volume > 0f ? weighted / volume : Vector3.Zero);
        var com = body.CenterOfMass;

        for (int i = 0; i < n; i++)
        {
            var placed = new TransformedShape(shapes[i], offsets[i] - com, JMatrix.CreateFromQuaternion(rotations[i]));
            body.Colliders[i].Shapes.Add(placed);
            _shapeOwners[placed.ShapeId] = body.Colliders[i];
            rb.AddShape(placed, MassInertiaUpdateMode.Update);
        }

        // Keep the node still: move the centre and carry the velocity to it.
        Vector3 oldCenter = rb.Position;
        Vector3 newCenter = node.Position + Vector3.Transform(com, bodyRot);
        if (rb.MotionType == MotionType.Dynamic)
        {
            if (n == 0) rb.SetMassInertia(JSymmetricMatrix.Identity * (0.4f * body.Mass), body.Mass);
            else rb.SetMassInertia(body.Mass);
            if (body.FreezeRotation)
            {
                rb.SetMassInertia(JSymmetricMatrix.Zero, body.Mass, setAsInverse: true);
                rb.AngularVelocity = JVector.Zero;
            }
            rb.Velocity = (Vector3)rb.Velocity + Vector3.Cross(rb.AngularVelocity, newCenter - oldCenter);
        }
        rb.Position = newCenter;
        rb.Orientation = bodyRot;
        rb.Friction = n > 0 ? friction : 0.5f;
        rb.Restitution = bounce;
        // Jitter says nothing of the pairs the old shapes ended; forget them (a pair still
        // touching is told once more).
        _contacts.Forget(rb);
        body.WakeUp();
    }

    // ---- Stepping -----------------------------------------------------------------------

    protected override void PhysicsStep(float step)
    {
        if (_disposed || !(step > 0f)) return;
        int count = Math.Max(1, (int)float.Ceiling(step / MaxSubstep - 1e-4f));
        float h = step / count;
        if (h != Substep)
        {
            Substep = h;
            foreach (var b in _bodies) ApplyDamping(b);
        }

        Resolve();
        TeleportMoved();

        for (int s = 0; s < count; s++)
        {
            foreach (var b in _bodies)
            {
                var rb = b.Rigid!;
                if (b.Mode == BodyMode.Driven && b.Wheels.Count > 0) _wheelSolver.Solve(this, b, h, reuseGround: s > 0);
                if (rb.MotionType != MotionType.Dynamic) continue;
                if (b.PendingForce != Vector3.Zero) rb.Velocity = (Vector3)rb.Velocity + b.PendingForce * (h / b.Mass);
                if (b.PendingTorque != Vector3.Zero) rb.AngularVelocity = (Vector3)rb.AngularVelocity + b.InverseInertiaTimes(b.PendingTorque * h);
                if (b.AirDrag > 0f) ApplyAirDrag(b, rb, h);
                if (b.Wheels.Count > 0) _wheelSolver.Solve(this, b, h, reuseGround: s > 0);
            }
            _world.Step(h, multiThread: false);
            foreach (var b in _bodies) b.WakeRequested = false;
        }

        foreach (var b in _bodies)
        {
            b.PendingForce = b.PendingTorque = Vector3.Zero;
            var rb = b.Rigid!;
            bool moves = b.Mode == BodyMode.Driven || (rb.MotionType == MotionType.Dynamic && rb.IsActive);
            if (!moves) continue;
            Quaternion rot = rb.Orientation;
            b.Node.SetPose((Vector3)rb.Position - Vector3.Transform(b.CenterOfMass, rot), rot);
            b.PoseVersion = b.Node.PoseVersion;
        }

        _triggers.Update();
        _contacts.Raise();
        _triggers.Raise();
    }

    /// <summary>Drag of the air over a substep, taken implicitly so it can slow a body but never turn it back.</summary>
    private static void ApplyAirDrag(Body b, RigidBody rb, float h)
    {
        Vector3 v = rb.Velocity;
        float speed = v.Length();
        if (speed <= 0f || !rb.IsActive) return;
        rb.Velocity = v / (1f + b.AirDrag * speed * h / b.Mass);
    }

    /// <summary>Bodies and static colliders whose nodes code has moved jump to the new pose.</summary>
    private void TeleportMoved()
    {
        foreach (var b in _bodies)
        {
            var node = b.Node;
            if (node.PoseVersion == b.PoseVersion) continue;
            var rb = b.Rigid!;
            var rot = node.Rotation;
            rb.Position = node.Position + Vector3.Transform(b.CenterOfMass, rot);
            rb.Orientation = rot;
            b.PoseVersion = node.PoseVersion;
            b.WakeUp();
        }
        // Statics cost nothing here until their node moves.
        for (int i = 0; i < _movedStatics.Count; i++)
        {
            var c = _movedStatics[i];
            c.StaticMoved = false;
            if (c.StaticBody is not { } rb) continue;
            rb.Position = c.Node.Position;
            rb.Orientation = c.Node.Rotation;
        }
        _movedStatics.Clear();
    }

    public override void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
