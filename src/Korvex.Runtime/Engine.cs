using System.Numerics;
using Korvex.Runtime.Content;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Scene;
using Korvex.Runtime.Settings;
using Korvex.Runtime.Timing;

namespace Korvex.Runtime;

/// <summary>
/// One running game: the current scene's nodes, time, routines, systems and the frame loop.
/// Several engines may live in one process (a host and its clients in tests); each is used
/// from one thread only.
/// </summary>
/// <remarks>
/// Order of work in <see cref="RunFrame"/>, the same in headless and windowed runs:
/// 1. systems' frame start (input sampled, network polled);
/// 2. zero or more fixed steps, each consuming <see cref="Clock.FixedStep"/> of scaled time:
///    components' physics steps, then systems' physics step (simulation, contacts, triggers);
/// 3. components' frame callbacks;
/// 4. routines, delayed calls and timed removals that are due;
/// 5. components' after-frame callbacks, then systems' after-frame;
/// 6. drawing;
/// 7. deferred removals, then a pending scene switch, then systems' frame end.
/// Components begin (once) at the next of these points before their first step: before the
/// fixed steps, before each fixed step, and before the frame callbacks.
/// </remarks>
public sealed class Engine : IDisposable
{
    private static readonly Predicate<Component> NotListed = static c =>
    {
        if (c.Listed) return false;
        c.InLists = false;
        return true;
    };
    private static readonly Predicate<Routine> Ended = static r => !r.IsRunning;
    private static readonly Predicate<DelayedCall> CallDone = static c => c.Cancelled;
    private static readonly Predicate<SceneNode> NodeRemoved = static n => n.IsRemoved;

