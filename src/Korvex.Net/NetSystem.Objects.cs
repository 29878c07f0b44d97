using System.Numerics;
using Korvex.Runtime.Content;
using Korvex.Runtime.Scene;

namespace Korvex.Net;

// Spawning, destroying and player objects; scene objects; start positions.
public sealed partial class NetSystem
{
    // ---- Spawning -----------------------------------------------------------------------

    /// <summary>Copies a spawnable template and records which one it is, ready for <see cref="Spawn"/>.</summary>
    public SceneNode Instantiate(Template template, Vector3 position, Quaternion rotation)
    {
        var root = Engine.Spawn(template, position, rotation);
        if (root.Get<NetIdentity>() is { } identity) identity.TemplateName = template.Name;
        return root;
    }

    /// <summary>
    /// Server side: makes a live object networked: gives it a network id and creates its copy, with the
    /// initial state, on every ready client. <paramref name="owner"/> gets authority over it.
    /// </summary>
    public bool Spawn(SceneNode root, NetConnection? owner = null)
    {
        if (!IsServerActive)
        {
            Log.Warning($"cannot spawn '{root.Name}': no server runs here");
            return false;
        }
        if (root.Get<NetIdentity>() is not { } identity)
        {
            Log.Error($"cannot spawn '{root.Name}': it has no network identity");
            return false;
        }
        if (identity.ServerSpawned)
        {
            Log.Warning($"'{root.Name}' is already spawned as network object {identity.NetId}");
            return false;
        }
        if (!root.IsLive)
        {
            Log.Error($"cannot spawn '{root.Name}': it is not in the scene");
            return false;
        }
        if (identity.SceneIndex == 0)
        {
            identity.TemplateIndex = Config.IndexOfSpawnable(identity.TemplateName ?? root.Name);
            if (identity.TemplateIndex < 0)
            {
                Log.Error($"cannot spawn '{root.Name}': its template \"{identity.TemplateName ?? root.Name}\" is not registered as spawnable");
                return false;
            }
        }
        identity.Net = this;
        identity.NetId = _nextNetId++;
        identity.ServerSpawned = true;
        identity.Owner = owner;
        if (owner is not null && !owner.IsPlayer(identity)) owner.Owned.Add(identity);
        _objects[identity.NetId] = identity;
        double now = Engine.Clock.UnscaledTime;
        foreach (var part in identity.Parts) Guarded(part, static p => p.RunServerStart(), "OnServerStart");
        foreach (var part in identity.Parts)
        {
            part.ClearDirtyBits();
            part.LastStateSend = now;
        }
        foreach (var c in _connections)
            if (c.IsReady) SendSpawn(c, identity);
        return true;
    }

    /// <summary>Server side: destroys a spawned object here and on every client.</summary>
    public void Destroy(SceneNode root)
    {
        if (!IsServerActive)
        {
            Log.Warning($"cannot destroy '{root.Name}' on the network: no server runs here");
            return;
        }
        if (root.Get<NetIdentity>() is not { ServerSpawned: true } identity)
        {
            Log.Warning($"cannot destroy '{root.Name}' on the network: it is not spawned");
            return;
        }
        Forget(identity);
        Engine.Remove(root);
    }

    /// <summary>
    /// Server side: makes <paramref name="root"/> a player object of <paramref name="connection"/>,
    /// marks the connection ready and spawns the object everywhere.
    /// </summary>
    public bool AddPlayer(NetConnection connection, SceneNode root, short controllerId)
    {
        if (!connection.IsConnected)
        {
            Log.Warning($"cannot add a player for {connection}: it has disconnected");
            return false;
        }
        if (root.Get<NetIdentity>() is not { } identity)
        {
            Log.Error($"cannot add player '{root.Name}': it has no network identity");
            return false;
        }
        if (connection.Players.TryGetValue(controllerId, out var held))
        {
            Log.Warning($"cannot add player '{root.Name}' for {connection}: it has player '{held.Node.Name}' for controller id {controllerId} (replace it instead)");
            return false;
        }
        if (!connection.IsReady) SetReady(connection);
        identity.ControllerId = controllerId;
        connection.AddPlayer(controllerId, identity);
        if (Spawn(root, connection)) return true;
        connection.RemovePlayer(identity);
        return false;
    }

