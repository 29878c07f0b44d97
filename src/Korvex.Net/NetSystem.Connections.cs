/*
 * Decides which clients may join and keeps the server's connection records in step with the
 * transport's link events. A request passes through Admit before its link comes up; LinkUp then
 * records the connection, and LinkDown or the idle timeout takes it out again through
 * DropConnection. The link callbacks serve both the server and the client role, told apart by
 * comparing the transport with _server and _client, and a transport that matches neither is
 * ignored or refused.
 */
using System.Diagnostics;
using Korvex.Runtime.Logging;

namespace Korvex.Net;

// Connection requests, the behaviour check, connects and disconnects.
public sealed partial class NetSystem
{
    // ---- Connections --------------------------------------------------------------------

    private void SetReady(NetConnection connection)
    {
        connection.IsReady = true;
        // AddPlayer calls this before it spawns the new player, so a player not yet in _objects
        // reaches this connection once, through Spawn's own loop over ready connections.
        foreach (var identity in _objects.Values.ToArray())
            if (identity.ServerSpawned) SendSpawn(connection, identity);
    }

    private NetWriter WriteBehaviourTable()
    {
        var w = new NetWriter();
        // CheckRequest reads these fields back in exactly this order, so a change to the layout
        // must be made in both methods.
        w.WriteText(ProtocolKey);
        w.WriteText(Config.GameVersion);
        w.WritePacked((uint)Channels.Count);
        w.WritePacked((uint)Catalog.Classes.Count);
        foreach (var (name, channel) in Catalog.Classes)
        {
            w.WriteText(name);
            w.WritePacked((uint)channel);
        }
        return w;
    }

    /// <summary>
    /// Returns null to let the client in, or the reason for refusing it. A truncated or malformed
    /// request is turned into a refusal here, so the read exception does not escape into the
    /// transport.
    /// </summary>
    string? INetLinkEvents.Admit(INetTransport transport, NetReader request, object source)
    {
        if (transport != _server) return "the server stopped";
        string? refusal;
        try
        {
            refusal = CheckRequest(request);
        }
        catch (NetReadException e)
        {
            _refusals.Write(Log, LogLevel.Warning, $"refused a connection from {source}: malformed request ({e.Message})");
            return "the connection request is malformed";
        }
        // Pending links count towards the limit because they are not in _connections yet. With
        // MaxPlayers 4, three connections and one pending link refuse the next request.
        if (refusal is null && _connections.Count + transport.PendingLinks >= MaxPlayers)
            refusal = $"the server is full ({MaxPlayers} players)";
        if (refusal is not null) _refusals.Write(Log, LogLevel.Warning, $"refused a connection from {source}: {refusal}");
        return refusal;
    }

    private string? CheckRequest(NetReader reader)
    {
        if (reader.ReadText() != ProtocolKey) return "the client speaks another protocol version";
        string version = reader.ReadText();
        if (version != Config.GameVersion) return $"the server runs version {Shown(Config.GameVersion)} and the client {Shown(version)}";
        uint channels = reader.ReadPacked();
        if (channels != Channels.Count) return $"the client has {channels} channels and the server {Channels.Count}";
        uint count = reader.ReadPacked();
        // The packed count can be any 32-bit value, so it is bounded before the loop; exceeding
        // the bound ends as a malformed request in Admit.
        if (count > MaxTableEntries) throw new NetReadException($"{count} networked classes is more than {MaxTableEntries}");
        var remote = new Dictionary<string, int>(StringComparer.Ordinal);
        for (uint i = 0; i < count; i++)
        {
            string name = reader.ReadText();
            // The indexer lets a repeated name overwrite the earlier entry, where Add would throw
            // an exception that Admit does not catch.
            remote[name] = ToIndex(reader.ReadPacked());
        }
        return Catalog.Compare(remote, "client") is { } difference ? $"the networked classes differ: {difference}" : null;
    }

    /// <summary>
    /// Keeps a long version from filling the log and the refusal: 40 characters become the first 32
    /// plus three dots.
    /// </summary>
    private static string Shown(string version) => version.Length == 0 ? "(none)" : version.Length <= 32 ? version : version[..32] + "...";

