using System.Diagnostics;
using System.Net.Sockets;
using System.Numerics;
using Korvex.Runtime;
using Korvex.Runtime.Content;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Scene;
using LiteNetLib;
using LiteNetLib.Layers;
using LiteNetLib.Utils;

namespace Korvex.Net;

/// <summary>
/// The network layer of one engine: a server, a client or both (the host, whose own client talks to
/// its server through in-memory queues on the same dispatch path). It polls the transport at frame
/// start, dispatches every message on the main thread and sends state updates at frame end.
/// </summary>
/// <remarks>
/// Wire messages all start with the 4-byte header of <see cref="NetFrame"/>. Commands and remote
/// calls carry the identifier and network id after it; the layer's own messages (spawn, destroy,
/// state, scene change, add player, ready) are its private business. Input from the network never
/// throws out of here: a malformed message is logged (rate-limited) and dropped.
/// </remarks>
public sealed class NetSystem : EngineSystem
{
    /// <summary>First text of a connection request; a peer that sends another is refused.</summary>
    public const string ProtocolKey = "korvex-net/1";

    private const int MaxTableEntries = 256;
    private const double LibraryReportSeconds = 5.0;

    private readonly Dictionary<uint, NetIdentity> _objects = new();
    private readonly List<NetConnection> _connections = new();
    private readonly Dictionary<int, NetConnection> _byPeerId = new();
    private readonly HashSet<int> _acceptedPeers = new();
    private readonly List<SceneNode> _startPoints = new();
    private readonly Stack<NetWriter> _framePool = new();
    private readonly NetWriter _message = new(256);
    private readonly NetWriter _part = new(256);
    private NetWriter[] _stateFrames = Array.Empty<NetWriter>();
    private readonly NetReader _rx = new(Array.Empty<byte>());
    private readonly NetReader _localRx = new(Array.Empty<byte>());
    private NetWriter _toLocalServer = new(256), _toLocalClient = new(256), _spare = new(256);
    private readonly LogLimiter _badInput = new();
    private readonly List<NetIdentity> _scratch = new();
    private List<NetIdentity> _sceneObjects = new();

    private NetManager? _server;
    private NetManager? _client;
    private NetConnection? _local;
    private NetConnection? _toServer;
    private string _serverAddress = "";
    private string? _serverScenePending;
    private string? _clientScenePending;
    private readonly List<NetManager> _retired = new();
    private bool _polling;
    private bool _flush;
    private uint _nextNetId = 1;
    private int _startPointTurn;
    private long _libraryReported;
    private long _libraryCheckAt;

    static NetSystem() => LibraryLog.Install();

    /// <summary>The network system of an engine, added on first use.</summary>
    public static NetSystem For(Engine engine) => engine.GetSystem<NetSystem>() ?? engine.AddSystem(new NetSystem());

    // ---- Settings -----------------------------------------------------------------------

    public NetCatalog Catalog { get; } = new();

    /// <summary>Templates that may be spawned over the network; the same list, in the same order, on every peer.</summary>
    public List<Template> Spawnables { get; } = new();

    /// <summary>Quality of service per channel; peers must agree. Set before starting.</summary>
    public List<NetDelivery> Channels { get; } = new() { NetDelivery.ReliableOrdered, NetDelivery.Sequenced };

    /// <summary>Most connections the server takes, the host's own client included.</summary>
    public int MaxPlayers { get; set; } = 8;

    /// <summary>Silence after which a peer counts as gone.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;

    /// <summary>How long a client tries to reach a server before it gives up.</summary>
    public int ConnectTimeoutMs { get; set; } = 5000;

    /// <summary>Logs every message sent and received with its bytes in hex.</summary>
    public bool Trace { get; set; }

    /// <summary>Counts datagrams and bytes on the wire (see <see cref="WireBytesSent"/>); set before starting.</summary>
    public bool CollectStatistics { get; set; }

    /// <summary>UDP payload bytes this peer's transports have sent, with <see cref="CollectStatistics"/> on.</summary>
    public long WireBytesSent => (_server?.Statistics.BytesSent ?? 0) + (_client?.Statistics.BytesSent ?? 0);

    /// <summary>Makes a packet layer for each transport started (tests drop or corrupt datagrams with it).</summary>
    public Func<PacketLayerBase?>? PacketLayers { get; set; }

    // ---- State --------------------------------------------------------------------------

    public bool IsServerActive => _server is not null;

    /// <summary>A client has been started here (connecting, connected, or the host's own).</summary>
    public bool IsClientActive { get; private set; }

    /// <summary>The client has a connection to a server.</summary>
    public bool IsClientConnected => _toServer is { IsConnected: true };

    /// <summary>A server with its own local client active.</summary>
    public bool IsHost => IsServerActive && IsClientActive && _toServer is { IsLocal: true };

    /// <summary>The port the server listens on (the one chosen when started with 0).</summary>
    public int Port => _server?.LocalPort ?? 0;

    /// <summary>The client's connection to its server.</summary>
    public NetConnection? ServerConnection => _toServer;

    /// <summary>The server's connections, the host's own first.</summary>
    public IReadOnlyList<NetConnection> Connections => _connections;

    /// <summary>Spawned objects by network id.</summary>
    public IReadOnlyDictionary<uint, NetIdentity> Objects => _objects;

