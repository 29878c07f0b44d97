using Korvex.Runtime.Logging;
using Korvex.Runtime.Content;
using Korvex.Runtime.Scene;

namespace Korvex.Net;

/// <summary>
/// The network manager of a game: a component on one scene node that starts and stops hosting and
/// joining, holds the port, the server address, the scenes and the spawnable templates, picks start
/// positions and spawns a player for each client that asks. The game derives from it and overrides
/// the <c>On…</c> methods. There is one per engine (<see cref="Of"/>); a second one removes itself,
/// and the first survives scene loads.
/// </summary>
public class NetSession : Component
{
    private LogLimiter? _requestWarnings;

    public int Port { get; set; } = 7777;

    public string ServerAddress { get; set; } = "127.0.0.1";

    /// <summary>Most players the server takes, the host included.</summary>
    public int MaxPlayers { get; set; } = NetOptions.DefaultMaxPlayers;

    /// <summary>The game's version, sent with a connection request; a server refuses another.</summary>
    public string GameVersion { get; set; } = "";

    /// <summary>How long a join tries before it says nobody answered.</summary>
    public int ConnectTimeoutMs { get; set; } = NetConfig.Default.ConnectTimeoutMs;

    /// <summary>Counts bytes on the wire each way (a dedicated server reports them).</summary>
    public bool CollectStatistics { get; set; }

    /// <summary>Scene shown while not networked; stopping returns to it. Null keeps the current one.</summary>
    public string? OfflineScene { get; set; }

    /// <summary>Scene the server plays; every client loads it. Null plays the current one.</summary>
    public string? OnlineScene { get; set; }

    public StartPositionRule StartPositionRule { get; set; } = StartPositionRule.Random;

    /// <summary>The default player object; the game may choose its own in <see cref="OnServerAddPlayer"/>.</summary>
    public Template? PlayerTemplate { get; set; }

    /// <summary>Templates that may be spawned over the network, in the same order on every peer.</summary>
    public List<Template> SpawnableTemplates { get; set; } = new();

    /// <summary>Quality of service per channel; by default 0 reliable in order, 1 sequenced (stale packets dropped).</summary>
    public List<NetDelivery> Channels { get; set; } = new() { NetDelivery.ReliableOrdered, NetDelivery.Sequenced };

    /// <summary>The network layer of this engine.</summary>
    public NetSystem Net { get; private set; } = null!;

    /// <summary>The single network manager of <paramref name="engine"/>, or null when its scene has none (finds, never adds).</summary>
    public static NetSession? Of(Runtime.Engine engine) => engine.GetSystem<NetSystem>()?.Session;

    public bool IsServerActive => Net.IsServerActive;
    public bool IsClientActive => Net.IsClientActive;
    public bool IsHost => Net.IsHost;

    protected override void OnCreated()
    {
        Net = NetSystem.For(Engine);
        if (Net.Session is { IsRemoved: false } existing && existing != this)
        {
            Node.Remove();
            return;
        }
        Net.Session = this;
        Engine.KeepAcrossScenes(Node);
        Subscribe(true);
    }

    protected override void OnRemoved()
    {
        if (Net?.Session != this) return;
        Net.Session = null;
        Subscribe(false);
    }

    private void Subscribe(bool on)
    {
        if (on)
        {
            Net.ServerConnected += OnServerConnected;
            Net.ServerDisconnected += OnServerDisconnected;
            Net.ServerAddPlayer += OnServerAddPlayer;
            Net.ClientStarted += OnStartClient;
            Net.ClientConnected += OnClientConnected;
            Net.ClientSceneChanged += OnClientSceneChanged;
            Net.ClientDisconnected += OnClientDisconnected;
        }
        else
        {
            Net.ServerConnected -= OnServerConnected;
            Net.ServerDisconnected -= OnServerDisconnected;
            Net.ServerAddPlayer -= OnServerAddPlayer;
            Net.ClientStarted -= OnStartClient;
            Net.ClientConnected -= OnClientConnected;
            Net.ClientSceneChanged -= OnClientSceneChanged;
            Net.ClientDisconnected -= OnClientDisconnected;
        }
    }

