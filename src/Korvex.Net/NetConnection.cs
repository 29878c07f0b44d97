namespace Korvex.Net;

/// <summary>
/// One link between a client and the server, seen from either side. On the server it also holds
/// what the client owns: its player objects (by controller id) and the objects it has authority over.
/// The host's own client has a local connection that carries messages without a socket.
/// </summary>
public sealed class NetConnection
{
    private readonly Dictionary<short, NetIdentity> _players = new();

    /// <summary>The link number of the host's own client, which has no transport link.</summary>
    internal const int LocalLink = -1;

    internal NetConnection(int id, int link, string address, LogLimiter peerLines)
    {
        PeerLines = peerLines;
        Id = id;
        Link = link;
        Address = address;
    }

    /// <summary>Connection number on the server (0 is the host's own client); on a client, always 0.</summary>
    public int Id { get; }

    public string Address { get; }

    /// <summary>True for the host's own client, whose messages never touch a socket.</summary>
    public bool IsLocal => Link == LocalLink;

    /// <summary>On the server: the client has loaded the scene and receives spawns and state.</summary>
    public bool IsReady { get; internal set; }

    public bool IsConnected { get; internal set; } = true;

    /// <summary>The transport's number for this link.</summary>
    internal int Link { get; }

    /// <summary>The connection's player objects by player controller id (one at most per id).</summary>
    public IReadOnlyDictionary<short, NetIdentity> Players => _players;

    /// <summary>Non-player objects this connection was given authority over.</summary>
    internal HashSet<NetIdentity> Owned { get; } = new();

    /// <summary>Lines the connection's messages cause on the server, held to a few a second.</summary>
    internal LogLimiter PeerLines { get; }

    /// <summary>
    /// The round trip to the other side in physics time, in seconds, as the server's pings measure it
    /// (0 until the first answer): a little below 0 when frames read what arrived before their steps.
    /// </summary>
    public double RoundTripSeconds { get; internal set; }

    /// <summary>Half the round trip: how long a message takes one way, roughly.</summary>
    public double OneWaySeconds => RoundTripSeconds / 2;

    internal uint PingNumber { get; set; }
    internal int Pings { get; set; }
    internal double PingSentAt { get; set; } = -1;

    /// <summary>When the server took the connection, on its engine's unscaled clock (seconds).</summary>
    internal double ConnectedAt { get; init; }

    /// <summary>The client has asked for a player (or the server gave it one).</summary>
    internal bool AskedForPlayer { get; set; }

    internal bool HasPlayer(short controllerId) => _players.ContainsKey(controllerId);

    internal void AddPlayer(short controllerId, NetIdentity player)
    {
        _players.Add(controllerId, player);
        AskedForPlayer = true;
    }

    internal void RemovePlayer(NetIdentity player)
    {
        if (_players.TryGetValue(player.ControllerId, out var held) && held == player) _players.Remove(player.ControllerId);
    }

    internal bool IsPlayer(NetIdentity identity) =>
        identity.ControllerId >= 0 && _players.TryGetValue(identity.ControllerId, out var held) && held == identity;

    public override string ToString() => IsLocal ? $"connection {Id} (local)" : $"connection {Id} ({Address})";
}