    public IReadOnlyList<SceneNode> StartPoints => _startPoints;

    /// <summary>Why the client last stopped (a refusal reason from the server, a timeout); null while none.</summary>
    public string? LastDisconnectReason { get; private set; }

    /// <summary>The network manager of this engine, if one is in the scene.</summary>
    public NetSession? Session { get; internal set; }

    public long MessagesSent { get; private set; }
    public long BytesSent { get; private set; }
    public long MessagesReceived { get; private set; }

    // ---- Events (main thread) -------------------------------------------------------------

    /// <summary>Server side: a client connected.</summary>
    public event Action<NetConnection>? ServerConnected;

    /// <summary>Server side: a client left; its objects are already destroyed.</summary>
    public event Action<NetConnection>? ServerDisconnected;

    /// <summary>Server side: a client asked for a player (connection, player controller id, the attached message).</summary>
    public event Action<NetConnection, short, NetReader>? ServerAddPlayer;

    /// <summary>Client side: the client was started (connecting, or the host's own).</summary>
    public event Action? ClientStarted;

    /// <summary>Client side: connected to the server.</summary>
    public event Action<NetConnection>? ClientConnected;

    /// <summary>Client side: the scene the server plays has loaded here.</summary>
    public event Action<NetConnection>? ClientSceneChanged;

    /// <summary>Client side: the client stopped (connection, or null if it never connected; the reason).</summary>
    public event Action<NetConnection?, string>? ClientDisconnected;

    /// <summary>Client side: one of this client's player objects has started.</summary>
    public event Action<NetIdentity>? LocalPlayerStarted;

    // ---- Starting and stopping ---------------------------------------------------------

    /// <summary>Starts a server on <paramref name="port"/> (0 picks a free one); false (logged) if the port cannot be used.</summary>
    public bool StartServer(int port)
    {
        if (IsServerActive) throw new InvalidOperationException("the server is already running");
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.PeerConnectedEvent += OnServerPeerConnected;
        listener.PeerDisconnectedEvent += OnServerPeerDisconnected;
        listener.NetworkReceiveEvent += OnServerReceive;
        var server = CreateTransport(listener);
        if (!server.Start(port))
        {
            Log.Error($"cannot start a server on port {port}: the port is not available");
            return false;
        }
        _server = server;
        _nextNetId = 1;
        Log.Info($"server listening on port {server.LocalPort}");
        if (Engine.IsStarted) SpawnSceneObjects();
        return true;
    }

    /// <summary>Starts a server and the host's own client; <paramref name="onlineScene"/> is loaded first if given.</summary>
    public bool StartHost(int port, string? onlineScene = null)
    {
        if (!StartServer(port)) return false;
        if (onlineScene is not null && onlineScene != Engine.SceneName) ChangeServerScene(onlineScene);
        StartLocalClient();
        return true;
    }

    /// <summary>Starts a client that connects to <paramref name="address"/>:<paramref name="port"/>; false (logged) if it cannot start.</summary>
    public bool StartClient(string address, int port)
    {
        if (IsClientActive) throw new InvalidOperationException("the client is already running");
        var listener = new EventBasedNetListener();
        listener.PeerConnectedEvent += OnClientPeerConnected;
        listener.PeerDisconnectedEvent += OnClientPeerDisconnected;
        listener.NetworkReceiveEvent += OnClientReceive;
        var client = CreateTransport(listener);
        client.ReconnectDelay = 250;
        client.MaxConnectAttempts = Math.Max(1, ConnectTimeoutMs / client.ReconnectDelay);
        _serverAddress = $"{address}:{port}";
        try
        {
            if (!client.Start()) throw new SocketException();
            var request = new NetDataWriter();
            var table = WriteBehaviourTable();
            request.Put(table.Buffer, 0, table.Length);
            client.Connect(address, port, request);
        }
        catch (Exception e) when (e is SocketException or ArgumentException or FormatException)
        {
            client.Stop();
            Log.Error($"cannot connect to {_serverAddress}: {e.Message}");
            return false;
        }
        _client = client;
        LastDisconnectReason = null;
        IsClientActive = true;
        Log.Info($"connecting to {_serverAddress}");
        ClientStarted?.Invoke();
        return true;
    }

    /// <summary>Stops the client: disconnects from the server (or detaches the host's own client).</summary>
    public void StopClient()
    {
        if (!IsClientActive) return;
        if (_local is not null)
        {
            var local = _local;
            _local = null;
            DropConnection(local);
        }
        Retire(ref _client);
        EndClient(_toServer, "stopped");
    }

    /// <summary>Stops the server: every client is disconnected and every spawned object destroyed.</summary>
    public void StopServer()
    {
        if (_server is null) return;
        if (_local is not null) StopClient();
        var reason = EncodeText("the server stopped");
        foreach (var c in _connections.ToArray())
            if (c.Peer is { } peer) _server.DisconnectPeer(peer, reason);
        Retire(ref _server);
        _connections.Clear();
        _byPeerId.Clear();
        _acceptedPeers.Clear();
        foreach (var obj in _objects.Values.ToArray())
        {
            obj.ServerSpawned = false;
            if (obj.SceneIndex == 0) Engine.Remove(obj.Node);
        }
        _objects.Clear();
        _serverScenePending = null;
        Log.Info("server stopped");
    }