    void INetLinkEvents.LinkUp(INetTransport transport, int link, string address)
    {
        if (transport == _server)
        {
            var connection = new NetConnection(link + 1, link, address, NewPeerLines()) { ConnectedAt = Seconds() };
            _byLink[link] = connection;
            _connections.Add(connection);
            _peerEvents.Write(Log, LogLevel.Info, $"client {connection.Id} connected from {connection.Address}");
            ServerConnected?.Invoke(connection);
            // A ServerConnected handler may already have dropped the client, so the connection is
            // checked again before anything is sent.
            if (_serverScenePending is null && connection.IsConnected) SendSceneChange(connection);
        }
        else if (transport == _client)
        {
            _toServer = new NetConnection(0, link, _serverAddress, NewPeerLines());
            Log.Info($"connected to server {_serverAddress}");
            ClientConnected?.Invoke(_toServer);
        }
    }

    void INetLinkEvents.LinkDown(INetTransport transport, int link, NetLinkEnd end, string why, NetReader? said)
    {
        if (transport == _server)
        {
            if (!_byLink.Remove(link, out var connection)) return;
            _peerEvents.Write(Log, LogLevel.Info, $"client {connection.Id} disconnected ({why})");
            DropConnection(connection);
        }
        else if (transport == _client && IsClientActive)
        {
            ClientLinkDown(end, why, NetText.Decode(said));
        }
    }

    /// <summary>Destroys everything the connection owned, everywhere, and forgets it.</summary>
    private void DropConnection(NetConnection connection)
    {
        // Cleared before the objects go, so AddPlayer refuses this connection if game code calls
        // it during the teardown.
        connection.IsConnected = false;
        connection.IsReady = false;
        _connections.Remove(connection);
        // Destroy reaches Forget, which removes the object from its owner's players and Owned, so
        // both loops walk copies.
        foreach (var player in connection.Players.Values.ToArray())
            if (player.ServerSpawned) Destroy(player.Node);
        foreach (var owned in connection.Owned.ToArray())
            if (owned.ServerSpawned) Destroy(owned.Node);
        ServerDisconnected?.Invoke(connection);
    }

    private void ClientLinkDown(NetLinkEnd end, string why, string? said)
    {
        string reason;
        switch (end)
        {
            case NetLinkEnd.Refused:
                reason = $"refused by the server: {said ?? "no reason given"}";
                Log.Error($"cannot connect to {_serverAddress}: {reason}");
                break;
            case NetLinkEnd.NoAnswer:
                reason = $"no answer from {_serverAddress}";
                Log.Error($"cannot connect to {_serverAddress}: no answer within {Config.ConnectTimeoutMs / 1000.0:0.#} s");
                break;
            default:
                // The server's parting text, such as the one DropIdleConnections sends, follows
                // the transport's reason after a colon; without one the reason stands alone.
                reason = said is not null ? $"{why}: {said}" : why;
                Log.Info($"disconnected from server {_serverAddress} ({reason})");
                break;
        }
        Retire(ref _client);
        EndClient(_toServer, reason);
    }

    /// <summary>
    /// Drops connections that hold a slot without asking for a player in time, timed by the engine's
    /// clock like everything else a frame decides (a test on simulated frames sees it exactly).
    /// </summary>
    private void DropIdleConnections()
    {
        if (_server is null) return;
        double now = Seconds();
        double limit = Config.PlayerRequestTimeoutMs / 1000.0;
        // Runs backwards because DropConnection removes the entry from _connections, which shifts
        // only entries already visited.
        for (int i = _connections.Count - 1; i >= 0; i--)
        {
            var c = _connections[i];
            if (c.IsLocal || c.AskedForPlayer || now - c.ConnectedAt < limit) continue;
            _peerEvents.Write(Log, LogLevel.Warning, $"dropped {c}: it asked for no player within {Config.PlayerRequestTimeoutMs / 1000.0:0.#} s");
            // Forgotten before the disconnect, so a LinkDown for this link finds nothing and
            // ServerDisconnected is not raised a second time.
            _byLink.Remove(c.Link);
            _server.Disconnect(c.Link, NetText.Encode($"no player was asked for within {Config.PlayerRequestTimeoutMs / 1000.0:0.#} s"));
            DropConnection(c);
        }
    }

    private void ReportLibraryProblems()
    {
        long now = Stopwatch.GetTimestamp();
        if (now < _libraryCheckAt) return;
        // Set before the count is compared, so a check that finds nothing new also waits the full
        // interval.
        _libraryCheckAt = now + (long)(LibraryReportSeconds * Stopwatch.Frequency);
        long count = LibraryLog.Unexplained;
        if (count == _libraryReported) return;
        // Only the increase is reported: a total of 5 after 3 were reported logs 2.
        Log.Warning($"the network library reported {count - _libraryReported} problems (last: {LibraryLog.Last})");
        _libraryReported = count;
    }
}
