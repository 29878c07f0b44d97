using System.Numerics;
using Korvex.Runtime.Maths;

namespace Korvex.Runtime.Scene;

/// <summary>
/// An object in a scene: a name, tag and layer, a pose relative to its parent, children and
/// components. A node is detached until added to an engine (as a root or under a live node);
/// components receive callbacks only while their node is live.
/// </summary>
public sealed class SceneNode
{
    public const string DefaultTag = "Untagged";

    private readonly List<SceneNode> _children = new();
    private readonly List<Component> _components = new();

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    private bool _worldDirty = true;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldScale = Vector3.One;

    private bool _shown = true;
    private int _layer;
    private List<IPoseListener>? _poseListeners;

    public SceneNode(string name = "Node")
    {
        Name = name;
    }

    public string Name { get; set; }

    public string Tag { get; set; } = DefaultTag;

    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
    }

    /// <summary>The engine this node lives in, or null while detached or after removal.</summary>
    public Engine? Engine { get; internal set; }

    public bool IsLive => Engine is not null;

    /// <summary>True once the node has been removed from its engine; a removed node is never live again.</summary>
    public bool IsRemoved { get; internal set; }

    internal bool RemovalQueued;
    internal double RemovalDue = double.PositiveInfinity;

    // Live but built inside a batch (scene or template) whose components are created when it ends.
    internal bool AwaitingCreation;

    /// <summary>Kept when the engine switches scenes (roots only).</summary>
    public bool SurvivesSceneLoads { get; internal set; }

    /// <summary>Bumped whenever the world pose changes, by this node or an ancestor.</summary>
    public int PoseVersion { get; private set; }

    /// <summary>Tells <paramref name="listener"/> of every later change of the world pose, until removed.</summary>
    public void AddPoseListener(IPoseListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        (_poseListeners ??= new List<IPoseListener>(1)).Add(listener);
    }

    public void RemovePoseListener(IPoseListener listener) => _poseListeners?.Remove(listener);

    // ---- Shown and hidden ----------------------------------------------------------------

    /// <summary>The node's own shown flag. A hidden node hides its whole subtree.</summary>
    public bool Shown
    {
        get => _shown;
        set
        {
            if (_shown == value) return;
            _shown = value;
            RefreshShownInTree();
        }
    }

    /// <summary>Shown, and every ancestor shown.</summary>
    public bool ShownInTree { get; private set; } = true;

    private void RefreshShownInTree()
    {
        bool now = _shown && (Parent is null || Parent.ShownInTree);
        if (now == ShownInTree) return;
        ShownInTree = now;
        if (Engine is { } engine)
        {
            using var _ = engine.Enter();
            engine.Lifecycle.NodeShownChanged(this);
        }
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshShownInTree();
    }

    // ---- Hierarchy ----------------------------------------------------------------------

    public SceneNode? Parent { get; private set; }

    public IReadOnlyList<SceneNode> Children => _children;

    public SceneNode Root
    {
        get
        {
            var n = this;
            while (n.Parent is not null) n = n.Parent;
            return n;
        }
    }

    /// <summary>Adds a child, keeping its local pose (building a hierarchy).</summary>
    public SceneNode Add(SceneNode child)
    {
        child.SetParent(this, keepWorldPose: false);
        return child;
    }

    /// <summary>Creates and adds a child with the given local position.</summary>
    public SceneNode AddChild(string name, Vector3 localPosition = default)
    {
        var child = new SceneNode(name) { LocalPosition = localPosition };
        return Add(child);
    }

    /// <summary>
    /// Moves this node under <paramref name="parent"/> (null: to the scene root).
    /// With <paramref name="keepWorldPose"/> the node stays where it is in the world.
    /// </summary>
    public void SetParent(SceneNode? parent, bool keepWorldPose = true)
    {
        if (IsRemoved) throw new InvalidOperationException($"node '{Name}' has been removed");
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"node '{Name}' cannot become its own descendant");
        if (parent is not null && parent.IsRemoved) throw new InvalidOperationException($"parent '{parent.Name}' has been removed");
        var engine = Engine;
        if (engine is not null && parent is not null && parent.Engine != engine)
            throw new InvalidOperationException($"live node '{Name}' can only move under a node of its own engine");

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (keepWorldPose)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }

        if (Parent is not null) Parent._children.Remove(this);
        else engine?.RootDetached(this);
        Parent = parent;
        if (parent is not null) parent._children.Add(this);
        else engine?.RootAttached(this);

        if (keepWorldPose)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }
        InvalidateWorld();
        RefreshShownInTree();
        if (engine is null && parent?.Engine is { } parentEngine)
        {
            using var _ = parentEngine.Enter();
            parentEngine.Lifecycle.Attach(this);
        }
    }

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public SceneNode? FindChild(string path)
    {
        var node = this;
        foreach (var part in path.Split('/'))
        {
            SceneNode? next = null;
            foreach (var c in node._children)
                if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>This node or a descendant with the name, depth first.</summary>
    public SceneNode? FindDescendant(string name)
    {
        if (Name == name) return this;
        foreach (var c in _children)
            if (c.FindDescendant(name) is { } hit) return hit;
        return null;
    }

    // ---- Components ---------------------------------------------------------------------

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Attaches a component; on a live node its callbacks start at once.</summary>
    public T Attach<T>(T component) where T : Component
    {
        if (IsRemoved) throw new InvalidOperationException($"node '{Name}' has been removed");
        if (component.Node is not null) throw new InvalidOperationException($"{component.GetType().Name} is already attached to '{component.Node.Name}'");
        component.Node = this;
        _components.Add(component);
        if (Engine is { } engine)
        {
            using var _ = engine.Enter();
            engine.Lifecycle.ComponentAttached(component);
        }
        return component;
    }

    public T Attach<T>() where T : Component, new() => Attach(new T());

    /// <summary>The first component of type T on this node.</summary>
    public T? Get<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsRemoved) return t;
        return null;
    }

    public bool TryGet<T>(out T component) where T : class
    {
        component = Get<T>()!;
        return component is not null;
    }

    /// <summary>Every component of type T on this node.</summary>
    public List<T> GetAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsRemoved) list.Add(t);
        return list;
    }

    /// <summary>The first T on this node or a descendant, depth first; hidden nodes only when asked.</summary>
    public T? FindInChildren<T>(bool includeHidden = false) where T : class
    {
        if (!includeHidden && !ShownInTree && IsLive) return null;
        if (Get<T>() is { } own) return own;
        foreach (var c in _children)
        {
            if (!includeHidden && !c._shown) continue;
            if (c.FindInChildren<T>(includeHidden) is { } hit) return hit;
        }
        return null;
    }

    /// <summary>Every T on this node and its descendants, depth first.</summary>
    public List<T> FindAllInChildren<T>(bool includeHidden = true) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeHidden);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeHidden) where T : class
    {
        if (!includeHidden && !_shown) return;
        foreach (var c in _components)
            if (c is T t && !c.IsRemoved) list.Add(t);
        foreach (var child in _children) child.CollectInChildren(list, includeHidden);
    }

    /// <summary>The first T on this node or its nearest ancestor that has one.</summary>
    public T? FindInAncestors<T>() where T : class
    {
        for (var n = this; n is not null; n = n.Parent)
            if (n.Get<T>() is { } hit) return hit;
        return null;
    }

    internal void ForgetComponent(Component component) => _components.Remove(component);

    // ---- Messages from physics ------------------------------------------------------------

    /// <summary>Tells every active component on this node about a new contact.</summary>
    public void SendContact(Contact contact)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.IsActive) Engine?.Guard(c, static (comp, arg) => comp.InvokeContact((Contact)arg!), contact, "contact");
        }
    }

    /// <summary>Tells every active component on this node that <paramref name="other"/> entered a trigger.</summary>
    public void SendTriggerEntered(Component other)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.IsActive) Engine?.Guard(c, static (comp, arg) => comp.InvokeTriggerEntered((Component)arg!), other, "trigger");
        }
    }

    // ---- Removal ------------------------------------------------------------------------

    /// <summary>Removes this node and its subtree at the end of the frame.</summary>
    public void Remove()
    {
        if (Engine is { } e) e.Remove(this);
        else if (!IsRemoved) DetachedRemove();
    }

    /// <summary>Removes this node after <paramref name="seconds"/> of game time.</summary>
    public void Remove(float seconds)
    {
        if (Engine is { } e) e.RemoveAfter(this, seconds);
        else DetachedRemove();
    }

    private void DetachedRemove()
    {
        Parent?._children.Remove(this);
        Parent = null;
        MarkRemovedTree(this);
    }

    internal static void MarkRemovedTree(SceneNode n)
    {
        n.IsRemoved = true;
        foreach (var c in n._children) MarkRemovedTree(c);
    }

    internal void DetachFromParentForRemoval()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    // ---- Pose ---------------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            NoteMove(value, _localRotation);
            _localPosition = value;
            InvalidateWorld();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var rotation = Normalized(value);
            NoteMove(_localPosition, rotation);
            _localRotation = rotation;
            InvalidateWorld();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; InvalidateWorld(); }
    }

    /// <summary>Local rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get { EnsureWorld(); return _worldPosition; }
        set => LocalPosition = Parent is null ? value : Parent.ToLocalPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get { EnsureWorld(); return _worldRotation; }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * Normalized(value);
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>World scale, ignoring any shear from rotated, unevenly scaled parents.</summary>
    public Vector3 LossyScale
    {
        get { EnsureWorld(); return _worldScale; }
    }

    public Vector3 Forward => Vector3.Transform(Axes.Forward, Rotation);
    public Vector3 Right => Vector3.Transform(Axes.Right, Rotation);
    public Vector3 Up => Vector3.Transform(Axes.Up, Rotation);

    /// <summary>Sets the world position and rotation together (one invalidation).</summary>
    public void SetPose(Vector3 position, Quaternion rotation)
    {
        Vector3 local;
        Quaternion turn;
        if (Parent is null)
        {
            local = position;
            turn = Normalized(rotation);
        }
        else
        {
            local = Parent.ToLocalPoint(position);
            turn = Quaternion.Inverse(Parent.Rotation) * Normalized(rotation);
        }
        NoteMove(local, turn);
        _localPosition = local;
        _localRotation = turn;
        InvalidateWorld();
    }

    /// <summary>
    /// Moves the node and draws it there at once, with no blend from where it was: for a jump
    /// (a reset, a respawn, a snap), not for motion.
    /// </summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        SetPose(position, rotation);
        EndBlend();
    }

    /// <summary>Draws this node and its subtree where they stand now, dropping the blend from the last step's pose; call it after the jump.</summary>
    public void EndBlend()
    {
        if (Engine is not { } engine) return;
        EndBlendTree(this);
        engine.Blends.Touched();
    }

    private static void EndBlendTree(SceneNode n)
    {
        if (n.BlendIndex >= 0) n.StepFromHere();
        for (int i = 0; i < n._children.Count; i++) EndBlendTree(n._children[i]);
    }

    // ---- Drawn pose -----------------------------------------------------------------------

    // Where a node moved by physics steps is drawn: between its pose before the last step and
    // its pose now. Logic reads Position and Rotation; only drawing and the cameras that follow
    // drawn bodies read these.
    internal int BlendIndex = -1;
    internal bool MovedInStep;
    internal long LiveSinceStep = -1;
    private Vector3 _stepFromPosition;
    private Quaternion _stepFromRotation = Quaternion.Identity;
    private int _drawnPoseVersion = -1, _drawnBlendVersion = -1;
    private Vector3 _drawnPosition;
    private Quaternion _drawnRotation = Quaternion.Identity;

    /// <summary>True while this node or an ancestor is drawn between physics steps.</summary>
    public bool IsBlending
    {
        get
        {
            for (var n = this; n is not null; n = n.Parent)
                if (n.BlendIndex >= 0) return true;
            return false;
        }
    }

    /// <summary>A number that changes whenever the drawn pose may have moved: the pose version while not blending.</summary>
    public long DrawnVersion => IsBlending && Engine is { } e ? ((long)e.Blends.Version << 32) | (uint)PoseVersion : PoseVersion;

    /// <summary>World position as drawn this frame.</summary>
    public Vector3 DrawnPosition
    {
        get { EnsureDrawn(); return _drawnPosition; }
    }

    /// <summary>World rotation as drawn this frame.</summary>
    public Quaternion DrawnRotation
    {
        get { EnsureDrawn(); return _drawnRotation; }
    }

    public Vector3 DrawnForward => Vector3.Transform(Axes.Forward, DrawnRotation);

    /// <summary>The world matrix as drawn this frame (row vectors).</summary>
    public Matrix4x4 DrawnWorldMatrix
    {
        get
        {
            EnsureDrawn();
            return Matrix4x4.CreateScale(_worldScale) * Matrix4x4.CreateFromQuaternion(_drawnRotation) * Matrix4x4.CreateTranslation(_drawnPosition);
        }
    }

    /// <summary>A drawn point given in the node's frame.</summary>
    public Vector3 ToDrawnPoint(Vector3 local)
    {
        EnsureDrawn();
        return _drawnPosition + Vector3.Transform(local * _worldScale, _drawnRotation);
    }

    internal void StepFromHere()
    {
        _stepFromPosition = _localPosition;
        _stepFromRotation = _localRotation;
    }

    /// <summary>
    /// Before every pose write. In a step, the node starts to blend (from where it stood, or
    /// from the new pose if it came into the scene in this step). Between steps a move shifts
    /// the pose it blends from by the same amount, so frame code moving a stepped body (the
    /// walker) shows at once and never blends back across its move.
    /// </summary>
    private void NoteMove(in Vector3 position, in Quaternion rotation)
    {
        if (Engine is not { } engine) return;
        if (engine.Clock.InPhysicsStep)
        {
            if (BlendIndex < 0)
            {
                if (LiveSinceStep == engine.Blends.Step)
                {
                    _stepFromPosition = position;
                    _stepFromRotation = rotation;
                }
                else StepFromHere();
                engine.Blends.Join(this);
            }
            MovedInStep = true;
        }
        else if (BlendIndex >= 0)
        {
            _stepFromPosition += position - _localPosition;
            _stepFromRotation = Normalized(rotation * Quaternion.Conjugate(_localRotation) * _stepFromRotation);
        }
    }

    private void EnsureDrawn()
    {
        EnsureWorld();
        if (Engine is not { } engine || !IsBlending)
        {
            _drawnPosition = _worldPosition;
            _drawnRotation = _worldRotation;
            return;
        }
        var blends = engine.Blends;
        if (_drawnPoseVersion == PoseVersion && _drawnBlendVersion == blends.Version) return;
        Vector3 position = _localPosition;
        Quaternion rotation = _localRotation;
        if (BlendIndex >= 0)
        {
            float t = engine.Clock.StepFraction;
            position = Vector3.Lerp(_stepFromPosition, _localPosition, t);
            rotation = Quaternion.Slerp(_stepFromRotation, _localRotation, t);
        }
        if (Parent is null)
        {
            _drawnPosition = position;
            _drawnRotation = rotation;
        }
        else
        {
            Parent.EnsureDrawn();
            _drawnRotation = Normalized(Parent._drawnRotation * rotation);
            _drawnPosition = Parent._drawnPosition + Vector3.Transform(position * Parent._worldScale, Parent._drawnRotation);
        }
        _drawnPoseVersion = PoseVersion;
        _drawnBlendVersion = blends.Version;
    }

    /// <summary>Turns the node so that its forward points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Axes.Up);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Rotations.Facing(dir, up);
    }

    public Vector3 ToWorldPoint(Vector3 local)
    {
        EnsureWorld();
        return _worldPosition + Vector3.Transform(local * _worldScale, _worldRotation);
    }

    public Vector3 ToLocalPoint(Vector3 world)
    {
        EnsureWorld();
        var v = Vector3.Transform(world - _worldPosition, Quaternion.Inverse(_worldRotation));
        return new Vector3(SafeDiv(v.X, _worldScale.X), SafeDiv(v.Y, _worldScale.Y), SafeDiv(v.Z, _worldScale.Z));
    }

    /// <summary>The node's world matrix (row vectors, System.Numerics convention).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            EnsureWorld();
            return Matrix4x4.CreateScale(_worldScale) * Matrix4x4.CreateFromQuaternion(_worldRotation) * Matrix4x4.CreateTranslation(_worldPosition);
        }
    }

    private void InvalidateWorld()
    {
        // Always walk the subtree: descendants' pose versions must move too.
        PoseVersion++;
        _worldDirty = true;
        if (_poseListeners is { } listeners)
            for (int i = 0; i < listeners.Count; i++) listeners[i].PoseChanged(this);
        for (int i = 0; i < _children.Count; i++) _children[i].InvalidateWorld();
    }

    private void EnsureWorld()
    {
        if (!_worldDirty) return;
        if (Parent is null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            Parent.EnsureWorld();
            _worldRotation = Normalized(Parent._worldRotation * _localRotation);
            _worldScale = Parent._worldScale * _localScale;
            _worldPosition = Parent._worldPosition + Vector3.Transform(_localPosition * Parent._worldScale, Parent._worldRotation);
        }
        _worldDirty = false;
    }

    private static Quaternion Normalized(Quaternion q)
    {
        float len = q.LengthSquared();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return Quaternion.Identity;
        return float.Abs(len - 1f) < 1e-6f ? q : Quaternion.Normalize(q);
    }

    private static float SafeDiv(float a, float b) => float.Abs(b) < 1e-12f ? 0f : a / b;

    public override string ToString() => Name;
}