    /// <summary>Stops the host's client and server, or whichever of the two runs.</summary>
    public void Stop()
    {
        StopClient();
        StopServer();
    }

    /// <summary>Server side: loads <paramref name="scene"/> here and on every client.</summary>
    public void ChangeServerScene(string scene)
    {
        if (!IsServerActive) throw new InvalidOperationException("no server runs here");
        if (!Engine.LoadScene(scene)) return;
        _serverScenePending = scene;
        foreach (var c in _connections) c.IsReady = false;
    }

    private NetManager CreateTransport(EventBasedNetListener listener) => new(listener, PacketLayers?.Invoke())
    {
        ChannelsCount = (byte)Math.Clamp(Channels.Count, 1, 64),
        AutoRecycle = true,
        DisconnectTimeout = DisconnectTimeoutMs,
        IPv6Enabled = false,
        UnsyncedEvents = false,
        EnableStatistics = CollectStatistics,
    };

    /// <summary>Stops a transport, after the poll when called from one of its own events.</summary>
    private void Retire(ref NetManager? transport)
    {
        if (transport is null) return;
        if (_polling) _retired.Add(transport);
        else transport.Stop(true);
        transport = null;
    }

    private void StartLocalClient()
    {
        _local = new NetConnection(0, null, "local");
        _connections.Insert(0, _local);
        _toServer = _local;
        IsClientActive = true;
        LastDisconnectReason = null;
        ClientStarted?.Invoke();
        Log.Info("client 0 connected (host)");
        ServerConnected?.Invoke(_local);
        ClientConnected?.Invoke(_local);
        if (_serverScenePending is null) SendSceneChange(_local);
    }

    private void EndClient(NetConnection? connection, string reason)
    {
        IsClientActive = false;
        _toServer = null;
        _clientScenePending = null;
        if (connection is not null) connection.IsConnected = false;
        if (!IsServerActive)
        {
            // A pure client's copies go with the connection; scene objects wait hidden for the next server.
            foreach (var obj in _objects.Values.ToArray())
            {
                if (obj.SceneIndex == 0) Engine.Remove(obj.Node);
                else obj.Node.Shown = false;
                obj.NetId = 0;
                obj.ClientLive = false;
            }
            _objects.Clear();
        }
        else
        {
            foreach (var obj in _objects.Values)
            {
                obj.ClientLive = false;
                obj.IsLocalPlayer = false;
                obj.ClientAuthority = false;
            }
        }
        LastDisconnectReason = reason;
        ClientDisconnected?.Invoke(connection, reason);
    }

    // ---- Frame hooks ----------------------------------------------------------------------

    protected override void FrameStart()
    {
        _polling = true;
        try
        {
            _server?.PollEvents();
            _client?.PollEvents();
        }
        finally
        {
            _polling = false;
        }
        foreach (var transport in _retired) transport.Stop(true);
        _retired.Clear();
        DeliverLocal();
        ReportLibraryProblems();
    }

    protected override void FrameEnd()
    {
        DeliverLocal();
        SendStateUpdates();
        if (_flush)
        {
            _flush = false;
            _server?.TriggerUpdate();
            _client?.TriggerUpdate();
        }
    }

    protected override void SceneLoaded(string scene)
    {
        if (IsServerActive)
        {
            SpawnSceneObjects();
            bool asked = _serverScenePending == scene;
            _serverScenePending = null;
            if (asked)
                foreach (var c in _connections) SendSceneChange(c);
        }
        else if (IsClientActive)
        {
            PrepareClientSceneObjects();
            if (_clientScenePending == scene)
            {
                _clientScenePending = null;
                if (_toServer is { } conn) ClientSceneChanged?.Invoke(conn);
            }
        }
    }