    private readonly List<EngineSystem> _systems = new();
    private readonly List<SceneNode> _roots = new();
    private readonly List<SceneNode> _nodes = new();
    private readonly List<Component> _pendingBegin = new();
    private readonly List<Component> _frameList = new();
    private readonly List<Component> _physicsList = new();
    private readonly List<Component> _afterList = new();
    private readonly List<Routine> _routines = new();
    private readonly List<DelayedCall> _calls = new();
    private readonly List<SceneNode> _timedRemovals = new();
    private readonly List<SceneNode> _removeQueue = new();
    private readonly List<Component> _componentRemoveQueue = new();
    private readonly List<SceneLoad> _loads = new();
    private readonly List<SceneNode> _batch = new();
    private int _batchDepth;
    private bool _listsDirty;
    private bool _nodesDirty;
    private SceneDefinition? _pendingSwitch;
    private bool _disposed;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Clock = new Clock(options.FixedStep);
        Log = options.Log ?? new Logger();
        Random = new GameRandom(options.Seed);
        Settings = options.Settings ?? SettingsStore.InMemory(Log);
    }

    public Clock Clock { get; }
    public Logger Log { get; }
    public GameRandom Random { get; }
    public SettingsStore Settings { get; }
    public SceneRegistry Scenes { get; } = new();
    public TemplateRegistry Templates { get; } = new();

    /// <summary>The current scene's name; null before <see cref="Start"/>.</summary>
    public string? SceneName { get; private set; }

    public bool IsStarted { get; private set; }

    public bool QuitRequested { get; private set; }

    public int ExitCode { get; private set; }

    public IReadOnlyList<SceneNode> Roots => _roots;

    /// <summary>Raised after a scene has been built and become current.</summary>
    public event Action<string>? SceneChanged;

    // ---- Systems ------------------------------------------------------------------------

    public IReadOnlyList<EngineSystem> Systems => _systems;

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        if (system.Engine is not null) throw new InvalidOperationException($"{system.GetType().Name} already belongs to an engine");
        system.Engine = this;
        _systems.Add(system);
        system.OnAdded();
        return system;
    }

    /// <summary>The first system of type T; components look it up once and keep it.</summary>
    public T? GetSystem<T>() where T : class
    {
        for (int i = 0; i < _systems.Count; i++)
            if (_systems[i] is T t) return t;
        return null;
    }

    // ---- Lifecycle ----------------------------------------------------------------------

    /// <summary>Builds the launch scene (or <paramref name="sceneName"/>) and makes it current.</summary>
    public void Start(string? sceneName = null)
    {
        if (IsStarted) throw new InvalidOperationException("the engine has already started");
        var name = sceneName ?? Scenes.First ?? throw new InvalidOperationException("no scene is registered");
        var scene = Scenes.Find(name) ?? throw new InvalidOperationException($"there is no scene named \"{name}\" (known: {string.Join(", ", Scenes.All.Select(s => s.Name))})");
        IsStarted = true;
        SwitchTo(scene);
    }

    /// <summary>Asks the host to stop after this frame.</summary>
    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds.</summary>
    public void RunFrame(float unscaledDelta)
    {
        if (!IsStarted) throw new InvalidOperationException("RunFrame before Start");
        if (_disposed) throw new ObjectDisposedException(nameof(Engine));

        Clock.BeginFrame(unscaledDelta);
        for (int i = 0; i < _systems.Count; i++) GuardSystem(_systems[i], static s => s.FrameStart(), "frame start");

        FlushBegins();
        float step = Clock.FixedStep;
        while (Clock.Accumulator >= step - 1e-5)
        {
            Clock.Accumulator -= step;
            FlushBegins();
            Clock.InPhysicsStep = true;
            RunList(_physicsList, Phase.Physics);
            for (int i = 0; i < _systems.Count; i++)
            {
                var s = _systems[i];
                try { s.PhysicsStep(step); }
                catch (Exception e) { ReportException(s, "physics step", e); }
            }
            Clock.InPhysicsStep = false;
            Clock.EndPhysicsStep();
        }

        FlushBegins();
        RunList(_frameList, Phase.Frame);
        RunTimers();
        RunList(_afterList, Phase.After);
        for (int i = 0; i < _systems.Count; i++) GuardSystem(_systems[i], static s => s.AfterFrame(), "after frame");
        for (int i = 0; i < _systems.Count; i++) GuardSystem(_systems[i], static s => s.Draw(), "draw");

        ProcessRemovals();
        AdvanceLoads();
        for (int i = 0; i < _systems.Count; i++) GuardSystem(_systems[i], static s => s.FrameEnd(), "frame end");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var root in _roots.ToArray()) DestroyTree(root);
        ProcessRemovals();
        for (int i = _systems.Count - 1; i >= 0; i--)
        {
            try { _systems[i].Dispose(); }
            catch (Exception e) { ReportException(_systems[i], "dispose", e); }
        }
    }

    // ---- Nodes --------------------------------------------------------------------------

    /// <summary>Makes a detached hierarchy live as a scene root.</summary>
    public SceneNode Add(SceneNode root)
    {
        if (root.IsRemoved) throw new InvalidOperationException($"node '{root.Name}' has been removed");
        if (root.IsLive) throw new InvalidOperationException($"node '{root.Name}' is already live");
        if (root.Parent is not null) throw new InvalidOperationException($"node '{root.Name}' has a parent; add its root instead");
        _roots.Add(root);
        Attach(root);
        return root;
    }

    /// <summary>Creates a live root node.</summary>
    public SceneNode Create(string name, Vector3 position = default)
    {
        var node = new SceneNode(name) { LocalPosition = position };
        return Add(node);
    }

    /// <summary>Copies a template at a world pose, optionally under a parent.</summary>
    public SceneNode Spawn(Template template, Vector3 position, Quaternion rotation, SceneNode? parent = null)
    {
        _batchDepth++;
        try
        {
            var root = template.Build(this);
            if (root.IsLive || root.Parent is not null)
                throw new InvalidOperationException($"template '{template.Name}' must build a detached root");
            root.SetPose(position, rotation);
            if (parent is null) Add(root);
            else root.SetParent(parent, keepWorldPose: true);
            return root;
        }
        finally
        {
            EndBatch();
        }
    }

    /// <summary>Copies a registered template by name; logs an error and returns null when there is none.</summary>
    public SceneNode? Spawn(string templateName, Vector3 position, Quaternion rotation, SceneNode? parent = null)
    {
        var t = Templates.Find(templateName);
        if (t is null)
        {
            Log.Error($"there is no template named \"{templateName}\"");
            return null;
        }
        return Spawn(t, position, rotation, parent);
    }

    /// <summary>The first live node shown in its tree with this name, or null.</summary>
    public SceneNode? Find(string name)
    {
        for (int i = 0; i < _nodes.Count; i++)
        {
            var n = _nodes[i];
            if (!n.IsRemoved && n.ShownInTree && n.Name == name) return n;
        }
        return null;
    }

    /// <summary>Every live node shown in its tree with this tag, in creation order.</summary>
    public List<SceneNode> FindAllWithTag(string tag)
    {
        var list = new List<SceneNode>();
        for (int i = 0; i < _nodes.Count; i++)
        {
            var n = _nodes[i];
            if (!n.IsRemoved && n.ShownInTree && n.Tag == tag) list.Add(n);
        }
        return list;
    }

    /// <summary>Every live component of type T on a node shown in its tree.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < _nodes.Count; i++)
        {
            var n = _nodes[i];
            if (n.IsRemoved || !n.ShownInTree) continue;
            foreach (var c in n.Components)
                if (c is T t && !c.IsRemoved) list.Add(t);
        }
        return list;
    }

    /// <summary>Removes a node and its subtree at the end of this frame.</summary>
    public void Remove(SceneNode node)
    {
        if (!node.IsLive || node.Engine != this || node.RemovalQueued) return;
        node.RemovalQueued = true;
        _removeQueue.Add(node);
    }

    /// <summary>Removes a node after <paramref name="seconds"/> of scaled game time.</summary>
    /// <remarks>Only the earliest request per node is kept, so asking again every frame costs nothing.</remarks>
    public void RemoveAfter(SceneNode node, float seconds)
    {
        if (!node.IsLive || node.Engine != this) return;
        if (!(seconds > 0f)) { Remove(node); return; }
        double due = Clock.Time + seconds;
        if (due >= node.RemovalDue) return;
        if (double.IsPositiveInfinity(node.RemovalDue)) _timedRemovals.Add(node);
        node.RemovalDue = due;
    }

    /// <summary>Keeps a root node (and its subtree) when the scene changes.</summary>
    public void KeepAcrossScenes(SceneNode node)
    {
        if (node.Parent is not null) node.SetParent(null, keepWorldPose: true);
        node.SurvivesSceneLoads = true;
    }

    internal void RemoveComponent(Component component)
    {
        if (component.RemovalQueued || component.IsRemoved) return;
        component.RemovalQueued = true;
        _componentRemoveQueue.Add(component);
    }

    // ---- Scenes -------------------------------------------------------------------------

    /// <summary>Replaces the current scene with <paramref name="name"/> at the end of this frame.</summary>
    public bool LoadScene(string name)
    {
        var scene = Scenes.Find(name);
        if (scene is null)
        {
            Log.Error($"cannot load scene \"{name}\": there is no such scene");
            return false;
        }
        _pendingSwitch = scene;
        return true;
    }

    /// <summary>
    /// Loads <paramref name="name"/> in the background; it replaces the current scene at the end of
    /// the first frame in which it is loaded and its activation is allowed.
    /// </summary>
    public SceneLoad? LoadSceneInBackground(string name)
    {
        var scene = Scenes.Find(name);
        if (scene is null)
        {
            Log.Error($"cannot load scene \"{name}\": there is no such scene");
            return null;
        }
        var load = new SceneLoad(scene);
        _loads.Add(load);
        return load;
    }

    private void AdvanceLoads()
    {
        SceneLoad? activate = null;
        for (int i = 0; i < _loads.Count; i++)
        {
            var load = _loads[i];
            load.Elapsed += Clock.UnscaledDelta;
            load.Progress = load.Scene.LoadSeconds <= 0f ? 1f : float.Min(1f, load.Elapsed / load.Scene.LoadSeconds);
            if (activate is null && load.IsLoaded && load.AllowActivation) activate = load;
        }

        var target = _pendingSwitch;
        _pendingSwitch = null;
        if (target is null && activate is not null)
        {
            target = activate.Scene;
            activate.IsDone = true;
            _loads.Remove(activate);
        }
        if (target is not null) SwitchTo(target);
    }

    private void SwitchTo(SceneDefinition scene)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            try { _systems[i].SceneUnloading(scene.Name); }
            catch (Exception e) { ReportException(_systems[i], "scene unloading", e); }
        }
        foreach (var root in _roots.ToArray())
            if (!root.SurvivesSceneLoads) DestroyTree(root);
        ProcessRemovals();

        SceneName = scene.Name;
        _batchDepth++;
        try
        {
            scene.Build(this);
        }
        catch (Exception e)
        {
            Log.Error($"building scene \"{scene.Name}\" failed: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            EndBatch();
        }
        Log.Info($"scene \"{scene.Name}\" loaded");
        for (int i = 0; i < _systems.Count; i++)
        {
            try { _systems[i].SceneLoaded(scene.Name); }
            catch (Exception e) { ReportException(_systems[i], "scene loaded", e); }
        }
        SceneChanged?.Invoke(scene.Name);
    }

    // ---- Routines and delayed calls -----------------------------------------------------

    internal Routine StartRoutine(Component owner, IEnumerator<Wait> steps)
    {
        var routine = new Routine(owner, steps);
        if (owner.IsRemoved)
        {
            routine.Stop();
            return routine;
        }
        if (routine.Step(this)) _routines.Add(routine);
        return routine;
    }

    internal void StopRoutinesOf(Component owner)
    {
        for (int i = 0; i < _routines.Count; i++)
            if (_routines[i].Owner == owner) _routines[i].Stop();
    }

    internal void CallLater(Component owner, string method, float seconds)
    {
        var info = MethodLookup.Find(owner.GetType(), method);
        if (info is null)
        {
            Log.Error($"cannot call \"{method}\" later: {owner.GetType().Name} has no such parameterless method", owner);
            return;
        }
        var action = (Action)Delegate.CreateDelegate(typeof(Action), owner, info);
        double due = Clock.Time + (float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f);
        _calls.Add(new DelayedCall(owner, method, action, due, Clock.Frame));
    }

    internal void CancelCalls(Component owner, string? method)
    {
        foreach (var c in _calls)
            if (c.Owner == owner && (method is null || c.Name == method)) c.Cancelled = true;
    }

    internal bool IsCallPending(Component owner, string method)
    {
        foreach (var c in _calls)
            if (!c.Cancelled && c.Owner == owner && c.Name == method) return true;
        return false;
    }

    private void RunTimers()
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && r.IsDue(Clock)) r.Step(this);
        }
        _routines.RemoveAll(Ended);

        if (_calls.Count > 0)
        {
            count = _calls.Count;
            for (int i = 0; i < count; i++)
            {
                var call = _calls[i];
                if (call.Cancelled || call.ScheduledFrame >= Clock.Frame || Clock.Time + Clock.TimeTolerance < call.Due) continue;
                call.Cancelled = true;
                try { call.Method(); }
                catch (Exception e) { ReportException(call.Owner, call.Name, e); }
            }
            _calls.RemoveAll(CallDone);
        }

        for (int i = _timedRemovals.Count - 1; i >= 0; i--)
        {
            var node = _timedRemovals[i];
            if (!node.IsRemoved && Clock.Time + Clock.TimeTolerance < node.RemovalDue) continue;
            _timedRemovals.RemoveAt(i);
            node.RemovalDue = double.PositiveInfinity;
            Remove(node);
        }
    }

    // ---- Component bookkeeping ------------------------------------------------------------

    internal void Attach(SceneNode root)
    {
        MarkLive(root);
        if (_batchDepth > 0) _batch.Add(root);
        else CreateTree(root);
    }

    private void MarkLive(SceneNode node)
    {
        node.Engine = this;
        node.AwaitingCreation = _batchDepth > 0;
        _nodes.Add(node);
        foreach (var child in node.Children) MarkLive(child);
    }

    private void EndBatch()
    {
        if (--_batchDepth > 0) return;
        // Creation may build more nodes; those join the batch list and are created in turn.
        var batch = _batch.ToArray();
        _batch.Clear();
        foreach (var root in batch) ClearAwaiting(root);
        foreach (var root in batch)
            if (root.IsLive) CreateTree(root);
    }

    /// <summary>Creates every component of a subtree that is shown, then activates them.</summary>
    private void CreateTree(SceneNode root)
    {
        CreateComponents(root);
        ActivateComponents(root);
    }

    private void CreateComponents(SceneNode node)
    {
        if (!node.IsLive || !node.ShownInTree) return;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++) Create(comps[i]);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) CreateComponents(children[i]);
    }

    private void ActivateComponents(SceneNode node)
    {
        if (!node.IsLive || !node.ShownInTree) return;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++) RefreshActive(comps[i]);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) ActivateComponents(children[i]);
    }

    private void Create(Component c)
    {
        if (c.IsCreated || c.IsRemoved) return;
        c.IsCreated = true;
        try { c.InvokeCreated(); }
        catch (Exception e) { ReportException(c, "OnCreated", e); }
    }

    internal void ComponentAttached(Component c)
    {
        if (InBatch(c.Node)) return;
        if (!c.Node.ShownInTree) return;
        Create(c);
        RefreshActive(c);
    }

    private static bool InBatch(SceneNode node) => node.AwaitingCreation;

    private static void ClearAwaiting(SceneNode node)
    {
        node.AwaitingCreation = false;
        foreach (var child in node.Children) ClearAwaiting(child);
    }

    internal void NodeShownChanged(SceneNode node)
    {
        if (InBatch(node)) return;
        var comps = node.Components;
        if (node.ShownInTree)
            for (int i = 0; i < comps.Count; i++) Create(comps[i]);
        for (int i = 0; i < comps.Count; i++) RefreshActive(comps[i]);
    }

    internal void RefreshActive(Component c)
    {
        var node = c.Node;
        bool want = c.Enabled && c.IsCreated && !c.IsRemoved && node.IsLive && node.ShownInTree && !InBatch(node);
        if (want == c.IsActive) return;
        c.IsActive = want;
        if (want)
        {
            try { c.InvokeActivated(); }
            catch (Exception e) { ReportException(c, "OnActivated", e); }
            if (!c.HasBegun)
            {
                if (!c.PendingBegin)
                {
                    c.PendingBegin = true;
                    _pendingBegin.Add(c);
                }
            }
            else if (c.Callbacks.AnyStep) List(c);
        }
        else
        {
            if (c.Listed)
            {
                c.Listed = false;
                _listsDirty = true;
            }
            try { c.InvokeDeactivated(); }
            catch (Exception e) { ReportException(c, "OnDeactivated", e); }
        }
    }

    private void List(Component c)
    {
        c.Listed = true;
        if (c.InLists) return;
        c.InLists = true;
        if (c.Callbacks.PhysicsStep) _physicsList.Add(c);
        if (c.Callbacks.Frame) _frameList.Add(c);
        if (c.Callbacks.AfterFrame) _afterList.Add(c);
    }

    private void FlushBegins()
    {
        if (_pendingBegin.Count == 0) return;
        for (int i = 0; i < _pendingBegin.Count; i++)
        {
            var c = _pendingBegin[i];
            c.PendingBegin = false;
            if (!c.IsActive || c.HasBegun) continue;
            c.HasBegun = true;
            try { c.InvokeBegin(); }
            catch (Exception e) { ReportException(c, "OnBegin", e); }
            if (c.IsActive && c.Callbacks.AnyStep) List(c);
        }
        _pendingBegin.Clear();
    }

    private enum Phase { Physics, Frame, After }

    private void RunList(List<Component> list, Phase phase)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Listed) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Physics: c.InvokePhysicsStep(); break;
                    case Phase.Frame: c.InvokeFrame(); break;
                    default: c.InvokeAfterFrame(); break;
                }
            }
            catch (Exception e)
            {
                ReportException(c, phase switch { Phase.Physics => "OnPhysicsStep", Phase.Frame => "OnFrame", _ => "OnAfterFrame" }, e);
            }
        }
    }

    // ---- Removal ------------------------------------------------------------------------

    private void ProcessRemovals()
    {
        // Removal callbacks may queue further removals; run until nothing is left.
        while (_removeQueue.Count > 0 || _componentRemoveQueue.Count > 0)
        {
            if (_componentRemoveQueue.Count > 0)
            {
                var comps = _componentRemoveQueue.ToArray();
                _componentRemoveQueue.Clear();
                foreach (var c in comps) DestroyComponent(c, detach: true);
            }
            if (_removeQueue.Count > 0)
            {
                var nodes = _removeQueue.ToArray();
                _removeQueue.Clear();
                foreach (var n in nodes)
                    if (n.IsLive && !n.IsRemoved) DestroyTree(n);
            }
        }
        if (_nodesDirty)
        {
            _nodes.RemoveAll(NodeRemoved);
            _nodesDirty = false;
        }
        if (_listsDirty)
        {
            _physicsList.RemoveAll(NotListed);
            _frameList.RemoveAll(NotListed);
            _afterList.RemoveAll(NotListed);
            _listsDirty = false;
        }
    }

    private void DestroyTree(SceneNode root)
    {
        if (root.Parent is null) _roots.Remove(root);
        else root.DetachFromParentForRemoval();
        DeactivateTree(root);
        RemoveTree(root);
        _nodesDirty = true;
    }

    private void DeactivateTree(SceneNode node)
    {
        foreach (var c in node.Components)
        {
            if (!c.IsActive) continue;
            c.IsActive = false;
            if (c.Listed) { c.Listed = false; _listsDirty = true; }
            try { c.InvokeDeactivated(); }
            catch (Exception e) { ReportException(c, "OnDeactivated", e); }
        }
        foreach (var child in node.Children) DeactivateTree(child);
    }

    private void RemoveTree(SceneNode node)
    {
        foreach (var c in node.Components.ToArray()) DestroyComponent(c, detach: false);
        foreach (var child in node.Children) RemoveTree(child);
        node.IsRemoved = true;
        node.Engine = null;
    }

    private void DestroyComponent(Component c, bool detach)
    {
        if (c.IsRemoved) return;
        if (c.IsActive)
        {
            c.IsActive = false;
            if (c.Listed) { c.Listed = false; _listsDirty = true; }
            try { c.InvokeDeactivated(); }
            catch (Exception e) { ReportException(c, "OnDeactivated", e); }
        }
        c.IsRemoved = true;
        StopRoutinesOf(c);
        CancelCalls(c, null);
        if (c.IsCreated)
        {
            try { c.InvokeRemoved(); }
            catch (Exception e) { ReportException(c, "OnRemoved", e); }
        }
        if (c.Listed) { c.Listed = false; _listsDirty = true; }
        if (detach) c.Node.ForgetComponent(c);
    }

    internal void RootAttached(SceneNode node)
    {
        if (!_roots.Contains(node)) _roots.Add(node);
    }

    internal void RootDetached(SceneNode node) => _roots.Remove(node);

    // ---- Failures -----------------------------------------------------------------------

    internal void Guard(Component c, Action<Component, object?> call, object? arg, string what)
    {
        try { call(c, arg); }
        catch (Exception e) { ReportException(c, what, e); }
    }

    private void GuardSystem(EngineSystem s, Action<EngineSystem> call, string what)
    {
        try { call(s); }
        catch (Exception e) { ReportException(s, what, e); }
    }

    private void ReportException(object where, string what, Exception e)
    {
        var site = e.StackTrace?.Split('\n', 2)[0].Trim() ?? "";
        Log.Error($"{where.GetType().Name}.{what} failed: {e.GetType().Name}: {e.Message} {site}".TrimEnd(), where is Component ? where : null);
    }
}
