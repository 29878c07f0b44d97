using LiteNetLib;

namespace Korvex.Net;

/// <summary>
/// One link between a client and the server, seen from either side. On the server it also holds
/// what the client owns: its player objects (by controller id) and the objects it has authority over.
/// The host's own client has a local connection that carries messages without a socket.
/// </summary>
public sealed class NetConnection
{
    private readonly List<(short ControllerId, NetIdentity Player)> _players = new();

    internal NetConnection(int id, NetPeer? peer, string address)
    {
        Id = id;
        Peer = peer;
        Address = address;
    }

    /// <summary>Connection number on the server (0 is the host's own client); on a client, always 0.</summary>
    public int Id { get; }

    public string Address { get; }

    /// <summary>True for the host's own client, whose messages never touch a socket.</summary>
    public bool IsLocal => Peer is null;

    /// <summary>On the server: the client has loaded the scene and receives spawns and state.</summary>
    public bool IsReady { get; internal set; }

    public bool IsConnected { get; internal set; } = true;

    internal NetPeer? Peer { get; }

    /// <summary>The connection's player objects, in the order they were added.</summary>
    public IReadOnlyList<(short ControllerId, NetIdentity Player)> Players => _players;

    /// <summary>Non-player objects this connection was given authority over.</summary>
    internal List<NetIdentity> Owned { get; } = new();

    internal void AddPlayer(short controllerId, NetIdentity player) => _players.Add((controllerId, player));

    internal void RemovePlayer(NetIdentity player) => _players.RemoveAll(p => p.Player == player);

    internal bool IsPlayer(NetIdentity identity)
    {
        foreach (var p in _players)
            if (p.Player == identity) return true;
        return false;
    }

    public override string ToString() => IsLocal ? $"connection {Id} (local)" : $"connection {Id} ({Address})";
}