    public override void Dispose()
    {
        _client?.Stop(true);
        _server?.Stop(true);
        _client = null;
        _server = null;
    }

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
            identity.TemplateIndex = IndexOfSpawnable(identity.TemplateName ?? root.Name);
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
        foreach (var (id, player) in connection.Players.ToArray())
            if (id == controllerId)
            {
                connection.RemovePlayer(player);
                player.Owner = null;
            }
        return AddPlayer(connection, root, controllerId);
    }

    /// <summary>Server side: destroys every player object of the connection everywhere.</summary>
    public void DestroyPlayers(NetConnection connection)
    {
        foreach (var (_, player) in connection.Players.ToArray())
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

    /// <summary>The next start position by <paramref name="rule"/>, or null when the scene has none.</summary>
    public SceneNode? NextStartPoint(StartPositionRule rule)
    {
        if (_startPoints.Count == 0) return null;
        if (rule == StartPositionRule.Random) return _startPoints[Engine.Random.Range(0, _startPoints.Count)];
        var point = _startPoints[_startPointTurn % _startPoints.Count];
        _startPointTurn = (_startPointTurn + 1) % _startPoints.Count;
        return point;
    }

    // ---- Commands and remote calls ------------------------------------------------------

    internal NetWriter BeginFrame(ushort type, uint id, uint netId)
    {
        var frame = RentFrame(type);
        frame.WritePacked(id);
        frame.WriteNetId(netId);
        return frame;
    }

    internal void SendCommand(Networked sender, NetWriter frame, string name, int channel)
    {
        var identity = sender.Identity;
        if (identity is null || !(identity.IsLocalPlayer || identity.ClientAuthority))
        {
            Log.Warning($"{name} not sent: this client does not own '{sender.Node.Name}'", sender);
        }
        else if (_toServer is not { IsConnected: true })
        {
            Log.Error($"{name} not sent: not connected to a server", sender);
        }
        else
        {
            SendToServer(frame, channel, name);
        }
        ReturnFrame(frame);
    }

    internal void SendRemoteCall(Networked sender, NetWriter frame, string name, int channel)
    {
        if (sender.Identity is not { ServerSpawned: true } || !IsServerActive)
        {
            Log.Warning($"{name} not sent: '{sender.Node.Name}' is not spawned on the server", sender);
        }
        else
        {
            foreach (var c in _connections)
                if (c.IsReady) SendToClient(c, frame, channel, name);
        }
        ReturnFrame(frame);
    }

    private NetWriter RentFrame(ushort type)
    {
        var frame = _framePool.Count > 0 ? _framePool.Pop() : new NetWriter(64);
        frame.Clear();
        NetFrame.WriteHeader(frame, type);
        return frame;
    }

    private void ReturnFrame(NetWriter frame)
    {
        frame.Clear();
        if (_framePool.Count < 16) _framePool.Push(frame);
    }

    // ---- Sending ----------------------------------------------------------------------------

    private bool Seal(NetWriter frame, string what)
    {
        if (NetFrame.FillLength(frame, out var error)) return true;
        Log.Error($"{what} not sent: {error}");
        return false;
    }

    private void SendToServer(NetWriter frame, int channel, string what)
    {
        if (!Seal(frame, what) || _toServer is null) return;
        if (_toServer.IsLocal) Enqueue(_toLocalServer, frame, "to local server");
        else Transmit(_toServer, frame, channel);
    }

    private void SendToClient(NetConnection connection, NetWriter frame, int channel, string what)
    {
        if (!Seal(frame, what)) return;
        if (connection.IsLocal) Enqueue(_toLocalClient, frame, "to local client");
        else Transmit(connection, frame, channel);
    }

    private void Enqueue(NetWriter queue, NetWriter frame, string where)
    {
        if (Trace) Log.Info($"net send {where}: {frame}");
        queue.WriteBytes(frame.Span);
    }

    private void Transmit(NetConnection connection, NetWriter frame, int channel)
    {
        var peer = connection.Peer!;
        if ((uint)channel >= (uint)Channels.Count)
        {
            Log.Error($"message not sent: there is no channel {channel}");
            return;
        }
        var method = ToMethod(Channels[channel]);
        if (method != DeliveryMethod.ReliableOrdered && frame.Length > peer.GetMaxSinglePacketSize(method))
        {
            // Only reliable delivery splits a message over several datagrams.
            channel = 0;
            method = DeliveryMethod.ReliableOrdered;
        }
        if (Trace) Log.Info($"net send {connection} ch{channel}: {frame}");
        peer.Send(frame.Buffer, 0, frame.Length, (byte)channel, method);
        MessagesSent++;
        BytesSent += frame.Length;
        _flush = true;
    }

    /// <summary>Sends bytes as they are to the server (tests of hostile input).</summary>
    internal void SendRawToServer(byte[] bytes, int channel = 0)
    {
        var frame = new NetWriter(bytes.Length);
        frame.WriteBytes(bytes);
        if (_toServer is { IsLocal: false } server) Transmit(server, frame, channel);
    }

    private static DeliveryMethod ToMethod(NetDelivery delivery) => delivery switch
    {
        NetDelivery.Sequenced => DeliveryMethod.Sequenced,
        NetDelivery.Unreliable => DeliveryMethod.Unreliable,
        _ => DeliveryMethod.ReliableOrdered,
    };

    private void SendSceneChange(NetConnection connection)
    {
        if (Engine.SceneName is not { } scene) return;
        var frame = RentFrame(NetFrame.SceneChange);
        frame.WriteText(scene);
        SendToClient(connection, frame, 0, "scene change");
        ReturnFrame(frame);
    }

    private void SendSpawn(NetConnection connection, NetIdentity identity)
    {
        var frame = RentFrame(NetFrame.Spawn);
        frame.WriteNetId(identity.NetId);
        frame.WritePacked((uint)identity.SceneIndex);
        if (identity.SceneIndex == 0) frame.WritePacked((uint)identity.TemplateIndex);
        byte flags = 0;
        if (connection.IsPlayer(identity)) flags |= 1;
        if (identity.Owner == connection && identity.LocalPlayerAuthority) flags |= 2;
        frame.WriteByte(flags);
        frame.WriteVector(identity.Node.Position);
        frame.WriteRotation(identity.Node.Rotation);
        var parts = identity.Parts;
        frame.WritePacked((uint)parts.Length);
        foreach (var part in parts)
        {
            _part.Clear();
            part.Serialize(_part, initial: true);
            if (_part.IsFaulted)
            {
                Log.Error($"initial state of '{identity.Node.Name}' not sent: {_part.Fault}", part);
                _part.Clear();
            }
            frame.WritePacked((uint)_part.Length);
            frame.WriteBytes(_part.Span);
        }
        SendToClient(connection, frame, 0, "spawn");
        ReturnFrame(frame);
    }

    private void BroadcastDestroy(NetIdentity identity)
    {
        var frame = RentFrame(NetFrame.Destroy);
        frame.WriteNetId(identity.NetId);
        foreach (var c in _connections)
            if (c.IsReady && !c.IsLocal) SendToClient(c, frame, 0, "destroy");
        ReturnFrame(frame);
    }

    private void SendStateUpdates()
    {
        if (!IsServerActive || _objects.Count == 0) return;
        bool observed = false;
        foreach (var c in _connections)
            if (c.IsReady && !c.IsLocal) observed = true;
        double now = Engine.Clock.UnscaledTime;
        if (_stateFrames.Length < Channels.Count) _stateFrames = new NetWriter[Channels.Count];

        foreach (var identity in _objects.Values)
        {
            if (!identity.ServerSpawned) continue;
            var parts = identity.Parts;
            for (int i = 0; i < parts.Length; i++)
            {
                var part = parts[i];
                if (part.DirtyMask == 0 || !(now - part.LastStateSend > part.SendInterval)) continue;
                if (!observed)
                {
                    part.ClearDirtyBits();
                    part.LastStateSend = now;
                    continue;
                }
                _part.Clear();
                bool wrote = part.Serialize(_part, initial: false);
                if (_part.IsFaulted)
                {
                    Log.Error($"state update of '{identity.Node.Name}' not sent: {_part.Fault}", part);
                    part.ClearDirtyBits();
                    continue;
                }
                if (!wrote) continue;
                part.ClearDirtyBits();
                part.LastStateSend = now;
                int channel = (uint)part.StateChannel < (uint)Channels.Count ? part.StateChannel : 0;
                var frame = _stateFrames[channel] ??= new NetWriter(128);
                if (frame.Length == 0)
                {
                    NetFrame.WriteHeader(frame, NetFrame.State);
                    frame.WriteNetId(identity.NetId);
                }
                frame.WritePacked((uint)i);
                frame.WritePacked((uint)_part.Length);
                frame.WriteBytes(_part.Span);
            }
            for (int ch = 0; ch < _stateFrames.Length; ch++)
            {
                var frame = _stateFrames[ch];
                if (frame is null || frame.Length == 0) continue;
                foreach (var c in _connections)
                    if (c.IsReady && !c.IsLocal) SendToClient(c, frame, ch, "state update");
                frame.Clear();
            }
        }
    }

    // ---- Receiving ------------------------------------------------------------------------

    private void OnServerReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (!_byPeerId.TryGetValue(peer.Id, out var connection)) return;
        _rx.Reset(reader.RawData, reader.Position, reader.AvailableBytes);
        Receive(connection, _rx, atServer: true);
    }

    private void OnClientReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (_toServer is not { } connection) return;
        _rx.Reset(reader.RawData, reader.Position, reader.AvailableBytes);
        Receive(connection, _rx, atServer: false);
    }

    private void DeliverLocal()
    {
        // Handlers may queue more local messages; a bounded number of rounds keeps a loop from hanging the frame.
        for (int round = 0; round < 8 && (_toLocalServer.Length > 0 || _toLocalClient.Length > 0); round++)
        {
            DeliverQueue(ref _toLocalServer, atServer: true);
            DeliverQueue(ref _toLocalClient, atServer: false);
        }
    }

    private void DeliverQueue(ref NetWriter queue, bool atServer)
    {
        if (queue.Length == 0) return;
        var batch = queue;
        queue = _spare;
        _spare = batch;
        var data = batch.Buffer;
        int at = 0, end = batch.Length;
        while (at + NetFrame.HeaderSize <= end)
        {
            int size = NetFrame.HeaderSize + (data[at] | data[at + 1] << 8);
            if (at + size > end) break;
            if (_local is not null)
            {
                _localRx.Reset(data, at, size);
                Receive(_local, _localRx, atServer);
            }
            at += size;
        }
        batch.Clear();
    }

    private void Receive(NetConnection from, NetReader reader, bool atServer)
    {
        MessagesReceived++;
        int size = reader.Remaining;
        ushort type = 0;
        try
        {
            if (Trace) Log.Info($"net receive {(atServer ? "from " + from : "from server")}: {Convert.ToHexString(reader.Rest)}");
            int length = reader.ReadUInt16();
            type = reader.ReadUInt16();
            if (length != reader.Remaining)
                throw new NetReadException($"the length field says {length} bytes but {reader.Remaining} follow");
            if (atServer) HandleAtServer(from, type, reader);
            else HandleAtClient(from, type, reader);
        }
        catch (NetReadException e)
        {
            _badInput.Write(Log, LogLevel.Error, $"dropped a malformed {NetFrame.TypeName(type)} message ({size} bytes) from {Describe(from, atServer)}: {e.Message}");
        }
        catch (Exception e)
        {
            _badInput.Write(Log, LogLevel.Error, $"handling a {NetFrame.TypeName(type)} message from {Describe(from, atServer)} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private static string Describe(NetConnection from, bool atServer) => atServer ? from.ToString() : "the server";

    private void HandleAtServer(NetConnection from, ushort type, NetReader reader)
    {
        switch (type)
        {
            case NetFrame.Command:
                HandleCall(from, type, reader, atServer: true);
                break;
            case NetFrame.AddPlayer:
                short controllerId = reader.ReadInt16();
                var message = reader.Slice(ToIndex(reader.ReadPacked()));
                if (!from.IsReady) SetReady(from);
                if (ServerAddPlayer is null) Log.Warning($"{from} asked for a player but nothing on the server adds players");
                else ServerAddPlayer(from, controllerId, message);
                break;
            case NetFrame.Ready:
                if (!from.IsReady) SetReady(from);
                break;
            default:
                _badInput.Write(Log, LogLevel.Warning, $"dropped a {NetFrame.TypeName(type)} message from {from}: clients do not send it");
                break;
        }
    }

    private void HandleAtClient(NetConnection from, ushort type, NetReader reader)
    {
        switch (type)
        {
            case NetFrame.RemoteCall:
            case NetFrame.Command:
                HandleCall(from, type, reader, atServer: false);
                break;
            case NetFrame.Spawn:
                HandleSpawn(reader);
                break;
            case NetFrame.Destroy:
                HandleDestroy(reader);
                break;
            case NetFrame.State:
                HandleState(reader);
                break;
            case NetFrame.SceneChange:
                HandleSceneChange(reader.ReadText());
                break;
            default:
                _badInput.Write(Log, LogLevel.Warning, $"dropped a {NetFrame.TypeName(type)} message from the server: servers do not send it");
                break;
        }
    }

    private void HandleCall(NetConnection from, ushort type, NetReader reader, bool atServer)
    {
        uint id = reader.ReadPacked();
        uint netId = reader.ReadNetId();
        string kind = NetFrame.TypeName(type);
        string sender = Describe(from, atServer);
        var entry = Catalog.Find(id);
        if (entry is null)
        {
            _badInput.Write(Log, LogLevel.Warning, $"dropped a {kind} with unknown identifier 0x{id:X8} from {sender}");
            return;
        }
        if (entry.IsCommand != (type == NetFrame.Command))
        {
            _badInput.Write(Log, LogLevel.Warning, $"dropped {entry.Name} from {sender}: it arrived as a {kind}");
            return;
        }
        if (!_objects.TryGetValue(netId, out var target) || target.IsRemoved)
        {
            _badInput.Write(Log, LogLevel.Warning, $"dropped {entry.Name} from {sender}: there is no network object {netId}");
            return;
        }
        if (atServer && !(from.IsPlayer(target) || target.Owner == from))
        {
            _badInput.Write(Log, LogLevel.Warning, $"dropped {entry.Name} from {sender}: it does not own network object {netId} ('{target.Node.Name}')");
            return;
        }
        var part = FindPart(target, entry.Class);
        if (part is null)
        {
            _badInput.Write(Log, LogLevel.Warning, $"dropped {entry.Name} from {sender}: network object {netId} has no {entry.Class.Name}");
            return;
        }
        entry.Handler(part, reader);
    }

    private static Networked? FindPart(NetIdentity identity, Type cls)
    {
        foreach (var part in identity.Parts)
            if (cls.IsInstanceOfType(part) && !part.IsRemoved) return part;
        return null;
    }

    private void HandleSpawn(NetReader reader)
    {
        uint netId = reader.ReadNetId();
        if (netId == 0) throw new NetReadException("network id 0 is never spawned");
        int sceneIndex = ToIndex(reader.ReadPacked());
        int templateIndex = sceneIndex == 0 ? ToIndex(reader.ReadPacked()) : -1;
        byte flags = reader.ReadByte();
        var position = reader.ReadVector();
        var rotation = reader.ReadRotation();

        if (IsServerActive)
        {
            // The host's own client shares the server's objects: it only learns what is its own.
            if (_objects.TryGetValue(netId, out var shared)) StartOnClient(shared, flags);
            return;
        }
        if (_objects.ContainsKey(netId))
        {
            _badInput.Write(Log, LogLevel.Warning, $"dropped a spawn of network object {netId}: it exists already");
            return;
        }
        int partCount = ToIndex(reader.ReadPacked());
        NetIdentity? identity;
        bool fromTemplate = sceneIndex == 0;
        if (!fromTemplate)
        {
            if (sceneIndex > _sceneObjects.Count || _sceneObjects[sceneIndex - 1] is not { IsRemoved: false, NetId: 0 } placed)
            {
                _badInput.Write(Log, LogLevel.Warning, $"dropped a spawn of network object {netId}: no scene object {sceneIndex} is waiting here");
                return;
            }
            identity = placed;
        }
        else
        {
            if (templateIndex >= Spawnables.Count)
            {
                _badInput.Write(Log, LogLevel.Warning, $"dropped a spawn of network object {netId}: there is no spawnable template {templateIndex} here ({Spawnables.Count} registered)");
                return;
            }
            var template = Spawnables[templateIndex];
            var root = Engine.Spawn(template, position, rotation);
            identity = root.Get<NetIdentity>();
            if (identity is null)
            {
                Log.Error($"spawnable template \"{template.Name}\" has no network identity on its root");
                Engine.Remove(root);
                return;
            }
            identity.TemplateName = template.Name;
            identity.TemplateIndex = templateIndex;
        }
        var parts = identity.Parts;
        if (partCount != parts.Length)
        {
            Log.Error($"dropped a spawn of network object {netId} ('{identity.Node.Name}'): the server has {partCount} networked components on it, this peer {parts.Length}");
            if (fromTemplate) Engine.Remove(identity.Node);
            return;
        }
        // Read every component's state before applying any, so a malformed message leaves nothing half made.
        var states = new NetReader[parts.Length];
        for (int i = 0; i < parts.Length; i++) states[i] = reader.Slice(ToIndex(reader.ReadPacked()));

        identity.Net = this;
        identity.NetId = netId;
        _objects[netId] = identity;
        if (!fromTemplate) identity.Node.SetPose(position, rotation);
        for (int i = 0; i < parts.Length; i++)
        {
            try
            {
                parts[i].Deserialize(states[i], initial: true);
            }
            catch (NetReadException e)
            {
                _badInput.Write(Log, LogLevel.Error, $"initial state of '{identity.Node.Name}' ({parts[i].GetType().Name}) is malformed: {e.Message}");
            }
        }
        if (!fromTemplate) identity.Node.Shown = true;
        StartOnClient(identity, flags);
    }

    private void StartOnClient(NetIdentity identity, byte flags)
    {
        identity.ClientLive = true;
        identity.IsLocalPlayer = (flags & 1) != 0;
        identity.ClientAuthority = (flags & 2) != 0;
        foreach (var part in identity.Parts) Guarded(part, static p => p.RunClientStart(), "OnClientStart");
        if (!identity.IsLocalPlayer) return;
        foreach (var part in identity.Parts) Guarded(part, static p => p.RunLocalPlayerStart(), "OnLocalPlayerStart");
        LocalPlayerStarted?.Invoke(identity);
    }

    private void Guarded(Networked part, Action<Networked> call, string what)
    {
        try { call(part); }
        catch (Exception e) { Log.Error($"{part.GetType().Name}.{what} failed: {e.GetType().Name}: {e.Message}", part); }
    }

    private void HandleDestroy(NetReader reader)
    {
        uint netId = reader.ReadNetId();
        if (IsServerActive) return;
        if (!_objects.Remove(netId, out var identity))
        {
            _badInput.Write(Log, LogLevel.Warning, $"dropped a destroy of network object {netId}: there is none");
            return;
        }
        identity.ClientLive = false;
        Engine.Remove(identity.Node);
    }

    private void HandleState(NetReader reader)
    {
        uint netId = reader.ReadNetId();
        if (IsServerActive) return;
        if (!_objects.TryGetValue(netId, out var identity) || identity.IsRemoved)
        {
            _badInput.Write(Log, LogLevel.Warning, $"dropped a state update for network object {netId}: there is none");
            return;
        }
        var parts = identity.Parts;
        while (!reader.AtEnd)
        {
            int index = ToIndex(reader.ReadPacked());
            var state = reader.Slice(ToIndex(reader.ReadPacked()));
            if (index >= parts.Length) throw new NetReadException($"component {index} of '{identity.Node.Name}' does not exist ({parts.Length} here)");
            parts[index].Deserialize(state, initial: false);
        }
    }

    private void HandleSceneChange(string scene)
    {
        if (IsServerActive)
        {
            if (_toServer is { } local) ClientSceneChanged?.Invoke(local);
            return;
        }
        if (!Engine.Scenes.Contains(scene))
        {
            Log.Error($"the server plays scene \"{scene}\", which this peer does not have");
            return;
        }
        _clientScenePending = scene;
        Engine.LoadScene(scene);
    }

    private static int ToIndex(uint value) =>
        value <= int.MaxValue ? (int)value : throw new NetReadException($"count or index {value} is out of range");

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
            owner.RemovePlayer(identity);
            owner.Owned.Remove(identity);
        }
    }

    private int IndexOfSpawnable(string name)
    {
        for (int i = 0; i < Spawnables.Count; i++)
            if (Spawnables[i].Name == name) return i;
        return -1;
    }

    // ---- Connections --------------------------------------------------------------------

    private void SetReady(NetConnection connection)
    {
        connection.IsReady = true;
        foreach (var identity in _objects.Values.ToArray())
            if (identity.ServerSpawned) SendSpawn(connection, identity);
    }

    private NetWriter WriteBehaviourTable()
    {
        var w = new NetWriter();
        w.WriteText(ProtocolKey);
        w.WritePacked((uint)Channels.Count);
        w.WritePacked((uint)Catalog.Classes.Count);
        foreach (var (name, channel) in Catalog.Classes)
        {
            w.WriteText(name);
            w.WritePacked((uint)channel);
        }
        return w;
    }

    private void OnConnectionRequest(ConnectionRequest request)
    {
        if (_server is null)
        {
            request.Reject(EncodeText("the server stopped"));
            return;
        }
        string from = request.RemoteEndPoint.ToString();
        string? refusal;
        try
        {
            var data = request.Data;
            var reader = new NetReader(data.RawData ?? Array.Empty<byte>(), data.Position, data.AvailableBytes);
            refusal = CheckRequest(reader);
        }
        catch (NetReadException e)
        {
            refusal = "the connection request is malformed";
            _badInput.Write(Log, LogLevel.Warning, $"refused a connection from {from}: malformed request ({e.Message})");
            request.Reject(EncodeText(refusal));
            return;
        }
        if (refusal is null && _connections.Count + _acceptedPeers.Count >= MaxPlayers)
            refusal = $"the server is full ({MaxPlayers} players)";
        if (refusal is not null)
        {
            Log.Warning($"refused a connection from {from}: {refusal}");
            request.Reject(EncodeText(refusal));
            return;
        }
        var peer = request.Accept();
        _acceptedPeers.Add(peer.Id);
    }

    private string? CheckRequest(NetReader reader)
    {
        if (reader.ReadText() != ProtocolKey) return "the client speaks another protocol version";
        uint channels = reader.ReadPacked();
        if (channels != Channels.Count) return $"the client has {channels} channels and the server {Channels.Count}";
        uint count = reader.ReadPacked();
        if (count > MaxTableEntries) throw new NetReadException($"{count} networked classes is more than {MaxTableEntries}");
        var remote = new Dictionary<string, int>(StringComparer.Ordinal);
        for (uint i = 0; i < count; i++)
        {
            string name = reader.ReadText();
            remote[name] = ToIndex(reader.ReadPacked());
        }
        return Catalog.Compare(remote, "client") is { } difference ? $"the networked classes differ: {difference}" : null;
    }

    private void OnServerPeerConnected(NetPeer peer)
    {
        _acceptedPeers.Remove(peer.Id);
        var connection = new NetConnection(peer.Id + 1, peer, peer.ToString());
        _byPeerId[peer.Id] = connection;
        _connections.Add(connection);
        Log.Info($"client {connection.Id} connected from {connection.Address}");
        ServerConnected?.Invoke(connection);
        if (_serverScenePending is null && connection.IsConnected) SendSceneChange(connection);
    }

    private void OnServerPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        _acceptedPeers.Remove(peer.Id);
        if (!_byPeerId.Remove(peer.Id, out var connection)) return;
        Log.Info($"client {connection.Id} disconnected ({Explain(info.Reason)})");
        DropConnection(connection);
    }

    /// <summary>Destroys everything the connection owned, everywhere, and forgets it.</summary>
    private void DropConnection(NetConnection connection)
    {
        connection.IsConnected = false;
        connection.IsReady = false;
        _connections.Remove(connection);
        foreach (var (_, player) in connection.Players.ToArray())
            if (player.ServerSpawned) Destroy(player.Node);
        foreach (var owned in connection.Owned.ToArray())
            if (owned.ServerSpawned) Destroy(owned.Node);
        ServerDisconnected?.Invoke(connection);
    }

    private void OnClientPeerConnected(NetPeer peer)
    {
        _toServer = new NetConnection(0, peer, _serverAddress);
        Log.Info($"connected to server {_serverAddress}");
        ClientConnected?.Invoke(_toServer);
    }

    private void OnClientPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (!IsClientActive || _client is null) return;
        string reason;
        switch (info.Reason)
        {
            case DisconnectReason.ConnectionRejected:
                reason = $"refused by the server: {ReadReason(info) ?? "no reason given"}";
                Log.Error($"cannot connect to {_serverAddress}: {reason}");
                break;
            case DisconnectReason.ConnectionFailed:
                reason = $"no answer from {_serverAddress}";
                Log.Error($"cannot connect to {_serverAddress}: no answer within {ConnectTimeoutMs / 1000.0:0.#} s");
                break;
            default:
                reason = ReadReason(info) is { } said ? $"{Explain(info.Reason)}: {said}" : Explain(info.Reason);
                Log.Info($"disconnected from server {_serverAddress} ({reason})");
                break;
        }
        Retire(ref _client);
        EndClient(_toServer, reason);
    }

    private static string Explain(DisconnectReason reason) => reason switch
    {
        DisconnectReason.Timeout => "timed out",
        DisconnectReason.RemoteConnectionClose => "closed by the other side",
        DisconnectReason.DisconnectPeerCalled => "disconnected",
        _ => reason.ToString(),
    };

    private static string? ReadReason(DisconnectInfo info)
    {
        if (info.AdditionalData is not { AvailableBytes: > 0 } data) return null;
        try
        {
            var text = new NetReader(data.RawData, data.Position, data.AvailableBytes).ReadText();
            return text.Length == 0 ? null : text;
        }
        catch (NetReadException)
        {
            return null;
        }
    }

    private static byte[] EncodeText(string text)
    {
        var w = new NetWriter();
        w.WriteText(text);
        return w.ToArray();
    }

    private void ReportLibraryProblems()
    {
        long now = Stopwatch.GetTimestamp();
        if (now < _libraryCheckAt) return;
        _libraryCheckAt = now + (long)(LibraryReportSeconds * Stopwatch.Frequency);
        long count = LibraryLog.Count;
        if (count == _libraryReported) return;
        Log.Warning($"the network library reported {count - _libraryReported} problems (last: {LibraryLog.Last})");
        _libraryReported = count;
    }

    private Logger Log => Engine.Log;
}
