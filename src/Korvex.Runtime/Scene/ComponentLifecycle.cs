namespace Korvex.Runtime.Scene;

/// <summary>
/// Moves an engine's components through their <see cref="ComponentState"/>s: creation (batched
/// while a scene or template is built), activation, begin, the per-step lists and removal.
/// </summary>
internal sealed class ComponentLifecycle
{
    // Stopped components stay in the step lists until the end of the frame, so a list being run is never reshaped.
    private static readonly Predicate<Component> NotRunning = static c =>
    {
        if (c.State == ComponentState.Running) return false;
        c.InStepLists = false;
        return true;
    };

    private readonly Engine _engine;
    private readonly List<Component> _pendingBegin = new();
    private readonly List<Component> _frameList = new();
    private readonly List<Component> _physicsList = new();
    private readonly List<Component> _afterList = new();
    private readonly List<SceneNode> _batch = new();
    // Each queue has a spare it swaps with while its entries are destroyed, so removals allocate nothing.
    private List<SceneNode> _removeQueue = new(), _removeSpare = new();
    private List<Component> _componentRemoveQueue = new(), _componentRemoveSpare = new();
    private bool _processingRemovals;
    private int _batchDepth;
    private bool _listsDirty;

    public ComponentLifecycle(Engine engine) => _engine = engine;

    // ---- Batches --------------------------------------------------------------------------

    /// <summary>Holds creation back until the outermost batch ends, so a built tree is whole before any component sees it.</summary>
    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
    {
        if (--_batchDepth > 0) return;
        // Creation may build more nodes; those join the batch list and are created in turn.
        var batch = _batch.ToArray();
        _batch.Clear();
        foreach (var root in batch) ClearAwaiting(root);
        foreach (var root in batch)
            if (root.IsLive) CreateTree(root);
    }

    /// <summary>A detached tree has become live (added as a root or moved under a live node).</summary>
    public void Attach(SceneNode root)
    {
        MarkLive(root);
        if (_batchDepth > 0) _batch.Add(root);
        else CreateTree(root);
    }

    private void MarkLive(SceneNode node)
    {
        node.Engine = _engine;
        node.LiveSinceStep = _engine.Blends.Step;
        node.AwaitingCreation = _batchDepth > 0;
        _engine.Register(node);
        foreach (var child in node.Children) MarkLive(child);
    }

    private static void ClearAwaiting(SceneNode node)
    {
        node.AwaitingCreation = false;
        foreach (var child in node.Children) ClearAwaiting(child);
    }

