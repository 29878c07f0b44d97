using Korvex.Drive.Game;
using Korvex.Net;
using Korvex.Runtime;
using Korvex.Runtime.Content;
using Korvex.Runtime.Logging;
using System.Numerics;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Multiplayer;

/// <summary>
/// The game's network manager: every player asks for the vehicle chosen in the lobby, and the
/// server spawns that vehicle for them at the next start position.
/// </summary>
internal sealed class Korvex_NetworkManager : NetSession
{
    /// <summary>The player vehicles; an entry's index is the vehicle index stored as the player's choice.</summary>
    public List<Template> PlayerTemplates { get; set; } = new();

    /// <summary>The name lobbies list this game under; null lists the stored player name (the host's).</summary>
    public string? ServerName { get; set; }

    private LogLimiter? _badRequestLines;
    private LanBeacon? _beacon;

    private LogLimiter BadRequests => _badRequestLines ??= LogLimiter.On(Engine);

    /// <summary>The one network manager of <paramref name="engine"/> (the single-instance reference; finds, never adds).</summary>
    public static Korvex_NetworkManager? Instance(Engine engine) => Of(engine) as Korvex_NetworkManager;

    /// <summary>The message attached to a player request: the index of the chosen vehicle.</summary>
    public sealed class ChosenVehicleMessage
    {
        public int ChosenVehicle;

        public void Serialize(NetWriter writer) => writer.WritePackedInt(ChosenVehicle);

        public void Deserialize(NetReader reader) => ChosenVehicle = reader.ReadPackedInt();
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        GameVersion = Korvex.Drive.Shared.GameVersion.Text;
        // The transport gives up about half a second after its timeout: a join nobody answers is said within 5 s.
        ConnectTimeoutMs = 4000;
        // A spawn names its template by index, so every peer lists the same ones in the same order:
        // the player vehicles first, then the scene's other spawnables (the traffic) as configured.
        var others = SpawnableTemplates.Where(t => !PlayerTemplates.Contains(t));
        SpawnableTemplates = PlayerTemplates.Concat(others).Distinct().ToList();
    }

    protected override void OnClientConnected(NetConnection connection) { }

    /// <summary>A host answers lobbies looking for games on the local network while it hosts.</summary>
    protected override void OnStartHost() => Announce();

    /// <summary>A server with no player of its own, answering lobbies as a host does.</summary>
    public bool StartDedicated()
    {
        if (!StartServer()) return false;
        Announce();
        return true;
    }

    private void Announce()
    {
        _beacon?.Dispose();
        _beacon = null;
        if (!MultiplayerOptions.DiscoveryOf(Engine)) return;
        int lanPort = MultiplayerOptions.LanPortOf(Engine);
        _beacon = LanBeacon.Start(lanPort, Describe);
        if (_beacon is null) Log.Warning($"this game is not announced on the local network: port {lanPort} is in use (another host on this machine?)");
        else Log.Info($"answering lobbies on port {_beacon.Port}");
    }

    private (int, string, int, int) Describe() =>
        (Net.Port, ServerName ?? Engine.Settings.ReadString(StoredKeys.PlayerName), Net.Connections.Count, MaxPlayers);

    protected override void OnFrame()
    {
        if (_beacon is null) return;
        if (IsServerActive) _beacon.Poll();
        else
        {
            _beacon.Dispose();
            _beacon = null;
        }
    }

    protected override void OnRemoved()
    {
        base.OnRemoved();
        _beacon?.Dispose();
        _beacon = null;
    }

    protected override void OnClientSceneChanged(NetConnection connection)
    {
        var message = new ChosenVehicleMessage { ChosenVehicle = Engine.Settings.ReadInt(StoredKeys.ChosenVehicle) };
        var writer = new NetWriter(8);
        message.Serialize(writer);
        Net.RequestAddPlayer(0, writer);
    }

    protected override void OnServerAddPlayer(NetConnection connection, short playerControllerId, NetReader message)
    {
        var chosen = new ChosenVehicleMessage();
        try
        {
            chosen.Deserialize(message);
        }
        catch (NetReadException e)
        {
            // An empty or cut message: the player still gets a vehicle.
            BadRequests.Write(Log, LogLevel.Warning, $"{connection} sent an unreadable vehicle choice ({e.Message}); it gets vehicle 0");
        }
        var player = SpawnVehicle(connection, chosen.ChosenVehicle);
        if (player is not null) Net.AddPlayer(connection, player, playerControllerId);
    }

    /// <summary>
    /// Server side: replaces <paramref name="oldVehicle"/>, a player object, with a fresh copy of
    /// vehicle <paramref name="selectVehicle"/> for the same connection and player controller id.
    /// </summary>
    public bool RespawnPlayer(NetIdentity oldVehicle, int selectVehicle)
    {
        if (oldVehicle.Owner is not { } connection || oldVehicle.ControllerId < 0)
        {
            BadRequests.Write(Log, LogLevel.Warning, $"cannot respawn '{oldVehicle.Node.Name}': it is no connection's player");
            return false;
        }
        short controllerId = oldVehicle.ControllerId;
        var player = SpawnVehicle(connection, selectVehicle);
        if (player is null) return false;
        // The new car carries its player's name from its first frame on every peer, instead of
        // showing an empty plate until the owner's name command comes round again.
        if (player.Get<Client_Vehicle_Manager>() is { } fresh && oldVehicle.Node.Get<Client_Vehicle_Manager>() is { } old)
            fresh.syncPlayerName = old.syncPlayerName;
        Net.DestroyPlayers(connection);
        return Net.ReplacePlayer(connection, player, controllerId);
    }

    /// <summary>A copy of the chosen vehicle at the next start position; an index out of range gets vehicle 0, with a warning.</summary>
    private Korvex.Runtime.Scene.SceneNode? SpawnVehicle(NetConnection connection, int index)
    {
        if (PlayerTemplates.Count == 0)
        {
            BadRequests.Write(Log, LogLevel.Error, $"cannot spawn a vehicle for {connection}: the network manager has no player templates");
            return null;
        }
        if ((uint)index >= (uint)PlayerTemplates.Count)
        {
            BadRequests.Write(Log, LogLevel.Warning, $"{connection} chose vehicle {index}, which does not exist (0 to {PlayerTemplates.Count - 1}); it gets vehicle 0");
            index = 0;
        }
        // Traffic passing over a start would hit the new car before its driver touches a key.
        var start = StartClearance.Pick(Net, Instance(Engine)?.GetStartPosition(), out bool clear);
        if (start is null) BadRequests.Write(Log, LogLevel.Warning, "the play scene has no start position: the vehicle starts at the origin");
        else if (!clear) BadRequests.Write(Log, LogLevel.Info, $"no start position is clear of traffic: {connection}'s vehicle starts at '{start.Name}'");
        return Net.Instantiate(PlayerTemplates[index], start?.Position ?? Vector3.Zero, start?.Rotation ?? Quaternion.Identity);
    }
}
