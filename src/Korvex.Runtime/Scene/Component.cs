using Korvex.Runtime.Logging;
using Korvex.Runtime.Timing;

namespace Korvex.Runtime.Scene;

/// <summary>
/// Behaviour attached to a scene node. The engine calls the <c>On…</c> methods:
/// <see cref="OnCreated"/> once when the node is first live and shown, <see cref="OnActivated"/>
/// and <see cref="OnDeactivated"/> as the component becomes active (enabled, on a live shown node)
/// or stops being so, <see cref="OnBegin"/> once before its first frame or physics step,
/// <see cref="OnPhysicsStep"/>, <see cref="OnFrame"/> and <see cref="OnAfterFrame"/> while active,
/// and <see cref="OnRemoved"/> when it or its node is removed.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The node this component is attached to; set by <see cref="SceneNode.Attach{T}(T)"/>.</summary>
    public SceneNode Node { get; internal set; } = null!;

    /// <summary>The engine this component runs in; throws while its node is not live (callbacks only run while it is).</summary>
    /// <remarks>Code that may run detached asks <c>Node.Engine</c>, which is null then.</remarks>
    public Engine Engine => Node?.Engine ?? throw new InvalidOperationException($"{GetType().Name} on '{Node?.Name}' is not live");

    protected Logger Log => Engine.Log;

    protected Clock Clock => Engine.Clock;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Node?.Engine is not { } engine) return;
            using var _ = engine.Enter();
            engine.Lifecycle.RefreshActive(this);
        }
    }

    public ComponentState State { get; private set; }

    /// <summary>Enabled, created, and on a live node that is shown in its tree.</summary>
    public bool IsActive => State is ComponentState.Starting or ComponentState.Running;

    public bool IsCreated => State != ComponentState.New;

    public bool HasBegun => State is ComponentState.Running or ComponentState.Stopped;

    public bool IsRemoved => State == ComponentState.Removed;

    /// <summary>Present in the engine's step lists; entries of stopped components are dropped lazily.</summary>
    internal bool InStepLists;

    internal readonly ComponentCallbacks Callbacks;

    internal void MoveTo(ComponentState next)
    {
        bool legal = (State, next) switch
        {
            (ComponentState.New, ComponentState.Created or ComponentState.Removed) => true,
            (ComponentState.Created, ComponentState.Starting or ComponentState.Removed) => true,
            (ComponentState.Starting, ComponentState.Running or ComponentState.Created) => true,
            (ComponentState.Running, ComponentState.Stopped) => true,
            (ComponentState.Stopped, ComponentState.Running or ComponentState.Removed) => true,
            _ => false,
        };
        if (!legal) throw new InvalidOperationException($"{this}: a component cannot go from {State} to {next}");
        State = next;
    }

    protected Component()
    {
        Callbacks = ComponentCallbacks.For(GetType());
    }

    // ---- Callbacks ----------------------------------------------------------------------

    protected virtual void OnCreated() { }
    protected virtual void OnActivated() { }
    protected virtual void OnDeactivated() { }
    protected virtual void OnBegin() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnFrame() { }
    protected virtual void OnAfterFrame() { }
    protected virtual void OnRemoved() { }

    /// <summary>A new contact between this node's body (or collider) and another.</summary>
    protected virtual void OnContactBegan(Contact contact) { }

    /// <summary><paramref name="other"/> (a collider) entered a trigger on this node, or this node's collider entered one.</summary>
    protected virtual void OnTriggerEntered(Component other) { }

    // The engine calls the protected callbacks through these.
    internal void InvokeCreated() => OnCreated();
    internal void InvokeActivated() => OnActivated();
    internal void InvokeDeactivated() => OnDeactivated();
    internal void InvokeBegin() => OnBegin();
    internal void InvokePhysicsStep() => OnPhysicsStep();
    internal void InvokeFrame() => OnFrame();
    internal void InvokeAfterFrame() => OnAfterFrame();
    internal void InvokeRemoved() => OnRemoved();
    internal void InvokeContact(Contact c) => OnContactBegan(c);
    internal void InvokeTriggerEntered(Component other) => OnTriggerEntered(other);

    // ---- Neighbours ---------------------------------------------------------------------

    public T? Get<T>() where T : class => Node.Get<T>();

    public T? FindInChildren<T>(bool includeHidden = false) where T : class => Node.FindInChildren<T>(includeHidden);

    public T? FindInAncestors<T>() where T : class => Node.FindInAncestors<T>();

    // ---- Routines and delayed calls -------------------------------------------------------

    /// <summary>Starts a routine: its first step runs now, up to its first wait.</summary>
    public Routine StartRoutine(IEnumerable<Wait> steps) => StartRoutine(steps.GetEnumerator());

    public Routine StartRoutine(IEnumerator<Wait> steps) => Engine.Scheduler.Start(this, steps);

    /// <summary>Starts a routine without a handle to it, so its bookkeeping is reused: for routines started many times a second.</summary>
    public void RunRoutine(IEnumerator<Wait> steps) => Engine.Scheduler.Run(this, steps);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Calls the parameterless method <paramref name="method"/> of this component after <paramref name="seconds"/> of game time.</summary>
    public void CallLater(string method, float seconds) => Engine.Scheduler.CallLater(this, method, seconds);

    public void CancelCall(string method) => Node?.Engine?.Scheduler.CancelCalls(this, method);

    public bool IsCallPending(string method) => Node?.Engine?.Scheduler.IsCallPending(this, method) ?? false;

    /// <summary>Removes this component at the end of the frame.</summary>
    public void Remove()
    {
        if (Node?.Engine is { } e) e.Lifecycle.QueueRemoval(this);
        else if (Node is not null && !IsRemoved)
        {
            Node.ForgetComponent(this);
            MoveTo(ComponentState.Removed);
        }
    }

    public override string ToString() => Node is null ? GetType().Name : $"{Node.Name}/{GetType().Name}";
}