    /// <summary>Server side: <paramref name="root"/> takes the place of the connection's player with this controller id.</summary>
    public bool ReplacePlayer(NetConnection connection, SceneNode root, short controllerId)
    {
        if (connection.Players.TryGetValue(controllerId, out var player))
        {
            connection.RemovePlayer(player);
            player.Owner = null;
        }
        return AddPlayer(connection, root, controllerId);
    }

    /// <summary>Server side: destroys every player object of the connection everywhere.</summary>
    public void DestroyPlayers(NetConnection connection)
    {
        foreach (var player in connection.Players.Values.ToArray())
            if (player.ServerSpawned) Destroy(player.Node);
    }

    /// <summary>Client side: asks the server for a player, with a game message attached; also marks this client ready.</summary>
    public void RequestAddPlayer(short controllerId, NetWriter? message = null)
    {
        if (_toServer is not { IsConnected: true })
        {
            Log.Error("cannot ask for a player: not connected to a server");
            return;
        }
        var frame = RentFrame(NetFrame.AddPlayer);
        frame.WriteInt16(controllerId);
        frame.WritePacked((uint)(message?.Length ?? 0));
        if (message is not null) frame.WriteBytes(message.Span);
        SendToServer(frame, 0, "add player");
        ReturnFrame(frame);
    }

    /// <summary>Client side: tells the server this client has loaded its scene and wants spawns, without a player.</summary>
    public void RequestReady()
    {
        if (_toServer is not { IsConnected: true }) return;
        var frame = RentFrame(NetFrame.Ready);
        SendToServer(frame, 0, "ready");
        ReturnFrame(frame);
    }

    // ---- Start positions ----------------------------------------------------------------

    internal void AddStartPoint(SceneNode node)
    {
        if (!_startPoints.Contains(node)) _startPoints.Add(node);
    }

    internal void RemoveStartPoint(SceneNode node) => _startPoints.Remove(node);

    /// <summary>The scene's start positions, in the order they came; the game looks for a clear one and traffic gives way on them.</summary>
    public IReadOnlyList<SceneNode> StartPoints => _startPoints;

    /// <summary>The next start position by <paramref name="rule"/>, or null when the scene has none.</summary>
    public SceneNode? NextStartPoint(StartPositionRule rule)
    {
        if (_startPoints.Count == 0) return null;
        if (rule == StartPositionRule.Random) return _startPoints[Engine.Random.Range(0, _startPoints.Count)];
        var point = _startPoints[_startPointTurn % _startPoints.Count];
        _startPointTurn = (_startPointTurn + 1) % _startPoints.Count;
        return point;
    }

    // ---- Scene objects ------------------------------------------------------------------

    private void SpawnSceneObjects()
    {
        CollectSceneIdentities(_scratch, static i => !i.ServerSpawned && i.TemplateName is null);
        for (int i = 0; i < _scratch.Count; i++)
        {
            _scratch[i].SceneIndex = i + 1;
            Spawn(_scratch[i].Node);
        }
        _scratch.Clear();
    }

    private void PrepareClientSceneObjects()
    {
        var list = new List<NetIdentity>();
        CollectSceneIdentities(list, static i => i.NetId == 0 && i.TemplateName is null);
        for (int i = 0; i < list.Count; i++)
        {
            list[i].SceneIndex = i + 1;
            list[i].Net = this;
            list[i].Node.Shown = false;
        }
        _sceneObjects = list;
    }

    private void CollectSceneIdentities(List<NetIdentity> into, Func<NetIdentity, bool> keep)
    {
        into.Clear();
        foreach (var identity in Engine.FindAll<NetIdentity>())
            if (identity.Node.Parent is null && keep(identity)) into.Add(identity);
    }

    internal void IdentityRemoved(NetIdentity identity)
    {
        if (identity.NetId == 0 || !_objects.TryGetValue(identity.NetId, out var known) || known != identity) return;
        if (identity.ServerSpawned) Forget(identity);
        else _objects.Remove(identity.NetId);
        identity.ClientLive = false;
    }

    private void Forget(NetIdentity identity)
    {
        if (IsServerActive) BroadcastDestroy(identity);
        _objects.Remove(identity.NetId);
        identity.ServerSpawned = false;
        if (identity.Owner is { } owner)
        {
            if (IsServerActive) _destroyed.Add(identity.NetId, owner, Seconds());
            owner.RemovePlayer(identity);
            owner.Owned.Remove(identity);
        }
    }
}
