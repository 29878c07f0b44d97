/*
 * Turns the bytes that a transport or the host's loopback hands over into calls on this peer's
 * objects. Received splits a message into frames, Receive checks a frame's header and catches what
 * its handling throws, and HandleAtServer or HandleAtClient picks the handler by message type.
 * Handlers read fields in the order the sending side writes them, and refuse input either by
 * logging and returning or by throwing NetReadException. On a host the client shares the server's
 * _objects, so the spawn, destroy and state handlers return early there.
 */
using Korvex.Runtime.Logging;

namespace Korvex.Net;

// Dispatch of every message that arrives, from a socket or the host's local queues.
public sealed partial class NetSystem
{
    // ---- Receiving ------------------------------------------------------------------------

    void INetLinkEvents.Received(INetTransport transport, int link, NetReader message)
    {
        bool atServer = transport == _server;
        // An unknown link gives null, and so does a transport that Retire has already taken out of
        // its field while the poll is still running, so its late messages end here.
        NetConnection? from = atServer ? _byLink.GetValueOrDefault(link) : transport == _client ? _toServer : null;
        if (from is null) return;
        // A message holds whole frames back to back; one whose length fields do not add up is dropped whole.
        var data = message.Buffer;
        int start = message.Position, end = start + message.Remaining, at = start;
        // This pass only measures. The first two bytes of a frame hold its body length, low byte
        // first: 05 00 gives 4 + 5 = 9 bytes, so a 13-byte message can hold that frame and one
        // with an empty body.
        while (end - at >= NetFrame.HeaderSize)
        {
            int size = NetFrame.HeaderSize + (data[at] | data[at + 1] << 8);
            if (size > end - at) break;
            at += size;
        }
        if (at != end)
        {
            // The whole message goes to Receive so that its length check fails and one line is
            // logged: in 10 bytes whose first length is 4, the frame takes 8, and Receive finds 6
            // bytes after the header instead of 4.
            Receive(from, message, atServer);
            return;
        }
        for (at = start; at < end;)
        {
            int size = NetFrame.HeaderSize + (data[at] | data[at + 1] << 8);
            _rx.Reset(data, at, size);
            Receive(from, _rx, atServer);
            at += size;
        }
    }

    private void DeliverLocal(NetReader frame, bool atServer)
    {
        if (_local is not null) Receive(_local, frame, atServer);
    }

