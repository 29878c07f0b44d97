using Korvex.Runtime;
using Korvex.Runtime.Content;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Scene;
using LiteNetLib.Layers;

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
public sealed partial class NetSystem : EngineSystem, INetLinkEvents
{
    /// <summary>First text of a connection request; a peer that sends another is refused.</summary>
    public const string ProtocolKey = "korvex-net/2";

    private const int MaxTableEntries = 256;
    private const double LibraryReportSeconds = 5.0;

    private readonly Dictionary<uint, NetIdentity> _objects = new();
    private readonly List<NetConnection> _connections = new();
    private readonly Dictionary<int, NetConnection> _byLink = new();
    private readonly List<SceneNode> _startPoints = new();
    private readonly Stack<NetWriter> _framePool = new();
    private readonly NetWriter _part = new(256);
    private NetWriter[] _stateFrames = Array.Empty<NetWriter>();
    private readonly NetReader _rx = new(Array.Empty<byte>());
    private readonly HostLoopback _loopback;
    private readonly RecentlyDestroyed _destroyed = new();
    private readonly LogLimiter _badInput, _repeatRequests, _refusals, _peerEvents;

    /// <summary>Lines that objects without an owning connection log for what peers sent (on a client: the server).</summary>
    internal LogLimiter PeerLines { get; }
    private readonly List<NetIdentity> _scratch = new();
    private List<NetIdentity> _sceneObjects = new();

    private INetTransport? _server;
    private INetTransport? _client;
    private NetConnection? _local;
    private NetConnection? _toServer;
    private string _serverAddress = "";
    private string? _serverScenePending;
    private string? _clientScenePending;
    private readonly List<INetTransport> _retired = new();
    private bool _polling;
    private uint _nextNetId = 1;
    private int _sharedObjects;
    private SpawnBudget _spawnBudget = new(NetOptions.DefaultMaxPlayers, 0);
    private int _startPointTurn;
    private long _libraryReported;
    private long _libraryCheckAt;

    static NetSystem() => LibraryLog.Install();

    public NetSystem()
    {
        _loopback = new HostLoopback(DeliverLocal);
        _badInput = new LogLimiter(Seconds);
        _repeatRequests = new LogLimiter(Seconds, 1);
        _refusals = new LogLimiter(Seconds);
        _peerEvents = new LogLimiter(Seconds);
        PeerLines = new LogLimiter(Seconds);
    }

    // The engine's clock, read only once the system is installed.
    private double Seconds() => Engine.Clock.UnscaledTime;

    /// <summary>A limiter of lines that peers' messages cause, on this system's engine clock.</summary>
    internal LogLimiter NewPeerLines() => new(Seconds);

    /// <summary>The network system installed in <paramref name="engine"/>; throws when none is.</summary>
    public static NetSystem For(Engine engine) => engine.GetSystem<NetSystem>()
        ?? throw new InvalidOperationException("no NetSystem is installed in this engine: add one with engine.AddSystem(new NetSystem())");

    // ---- Settings -----------------------------------------------------------------------

    public NetCatalog Catalog { get; } = new();

    /// <summary>The configuration handed over at the last start (<see cref="NetConfig.Default"/> before any).</summary>
    public NetConfig Config { get; private set; } = NetConfig.Default;

    /// <summary>Templates that may be spawned over the network, from <see cref="Config"/>.</summary>
    public IReadOnlyList<Template> Spawnables => Config.Spawnables;

    /// <summary>Quality of service per channel, from <see cref="Config"/>.</summary>
    public IReadOnlyList<NetDelivery> Channels => Config.Channels;

    /// <summary>Most connections the server takes, from <see cref="Config"/>.</summary>
    public int MaxPlayers => Config.MaxPlayers;

    /// <summary>Logs every message sent and received with its bytes in hex.</summary>
    public bool Trace { get; set; }

    /// <summary>UDP payload bytes this peer's transports have sent, with <see cref="NetConfig.CollectStatistics"/> on.</summary>
    public long WireBytesSent => (_server?.WireBytesSent ?? 0) + (_client?.WireBytesSent ?? 0);

    /// <summary>UDP payload bytes this peer's transports have received, with <see cref="NetConfig.CollectStatistics"/> on.</summary>
    public long WireBytesReceived => (_server?.WireBytesReceived ?? 0) + (_client?.WireBytesReceived ?? 0);

    /// <summary>Datagrams this peer's transports have sent, with <see cref="NetConfig.CollectStatistics"/> on.</summary>
    public long WirePacketsSent => (_server?.WirePacketsSent ?? 0) + (_client?.WirePacketsSent ?? 0);

    /// <summary>Peers the server's transport holds in any state (tests check that refusals keep none).</summary>
    internal int LibraryPeerCount => _server?.HeldPeers ?? 0;

    /// <summary>Makes a packet layer for each UDP transport started (tests drop or rewrite datagrams with it).</summary>
    internal Func<PacketLayerBase?>? PacketLayers { get; set; }

    /// <summary>Where transports come from; null uses UDP (with <see cref="PacketLayers"/>). Tests plug in-memory links here.</summary>
    internal INetTransportFactory? Transports { get; set; }

    private INetTransportFactory Factory => Transports ?? new UdpTransports(PacketLayers);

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

    /// <summary>The server's connections, the host's own first.</summary>
    public IReadOnlyList<NetConnection> Connections => _connections;

