using System.Diagnostics;
using Korvex.Runtime.Logging;
using LiteNetLib;

namespace Korvex.Net;

// Connection requests, the behaviour check, connects and disconnects.
public sealed partial class NetSystem
{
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
        // Refusals are forced: a plain reject keeps a library peer per request, which a flood of
        // requests turns into unbounded memory. The refused client still receives the reason.
        if (_server is null)
        {
            request.RejectForce(EncodeText("the server stopped"));
            return;
        }
        string? refusal;
        try
        {
            var data = request.Data;
            var reader = new NetReader(data.RawData ?? Array.Empty<byte>(), data.Position, data.AvailableBytes);
            refusal = CheckRequest(reader);
        }
        catch (NetReadException e)
        {
            _refusals.Write(Log, LogLevel.Warning, $"refused a connection from {request.RemoteEndPoint}: malformed request ({e.Message})");
            request.RejectForce(EncodeText("the connection request is malformed"));
            return;
        }
        if (refusal is null && _connections.Count + _acceptedPeers.Count >= MaxPlayers)
            refusal = $"the server is full ({MaxPlayers} players)";
        if (refusal is not null)
        {
            _refusals.Write(Log, LogLevel.Warning, $"refused a connection from {request.RemoteEndPoint}: {refusal}");
            request.RejectForce(EncodeText(refusal));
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
        var connection = new NetConnection(peer.Id + 1, peer, peer.ToString()) { ConnectedAt = Stopwatch.GetTimestamp() };
        _byPeerId[peer.Id] = connection;
        _connections.Add(connection);
        _peerEvents.Write(Log, LogLevel.Info, $"client {connection.Id} connected from {connection.Address}");
        ServerConnected?.Invoke(connection);
        if (_serverScenePending is null && connection.IsConnected) SendSceneChange(connection);
    }

    private void OnServerPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        _acceptedPeers.Remove(peer.Id);
        if (!_byPeerId.Remove(peer.Id, out var connection)) return;
        _peerEvents.Write(Log, LogLevel.Info, $"client {connection.Id} disconnected ({Explain(info.Reason)})");
        DropConnection(connection);
    }

    /// <summary>Destroys everything the connection owned, everywhere, and forgets it.</summary>
    private void DropConnection(NetConnection connection)
    {
        connection.IsConnected = false;
        connection.IsReady = false;
        _connections.Remove(connection);
        foreach (var player in connection.Players.Values.ToArray())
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
                Log.Error($"cannot connect to {_serverAddress}: no answer within {Config.ConnectTimeoutMs / 1000.0:0.#} s");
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

    /// <summary>Drops connections that hold a slot without asking for a player in time.</summary>
    private void DropIdleConnections()
    {
        if (_server is null) return;
        long now = Stopwatch.GetTimestamp();
        long limit = Config.PlayerRequestTimeoutMs * Stopwatch.Frequency / 1000;
        for (int i = _connections.Count - 1; i >= 0; i--)
        {
            var c = _connections[i];
            if (c.IsLocal || c.AskedForPlayer || now - c.ConnectedAt < limit || c.Peer is not { } peer) continue;
            _peerEvents.Write(Log, LogLevel.Warning, $"dropped {c}: it asked for no player within {Config.PlayerRequestTimeoutMs / 1000.0:0.#} s");
            _byPeerId.Remove(peer.Id);
            _server.DisconnectPeer(peer, EncodeText($"no player was asked for within {Config.PlayerRequestTimeoutMs / 1000.0:0.#} s"));
            DropConnection(c);
        }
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
}