    // ---- Creation and activation --------------------------------------------------------------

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
        if (c.State != ComponentState.New) return;
        c.MoveTo(ComponentState.Created);
        try { c.InvokeCreated(); }
        catch (Exception e) { _engine.ReportException(c, "OnCreated", e); }
    }

    public void ComponentAttached(Component c)
    {
        if (c.Node.AwaitingCreation || !c.Node.ShownInTree) return;
        Create(c);
        RefreshActive(c);
    }

    public void NodeShownChanged(SceneNode node)
    {
        if (node.AwaitingCreation) return;
        var comps = node.Components;
        if (node.ShownInTree)
            for (int i = 0; i < comps.Count; i++) Create(comps[i]);
        for (int i = 0; i < comps.Count; i++) RefreshActive(comps[i]);
    }

    /// <summary>Activates or deactivates a component to match its switch and its node.</summary>
    public void RefreshActive(Component c)
    {
        var node = c.Node;
        bool want = c.Enabled && c.State != ComponentState.New && !c.IsRemoved && node.IsLive && node.ShownInTree && !node.AwaitingCreation;
        if (want == c.IsActive) return;
        if (want)
        {
            bool begun = c.State == ComponentState.Stopped;
            c.MoveTo(begun ? ComponentState.Running : ComponentState.Starting);
            // Listed before OnActivated, which may deactivate it again.
            if (begun && c.Callbacks.AnyStep) List(c);
            else if (!begun) _pendingBegin.Add(c);
            try { c.InvokeActivated(); }
            catch (Exception e) { _engine.ReportException(c, "OnActivated", e); }
        }
        else
        {
            Deactivate(c);
        }
    }

    private void Deactivate(Component c)
    {
        if (c.State == ComponentState.Running)
        {
            c.MoveTo(ComponentState.Stopped);
            if (c.InStepLists) _listsDirty = true;
        }
        else
        {
            c.MoveTo(ComponentState.Created);
        }
        try { c.InvokeDeactivated(); }
        catch (Exception e) { _engine.ReportException(c, "OnDeactivated", e); }
    }

    private void List(Component c)
    {
        if (c.InStepLists) return;
        c.InStepLists = true;
        if (c.Callbacks.PhysicsStep) _physicsList.Add(c);
        if (c.Callbacks.Frame) _frameList.Add(c);
        if (c.Callbacks.AfterFrame) _afterList.Add(c);
    }

    /// <summary>Begins the components activated since the last call; each begins once.</summary>
    public void FlushBegins()
    {
        if (_pendingBegin.Count == 0) return;
        // A component activated, deactivated and activated again is here twice; its state tells.
        for (int i = 0; i < _pendingBegin.Count; i++)
        {
            var c = _pendingBegin[i];
            if (c.State != ComponentState.Starting) continue;
            c.MoveTo(ComponentState.Running);
            try { c.InvokeBegin(); }
            catch (Exception e) { _engine.ReportException(c, "OnBegin", e); }
            if (c.State == ComponentState.Running && c.Callbacks.AnyStep) List(c);
        }
        _pendingBegin.Clear();
    }

    // ---- Steps ------------------------------------------------------------------------------

    public void RunPhysicsSteps() => Run(_physicsList, Step.Physics);

    public void RunFrames() => Run(_frameList, Step.Frame);

    public void RunAfterFrames() => Run(_afterList, Step.After);

    private enum Step { Physics, Frame, After }

    private void Run(List<Component> list, Step step)
    {
        // Indexed: a component switched back on during the loop joins the end and runs in the same pass.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.State != ComponentState.Running) continue;
            try
            {
                switch (step)
                {
                    case Step.Physics: c.InvokePhysicsStep(); break;
                    case Step.Frame: c.InvokeFrame(); break;
                    default: c.InvokeAfterFrame(); break;
                }
            }
            catch (Exception e)
            {
                _engine.ReportException(c, step switch { Step.Physics => "OnPhysicsStep", Step.Frame => "OnFrame", _ => "OnAfterFrame" }, e);
            }
        }
    }

    // ---- Removal ----------------------------------------------------------------------------

    public void QueueRemoval(SceneNode node)
    {
        node.RemovalQueued = true;
        _removeQueue.Add(node);
    }

    /// <summary>Queues a component's removal for the end of the frame; asking twice is harmless.</summary>
    public void QueueRemoval(Component component)
    {
        if (!component.IsRemoved) _componentRemoveQueue.Add(component);
    }

    public void ProcessRemovals()
    {
        // A removal callback that ends up here again leaves the work to the loop already running.
        if (_processingRemovals) return;
        _processingRemovals = true;
        try
        {
            // Removal callbacks may queue further removals; run until nothing is left.
            while (_removeQueue.Count > 0 || _componentRemoveQueue.Count > 0)
            {
                if (_componentRemoveQueue.Count > 0)
                {
                    var comps = _componentRemoveQueue;
                    (_componentRemoveQueue, _componentRemoveSpare) = (_componentRemoveSpare, comps);
                    foreach (var c in comps) DestroyComponent(c, detach: true);
                    comps.Clear();
                }
                if (_removeQueue.Count > 0)
                {
                    var nodes = _removeQueue;
                    (_removeQueue, _removeSpare) = (_removeSpare, nodes);
                    foreach (var n in nodes)
                        if (n.IsLive && !n.IsRemoved) DestroyTree(n);
                    nodes.Clear();
                }
            }
        }
        finally
        {
            _processingRemovals = false;
        }
        _engine.DropRemovedNodes();
        if (_listsDirty)
        {
            _physicsList.RemoveAll(NotRunning);
            _frameList.RemoveAll(NotRunning);
            _afterList.RemoveAll(NotRunning);
            _listsDirty = false;
        }
    }

    /// <summary>Deactivates a whole tree first, then removes it, so no removal callback sees a half-active tree.</summary>
    public void DestroyTree(SceneNode root)
    {
        if (root.Parent is null) _engine.RootDetached(root);
        else root.DetachFromParentForRemoval();
        DeactivateTree(root);
        RemoveTree(root);
    }

    private void DeactivateTree(SceneNode node)
    {
        foreach (var c in node.Components)
            if (c.IsActive) Deactivate(c);
        foreach (var child in node.Children) DeactivateTree(child);
    }

    private void RemoveTree(SceneNode node)
    {
        foreach (var c in node.Components.ToArray()) DestroyComponent(c, detach: false);
        foreach (var child in node.Children) RemoveTree(child);
        node.IsRemoved = true;
        _engine.Blends.Leave(node);
        node.Engine = null;
        _engine.NodeRemoved();
    }

    private void DestroyComponent(Component c, bool detach)
    {
        if (c.IsRemoved) return;
        if (c.IsActive) Deactivate(c);
        bool created = c.State != ComponentState.New;
        c.MoveTo(ComponentState.Removed);
        if (c.InStepLists) _listsDirty = true;
        _engine.Scheduler.StopRoutinesOf(c);
        _engine.Scheduler.CancelCalls(c, null);
        if (created)
        {
            try { c.InvokeRemoved(); }
            catch (Exception e) { _engine.ReportException(c, "OnRemoved", e); }
        }
        if (detach) c.Node.ForgetComponent(c);
    }
}