    /// <summary>Spawned objects by network id.</summary>
    public IReadOnlyDictionary<uint, NetIdentity> Objects => _objects;

    /// <summary>Why the client last stopped (a refusal reason from the server, a timeout); null while none.</summary>
    public string? LastDisconnectReason { get; private set; }

    /// <summary>The <see cref="LastDisconnectReason"/> of a client this peer stopped itself.</summary>
    public const string StoppedReason = "stopped";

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

    /// <summary>
    /// Starts a server on <paramref name="port"/> (0 picks a free one) with <paramref name="config"/>
    /// (the default when null); false (logged) if the port cannot be used.
    /// </summary>
    public bool StartServer(int port, NetConfig? config = null)
    {
        if (IsServerActive) throw new InvalidOperationException("the server is already running");
        TakeConfig(config);
        if (Factory.Listen(port, Config, this, out var error) is not { } server)
        {
            Log.Error($"cannot start a server on port {port}: {error}");
            return false;
        }
        _server = server;
        _nextNetId = 1;
        _destroyed.Clear();
        Log.Info($"server listening on port {server.LocalPort}");
        if (Engine.IsStarted)
        {
            SpawnSceneObjects();
            CountSharedObjects();
        }
        return true;
    }

    /// <summary>Starts a server and the host's own client; <paramref name="onlineScene"/> is loaded first if given.</summary>
    public bool StartHost(int port, NetConfig? config = null, string? onlineScene = null)
    {
        if (!StartServer(port, config)) return false;
        if (onlineScene is not null && onlineScene != Engine.SceneName) ChangeServerScene(onlineScene);
        StartLocalClient();
        return true;
    }

    /// <summary>Starts a client that connects to <paramref name="address"/>:<paramref name="port"/>; false (logged) if it cannot start.</summary>
    public bool StartClient(string address, int port, NetConfig? config = null)
    {
        if (IsClientActive) throw new InvalidOperationException("the client is already running");
        TakeConfig(config);
        _serverAddress = new NetAddress(address, port).ToString();
        if (Factory.Connect(address, port, WriteBehaviourTable().Span, Config, this, out var error) is not { } client)
        {
            Log.Error($"cannot connect to {_serverAddress}: {error}");
            return false;
        }
        _client = client;
        _spawnBudget = new SpawnBudget(Config.MaxPlayers, 0);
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
        EndClient(_toServer, StoppedReason);
    }

    /// <summary>Stops the server: every client is disconnected (told <paramref name="why"/>) and every spawned object destroyed.</summary>
    public void StopServer(string why = "the server stopped")
    {
        if (_server is null) return;
        if (_local is not null) StopClient();
        var reason = NetText.Encode(why);
        _server.Flush();
        foreach (var c in _connections.ToArray())
            if (!c.IsLocal) _server.Disconnect(c.Link, reason);
        Retire(ref _server);
        _connections.Clear();
        _byLink.Clear();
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

    /// <summary>One configuration at a time: a second start while one side runs must bring the same one.</summary>
    private void TakeConfig(NetConfig? config)
    {
        config ??= NetConfig.Default;
        if ((IsServerActive || IsClientActive) && !ReferenceEquals(config, Config) && config != Config)
            throw new InvalidOperationException("the server and the client of one peer must start with the same configuration");
        Config = config;
    }

    /// <summary>The shared objects the scene's spawners may make, announced with each scene change.</summary>
    private void CountSharedObjects()
    {
        long sum = 0;
        foreach (var spawner in Engine.FindAll<INetSpawner>()) sum += Math.Max(0, spawner.MostSpawned);
        _sharedObjects = (int)Math.Min(sum, int.MaxValue);
    }

    /// <summary>Client side: leaves the server for a reason of this peer's own (a server breaking the rules).</summary>
    private void LeaveServer(string reason)
    {
        Log.Error($"left the game at {_serverAddress}: {reason}");
        Retire(ref _client);
        EndClient(_toServer, reason);
    }

    /// <summary>Stops a transport, after the poll when called from one of its own events.</summary>
    private void Retire(ref INetTransport? transport)
    {
        if (transport is null) return;
        transport.Flush();
        if (_polling) _retired.Add(transport);
        else transport.Stop();
        transport = null;
    }

    private void StartLocalClient()
    {
        _local = new NetConnection(0, NetConnection.LocalLink, "local", NewPeerLines());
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
                // Removal waits for the frame's end: until then the copy is nobody's player here.
                obj.IsLocalPlayer = false;
                obj.ClientAuthority = false;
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
            _server?.Poll();
            _client?.Poll();
        }
        finally
        {
            _polling = false;
        }
        foreach (var transport in _retired) transport.Stop();
        _retired.Clear();
        _loopback.Deliver();
        DropIdleConnections();
        ReportLibraryProblems();
    }

    protected override void FrameEnd()
    {
        _loopback.Deliver();
        SendPings();
        SendStateUpdates();
        _server?.Flush();
        _client?.Flush();
    }

    protected override void SceneLoaded(string scene)
    {
        if (IsServerActive)
        {
            SpawnSceneObjects();
            CountSharedObjects();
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
        _client?.Stop();
        _server?.Stop();
        _client = null;
        _server = null;
    }

    private Logger Log => Engine.Log;
}
