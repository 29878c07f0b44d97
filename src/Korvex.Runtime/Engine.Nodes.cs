using System.Numerics;
using Korvex.Runtime.Content;
using Korvex.Runtime.Scene;

namespace Korvex.Runtime;

// Nodes: adding, copying templates, finding and removing.
public sealed partial class Engine
{
    private static readonly Predicate<SceneNode> NodeRemovedMatch = static n => n.IsRemoved;

    private readonly List<SceneNode> _roots = new();
    private readonly List<SceneNode> _nodes = new();
    private bool _nodesDirty;

    public IReadOnlyList<SceneNode> Roots => _roots;

    /// <summary>Makes a detached hierarchy live as a scene root.</summary>
    public SceneNode Add(SceneNode root)
    {
        if (root.IsRemoved) throw new InvalidOperationException($"node '{root.Name}' has been removed");
        if (root.IsLive) throw new InvalidOperationException($"node '{root.Name}' is already live");
        if (root.Parent is not null) throw new InvalidOperationException($"node '{root.Name}' has a parent; add its root instead");
        using var _ = Enter();
        _roots.Add(root);
        Lifecycle.Attach(root);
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
        using var _ = Enter();
        Lifecycle.BeginBatch();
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
            Lifecycle.EndBatch();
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
        Lifecycle.QueueRemoval(node);
    }

    /// <summary>Removes a node after <paramref name="seconds"/> of scaled game time.</summary>
    /// <remarks>Only the earliest request per node is kept, so asking again every frame costs nothing.</remarks>
    public void RemoveAfter(SceneNode node, float seconds)
    {
        if (!node.IsLive || node.Engine != this) return;
        if (!(seconds > 0f)) { Remove(node); return; }
        Scheduler.RemoveAt(node, Clock.Time + seconds);
    }

    /// <summary>Keeps a root node (and its subtree) when the scene changes.</summary>
    public void KeepAcrossScenes(SceneNode node)
    {
        if (node.Parent is not null) node.SetParent(null, keepWorldPose: true);
        node.SurvivesSceneLoads = true;
    }

    internal void Register(SceneNode node) => _nodes.Add(node);

    internal void NodeRemoved() => _nodesDirty = true;

    internal void DropRemovedNodes()
    {
        if (!_nodesDirty) return;
        _nodes.RemoveAll(NodeRemovedMatch);
        _nodesDirty = false;
    }

    internal void RootAttached(SceneNode node)
    {
        if (!_roots.Contains(node)) _roots.Add(node);
    }

    internal void RootDetached(SceneNode node) => _roots.Remove(node);
}