    private void Receive(NetConnection from, NetReader reader, bool atServer)
    {
        // A client that has just left its server reads nothing more of what came with the message.
        if (!atServer && !from.IsConnected) return;
        MessagesReceived++;
        int size = reader.Remaining;
        int start = reader.Position;
        ushort type = 0;
        try
        {
            if (Trace) Log.Info($"net receive {(atServer ? "from " + from : "from server")}: {Convert.ToHexString(reader.Rest)}");
            int length = reader.ReadUInt16();
            type = reader.ReadUInt16();
            if (length != reader.Remaining)
                throw new NetReadException($"the length field says {length} bytes but {reader.Remaining} follow");
            // OriginTime reads this while the handler runs: for a remote sender with a one-way
            // time of 0.04 s and a step of 0.02 s, a value set at physics time 10 is dated 9.94.
            _dispatching = from;
            if (atServer) HandleAtServer(from, type, reader);
            else HandleAtClient(from, type, reader);
        }
        catch (NetReadException e)
        {
            _badInput.Write(Log, LogLevel.Error, $"dropped a malformed {NetFrame.TypeName(type)} message ({size} bytes) from {Describe(from, atServer)}: {e.Message}");
        }
        catch (Exception e)
        {
            UnexpectedFailures++;
            LastFailedMessage = Convert.ToHexString(reader.Window(start, size));
            _badInput.Write(Log, LogLevel.Error, $"handling a {NetFrame.TypeName(type)} message from {Describe(from, atServer)} failed: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            // Cleared after a failure too, or values set later by local code would still be dated
            // back by this sender's trip.
            _dispatching = null;
        }
    }

    /// <summary>Commands for an object the server had just destroyed, sent by its owner before it heard: dropped without a line.</summary>
    public long LateCommandsDropped { get; private set; }

    /// <summary>Messages whose handling threw something other than a read error (a fault of ours); tests watch it.</summary>
    internal long UnexpectedFailures { get; private set; }

    /// <summary>The bytes of the last message counted in <see cref="UnexpectedFailures"/>, in hex.</summary>
    internal string? LastFailedMessage { get; private set; }

    private static string Describe(NetConnection from, bool atServer) => atServer ? from.ToString() : "the server";

    private void HandleAtServer(NetConnection from, ushort type, NetReader reader)
    {
        switch (type)
        {
            case NetFrame.Command:
                HandleCall(from, type, reader, atServer: true);
                break;
            case NetFrame.AddPlayer:
                // Both fields are read before the connection is touched, so a request that is cut
                // short changes nothing on it.
                short controllerId = reader.ReadInt16();
                var message = reader.Slice(ToIndex(reader.ReadPacked()));
                from.AskedForPlayer = true;
                // Asking for a player implies being ready. This comes before ServerAddPlayer
                // because state updates and remote calls go to ready connections only.
                if (!from.IsReady) SetReady(from);
                if (from.HasPlayer(controllerId))
                    _repeatRequests.Write(Log, LogLevel.Warning, $"refused a player for {from}: it has one for controller id {controllerId}");
                else if (ServerAddPlayer is null)
                    _badInput.Write(Log, LogLevel.Warning, $"{from} asked for a player but nothing on the server adds players");
                else ServerAddPlayer(from, controllerId, message);
                break;
            case NetFrame.Ready:
                if (!from.IsReady) SetReady(from);
                break;
            case NetFrame.Pong:
                HandlePong(from, reader);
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
                HandleSceneChange(reader);
                break;
            case NetFrame.Ping:
                HandlePing(from, reader);
                break;
            default:
                _badInput.Write(Log, LogLevel.Warning, $"dropped a {NetFrame.TypeName(type)} message from the server: servers do not send it");
                break;
        }
    }

    /// <summary>
    /// Runs a command or remote call on the component it names. The checks go from identifier to
    /// message type, object, ownership and component, and the arguments stay unread until the
    /// handler takes them.
    /// </summary>
    private void HandleCall(NetConnection from, ushort type, NetReader reader, bool atServer)
    {
        uint id = reader.ReadPacked();
        uint netId = reader.ReadNetId();
        // Descriptions are built only for a refusal: a call that is handled allocates nothing.
        var entry = Catalog.Find(id);
        if (entry is null)
        {
            _badInput.Write(Log, LogLevel.Warning, $"dropped a {NetFrame.TypeName(type)} with unknown identifier 0x{id:X8} from {Describe(from, atServer)}");
            return;
        }
        // At the server this stops a client from naming a remote call in a command frame:
        // IsCommand is false while the type is Command, so the call is dropped.
        if (entry.IsCommand != (type == NetFrame.Command))
        {
            _badInput.Write(Log, LogLevel.Warning, $"dropped {entry.Name} from {Describe(from, atServer)}: it arrived as a {NetFrame.TypeName(type)}");
            return;
        }
        if (!_objects.TryGetValue(netId, out var target) || target.IsRemoved)
        {
            if (atServer && _destroyed.WasOwnedBy(netId, from, Seconds()))
            {
                LateCommandsDropped++;
                return;
            }
            _badInput.Write(Log, LogLevel.Warning, $"dropped {entry.Name} from {Describe(from, atServer)}: there is no network object {netId}");
            return;
        }
        // SendCommand checks ownership on the client from the flags it was sent; here the server
        // decides from its own records. A client skips this and takes calls from its server for
        // any object.
        if (atServer && !(from.IsPlayer(target) || target.Owner == from))
        {
            _badInput.Write(Log, LogLevel.Warning, $"dropped {entry.Name} from {Describe(from, atServer)}: it does not own network object {netId} ('{target.Node.Name}')");
            return;
        }
        var part = FindPart(target, entry.Class);
        if (part is null)
        {
            _badInput.Write(Log, LogLevel.Warning, $"dropped {entry.Name} from {Describe(from, atServer)}: network object {netId} has no {entry.Class.Name}");
            return;
        }
        entry.Handler(part, reader);
    }

    /// <summary>
    /// A call carries no component index, so the first live part that is of the class, or derives
    /// from it, gets it; a second part of the same class is not reached while the first lives.
    /// </summary>
    private static Networked? FindPart(NetIdentity identity, Type cls)
    {
        foreach (var part in identity.Parts)
            if (cls.IsInstanceOfType(part) && !part.IsRemoved) return part;
        return null;
    }

    /// <summary>
    /// Reads the fields in the order SendSpawn writes them, then makes or finds the object,
    /// registers it, applies its state and starts it, so that OnClientStart runs after the server's
    /// values have been applied.
    /// </summary>
    private void HandleSpawn(NetReader reader)
    {
        uint netId = reader.ReadNetId();
        if (netId == 0) throw new NetReadException("network id 0 is never spawned");
        int sceneIndex = ToIndex(reader.ReadPacked());
        // Scene indexes start at 1, so 0 says that a template index follows; for a scene object
        // none is on the wire and -1 is not used.
        int templateIndex = sceneIndex == 0 ? ToIndex(reader.ReadPacked()) : -1;
        byte flags = reader.ReadByte();
        var position = reader.ReadVector();
        var rotation = reader.ReadRotation();
        if (!IsNewHere(netId, flags)) return;
        int partCount = ToIndex(reader.ReadPacked());
        bool fromTemplate = sceneIndex == 0;
        // Checked before anything is made: a server spawning without end must not grow this peer without end.
        if (fromTemplate && !_spawnBudget.Take(Engine.Clock.UnscaledTime, _objects.Count, out string refusal))
        {
            // This also marks the connection as disconnected, so Receive ignores the remaining
            // frames of the message.
            LeaveServer(refusal);
            return;
        }
        var identity = fromTemplate ? MakeFromTemplate(netId, templateIndex, position, rotation) : PlacedObject(netId, sceneIndex);
        if (identity is null) return;
        // States are matched to components by position, so the counts must agree. The check also
        // bounds the array below by what exists here, not by the number in the message.
        if (identity.Parts.Length != partCount)
        {
            _badInput.Write(Log, LogLevel.Error, $"dropped a spawn of network object {netId} ('{identity.Node.Name}'): the server has {partCount} networked components on it, this peer {identity.Parts.Length}");
            if (fromTemplate) Engine.Remove(identity.Node);
            return;
        }
        // Read every component's state before applying any, so a malformed message leaves nothing half made.
        var states = new NetReader[partCount];
        for (int i = 0; i < states.Length; i++) states[i] = reader.Slice(ToIndex(reader.ReadPacked()));

        identity.Net = this;
        identity.NetId = netId;
        _objects[netId] = identity;
        if (!fromTemplate) identity.Node.SetPose(position, rotation);
        ApplyInitialStates(identity, states);
        // Shown only after pose and state are set, so it does not appear with old values. A
        // template copy got its pose from Engine.Spawn.
        if (!fromTemplate) identity.Node.Shown = true;
        StartOnClient(identity, flags);
    }

    /// <summary>Whether a spawn is for this client to make: the host's own client only starts what its server made.</summary>
    private bool IsNewHere(uint netId, byte flags)
    {
        if (IsServerActive)
        {
            // The host's own client shares the server's objects: it only learns what is its own.
            if (_objects.TryGetValue(netId, out var shared)) StartOnClient(shared, flags);
            return false;
        }
        if (!_objects.ContainsKey(netId)) return true;
        _badInput.Write(Log, LogLevel.Warning, $"dropped a spawn of network object {netId}: it exists already");
        return false;
    }

    /// <summary>The scene object a spawn names, if it waits here unspawned; null (logged) otherwise.</summary>
    private NetIdentity? PlacedObject(uint netId, int sceneIndex)
    {
        // The index is at least 1 here, because HandleSpawn takes 0 as a template: 3 picks
        // _sceneObjects[2]. Requiring network id 0 keeps one scene object from being spawned under
        // two ids.
        if (sceneIndex <= _sceneObjects.Count && _sceneObjects[sceneIndex - 1] is { IsRemoved: false, NetId: 0 } placed) return placed;
        _badInput.Write(Log, LogLevel.Warning, $"dropped a spawn of network object {netId}: no scene object {sceneIndex} is waiting here");
        return null;
    }

    /// <summary>A copy of the spawnable template a spawn names; null (logged) when there is no such template here.</summary>
    private NetIdentity? MakeFromTemplate(uint netId, int templateIndex, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        if (templateIndex >= Spawnables.Count)
        {
            _badInput.Write(Log, LogLevel.Warning, $"dropped a spawn of network object {netId}: there is no spawnable template {templateIndex} here ({Spawnables.Count} registered)");
            return null;
        }
        // The index is a position in this peer's own list, so server and client must register
        // templates in the same order or another one is made.
        var template = Spawnables[templateIndex];
        var root = Engine.Spawn(template, position, rotation);
        if (root.Get<NetIdentity>() is not { } identity)
        {
            _badInput.Write(Log, LogLevel.Error, $"spawnable template \"{template.Name}\" has no network identity on its root");
            Engine.Remove(root);
            return null;
        }
        identity.TemplateName = template.Name;
        identity.TemplateIndex = templateIndex;
        return identity;
    }

    private void ApplyInitialStates(NetIdentity identity, NetReader[] states)
    {
        var parts = identity.Parts;
        for (int i = 0; i < parts.Length; i++)
        {
            try
            {
                // A spawn carries no age, so its values are dated back by the one-way time alone.
                // The date is set first so that Deserialize can use it.
                parts[i].ReportedAt = ArrivedOrigin(0);
                parts[i].Deserialize(states[i], initial: true);
            }
            catch (NetReadException e)
            {
                _badInput.Write(Log, LogLevel.Error, $"initial state of '{identity.Node.Name}' ({parts[i].GetType().Name}) is malformed: {e.Message}");
            }
        }
    }

    private void StartOnClient(NetIdentity identity, byte flags)
    {
        identity.ClientLive = true;
        // Value 1 marks the local player and 2 client authority, as SendSpawn packs them; 3 means
        // both. They are set before the callbacks, which may read them.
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
        catch (Exception e) { _badInput.Write(Log, LogLevel.Error, $"{part.GetType().Name}.{what} failed: {e.GetType().Name}: {e.Message}"); }
    }

    private void HandleDestroy(NetReader reader)
    {
        uint netId = reader.ReadNetId();
        if (IsServerActive) return;
        // Leaves the map at once although the node itself goes at the frame's end, so later
        // messages for this id find nothing.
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
            uint age = reader.ReadPacked();
            // The slice moves the reader past the entry however little Deserialize reads, so the
            // next entry still starts at the right byte. Entries applied before a malformed one
            // stay applied.
            var state = reader.Slice(ToIndex(reader.ReadPacked()));
            if (index >= parts.Length) throw new NetReadException($"component {index} of '{identity.Node.Name}' does not exist ({parts.Length} here)");
            parts[index].ReportedAt = ArrivedOrigin(age);
            parts[index].Deserialize(state, initial: false);
        }
    }

    private void HandleSceneChange(NetReader reader)
    {
        string scene = reader.ReadText();
        // A server that says nothing of its game keeps the room this client's own settings give.
        if (!reader.AtEnd) _spawnBudget.Announce(ToIndex(reader.ReadPacked()), ToIndex(reader.ReadPacked()));
        if (IsServerActive)
        {
            if (_toServer is { } local) ClientSceneChanged?.Invoke(local);
            return;
        }
        if (!Engine.Scenes.Contains(scene))
        {
            _badInput.Write(Log, LogLevel.Error, $"the server plays scene \"{scene}\", which this peer does not have");
            return;
        }
        // Set before the load because SceneLoaded raises ClientSceneChanged only when the loaded
        // scene matches this.
        _clientScenePending = scene;
        Engine.LoadScene(scene);
    }

    /// <summary>
    /// Keeps a large value from turning into a negative index: 3000000000 exceeds 2147483647 and
    /// throws, where a plain cast would give -1294967296. Callers then only need to check the upper
    /// bound.
    /// </summary>
    private static int ToIndex(uint value) =>
        value <= int.MaxValue ? (int)value : throw new NetReadException($"count or index {value} is out of range");
}