    // ---- Starting and stopping ---------------------------------------------------------

    /// <summary>Starts a server with this peer's own client on <see cref="Port"/>.</summary>
    public bool StartHost()
    {
        if (!Net.StartHost(Port, Configuration(), OnlineScene)) return false;
        OnStartHost();
        return true;
    }

    /// <summary>Starts a server without a client of its own.</summary>
    public bool StartServer()
    {
        if (!Net.StartServer(Port, Configuration())) return false;
        if (OnlineScene is not null && OnlineScene != Engine.SceneName) Net.ChangeServerScene(OnlineScene);
        return true;
    }

    /// <summary>Joins the server at <see cref="ServerAddress"/>:<see cref="Port"/>.</summary>
    public bool StartClient()
    {
        return Net.StartClient(ServerAddress, Port, Configuration());
    }

    /// <summary>Disconnects this peer's client and goes back to the offline scene.</summary>
    public void StopClient()
    {
        Net.StopClient();
        ReturnOffline();
    }

    /// <summary>Stops the server if this peer hosts, disconnects the client, and goes back to the offline scene.</summary>
    public void StopHost()
    {
        Net.Stop();
        ReturnOffline();
    }

    public void StopServer(string why = "the server stopped")
    {
        Net.StopServer(why);
        ReturnOffline();
    }

    /// <summary>The next start position, by <see cref="StartPositionRule"/>; null when the scene has none.</summary>
    public SceneNode? GetStartPosition() => Net.NextStartPoint(StartPositionRule);

    /// <summary>The network configuration this manager's settings make; handed to the network layer at start.</summary>
    public NetConfig Configuration()
    {
        var spawnables = new List<Template>(SpawnableTemplates);
        if (PlayerTemplate is not null && !spawnables.Contains(PlayerTemplate)) spawnables.Add(PlayerTemplate);
        return NetConfig.Default with { Channels = Channels, Spawnables = spawnables, MaxPlayers = MaxPlayers, GameVersion = GameVersion, CollectStatistics = CollectStatistics, ConnectTimeoutMs = ConnectTimeoutMs };
    }

    private void ReturnOffline()
    {
        if (OfflineScene is not null && OfflineScene != Engine.SceneName) Engine.LoadScene(OfflineScene);
    }

    // ---- Events for the game ------------------------------------------------------------

    /// <summary>Server side: a client connected.</summary>
    protected virtual void OnServerConnected(NetConnection connection) { }

    /// <summary>Server side: a client left; its objects are already destroyed.</summary>
    protected virtual void OnServerDisconnected(NetConnection connection) { }

    /// <summary>
    /// Server side: a client asked for a player. The default spawns <see cref="PlayerTemplate"/> at the
    /// next start position. <paramref name="message"/> holds the game's attached message; do not keep it.
    /// </summary>
    protected virtual void OnServerAddPlayer(NetConnection connection, short playerControllerId, NetReader message)
    {
        if (PlayerTemplate is null)
        {
            (_requestWarnings ??= LogLimiter.On(Engine)).Write(Log, LogLevel.Warning, $"{connection} asked for a player but no player template is set");
            return;
        }
        var start = GetStartPosition();
        var player = Net.Instantiate(PlayerTemplate, start?.Position ?? default, start?.Rotation ?? System.Numerics.Quaternion.Identity);
        Net.AddPlayer(connection, player, playerControllerId);
    }

    protected virtual void OnStartHost() { }

    /// <summary>Client side: the client was started (joining, or the host's own).</summary>
    protected virtual void OnStartClient() { }

    /// <summary>Client side: connected to the server.</summary>
    protected virtual void OnClientConnected(NetConnection connection) { }

    /// <summary>Client side: the server's scene has loaded here. The default asks for player 0 with no message.</summary>
    protected virtual void OnClientSceneChanged(NetConnection connection) => Net.RequestAddPlayer(0);

    /// <summary>Client side: the client stopped (refused, timed out, or the server went away). The default goes back offline.</summary>
    protected virtual void OnClientDisconnected(NetConnection? connection, string reason) => ReturnOffline();
}
