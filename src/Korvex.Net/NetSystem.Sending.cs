/*
 * Builds outgoing frames and passes them to a transport or, for the host's own client, to the
 * loopback. A frame is rented from a pool with its header in place, filled, given its length by
 * Seal and returned once sent, so the sending method owns it only in between. SendToServer and
 * SendToClient choose the way by IsLocal, and the way to a transport ends in Transmit, which
 * checks the channel and counts traffic. State updates do not use the pool: SendStateUpdates keeps
 * one frame per channel and empties it after each object.
 */
namespace Korvex.Net;

// Commands, remote calls, the layer's own messages and state updates on their way out.
public sealed partial class NetSystem
{
    // ---- Commands and remote calls ------------------------------------------------------

    internal NetWriter BeginFrame(ushort type, uint id, uint netId)
    {
        // The caller appends the arguments and must pass the frame to SendCommand or
        // SendRemoteCall, which return it to the pool even when nothing is sent; it must not be
        // used after that.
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
            // The host's own client is included, unlike in state updates: it shares the values but
            // still has to run the call.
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
        // Up to 16 idle frames are kept and the rest are left to the garbage collector. Returning
        // a frame twice would give it to two renters.
        if (_framePool.Count < 16) _framePool.Push(frame);
    }

    // ---- Sending ----------------------------------------------------------------------------

    private bool Seal(NetWriter frame, string what)
    {
        // The length is known only now that the frame is filled. Its field has two bytes, so it
        // can express 65535 at most.
        if (NetFrame.FillLength(frame, out var error)) return true;
        Log.Error($"{what} not sent: {error}");
        return false;
    }

    private void SendToServer(NetWriter frame, int channel, string what)
    {
        if (!Seal(frame, what) || _toServer is null) return;
        if (_toServer.IsLocal) EnqueueLocal(frame, toServer: true);
        else Transmit(_client, _toServer, frame, channel);
    }

    private void SendToClient(NetConnection connection, NetWriter frame, int channel, string what)
    {
        if (!Seal(frame, what)) return;
        if (connection.IsLocal) EnqueueLocal(frame, toServer: false);
        else Transmit(_server, connection, frame, channel);
    }

    private void EnqueueLocal(NetWriter frame, bool toServer)
    {
        if (Trace) Log.Info($"net send {(toServer ? "to local server" : "to local client")}: {frame}");
        if (toServer) _loopback.ToServer(frame.Span);
        else _loopback.ToClient(frame.Span);
    }

    private void Transmit(INetTransport? transport, NetConnection connection, NetWriter frame, int channel)
    {
        if (transport is null) return;
        // The cast turns a negative channel into a huge number, -1 into 4294967295, so one
        // comparison covers both ends.
        if ((uint)channel >= (uint)Channels.Count)
        {
            Log.Error($"message not sent: there is no channel {channel}");
            return;
        }
        if (Trace) Log.Info($"net send {connection} ch{channel}: {frame}");
        transport.Send(connection.Link, frame.Span, channel);
        if (_timing) return;
        MessagesSent++;
        BytesSent += frame.Length;
    }

    /// <summary>Sends bytes as they are to the server (tests of hostile input).</summary>
    internal void SendRawToServer(byte[] bytes, int channel = 0)
    {
        var frame = new NetWriter(bytes.Length);
        frame.WriteBytes(bytes);
        if (_toServer is { IsLocal: false } server) Transmit(_client, server, frame, channel);
    }

    private void SendSceneChange(NetConnection connection)
    {
        if (Engine.SceneName is not { } scene) return;
        var frame = RentFrame(NetFrame.SceneChange);
        frame.WriteText(scene);
        // What the game holds, so that the client can refuse a server spawning far beyond it.
        frame.WritePacked((uint)MaxPlayers);
        frame.WritePacked((uint)_sharedObjects);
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
        // The flags depend on the receiver, so a spawn is built anew for each connection: 3 for a
        // client whose player this is and who has authority over it, 0 for one with neither.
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
                // A faulted state goes out with length 0 rather than being left out, since
                // HandleSpawn expects one state for each counted component.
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

        // Serialize must not add network objects: the dictionary is being enumerated and would
        // throw.
        foreach (var identity in _objects.Values)
        {
            if (!identity.ServerSpawned) continue;
            var parts = identity.Parts;
            for (int i = 0; i < parts.Length; i++)
            {
                var part = parts[i];
                // The interval must be exceeded, not just reached: with 0.25 s and a last send at
                // 5.0, a change goes out after 5.25. Until then the bits stay set and changes add
                // up.
                if (part.DirtyMask == 0 || !(now - part.LastStateSend > part.SendInterval)) continue;
                if (!observed)
                {
                    // With no remote client ready nobody needs the change, so it is dropped
                    // instead of piling up.
                    part.ClearDirtyBits();
                    part.LastStateSend = now;
                    continue;
                }
                _part.Clear();
                bool wrote = part.Serialize(_part, initial: false);
                if (_part.IsFaulted)
                {
                    Log.Error($"state update of '{identity.Node.Name}' not sent: {_part.Fault}", part);
                    // Not retried until something is changed again, or the same error would be
                    // logged every frame.
                    part.ClearDirtyBits();
                    continue;
                }
                // The bits stay set, so the component is asked again next frame.
                if (!wrote) continue;
                part.ClearDirtyBits();
                part.LastStateSend = now;
                int channel = (uint)part.StateChannel < (uint)Channels.Count ? part.StateChannel : 0;
                var frame = _stateFrames[channel] ??= new NetWriter(128);
                // Length 0 marks an unused frame; the header and network id are written once, and
                // further components of this object on the channel share them.
                if (frame.Length == 0)
                {
                    NetFrame.WriteHeader(frame, NetFrame.State);
                    frame.WriteNetId(identity.NetId);
                }
                frame.WritePacked((uint)i);
                frame.WritePacked(AgeOf(part));
                frame.WritePacked((uint)_part.Length);
                frame.WriteBytes(_part.Span);
            }
            // Sent before the next object begins, because a frame names a single network id.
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
}
