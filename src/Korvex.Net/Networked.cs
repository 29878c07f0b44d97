using Korvex.Runtime.Logging;
using Korvex.Runtime.Scene;

namespace Korvex.Net;

/// <summary>
/// Base of the game's networked components: replicated variables under a dirty mask, commands
/// (client to server) and remote calls (server to every client) on the object of the nearest
/// <see cref="NetIdentity"/> at or above its node.
/// </summary>
/// <remarks>
/// Replicated variables are declared once each with <see cref="Replicate{T}"/>; setting, dirty
/// marking, the initial state, deltas and hook dispatch all follow from that table.
/// </remarks>
public abstract class Networked : Component
{
    private NetIdentity? _identity;
    private NetSystem? _net;
    private bool _inHook;
    private ReplicatedVariable[] _variables = Array.Empty<ReplicatedVariable>();
    private LogLimiter? _ownLines;

    public const float DefaultSendInterval = 0.1f;

    /// <summary>Channel of this class's state updates: the class's declared channel (<see cref="INetworkedClass.ClassChannel"/>).</summary>
    public int StateChannel => _stateChannel >= 0 ? _stateChannel : _stateChannel = Net.Catalog.ChannelOf(GetType());

    private int _stateChannel = -1;

    /// <summary>Least time between two state updates of this component, in seconds.</summary>
    public virtual float SendInterval => DefaultSendInterval;

    /// <summary>Bits of the replicated variables changed since the last state update.</summary>
    public uint DirtyMask { get; private set; }

    public NetIdentity? Identity => _identity ??= Node.FindInAncestors<NetIdentity>();

    /// <summary>The network layer of this peer.</summary>
    public NetSystem Net => _net ??= NetSystem.For(Engine);

    public uint NetId => Identity?.NetId ?? 0;

    /// <summary>This peer's server has spawned the object.</summary>
    public bool IsServer => Identity is { IsServer: true };

    /// <summary>The object is live on this peer's client.</summary>
    public bool IsClient => Identity is { IsClient: true };

    public bool IsLocalPlayer => Identity is { IsLocalPlayer: true };

    public bool HasAuthority => Identity is { HasAuthority: true };

    internal double LastStateSend;

    private bool IsHostPeer => (_net ??= Node?.Engine?.GetSystem<NetSystem>()) is { IsHost: true };

    // ---- Replicated state -----------------------------------------------------------------

    /// <summary>
    /// Declares the next replicated variable (call it in the constructor, in declaration order): its
    /// bit follows the previous one's, <paramref name="codec"/> writes and compares it, and
    /// <paramref name="hook"/>, if any, runs with each value an update brings and, on the host, with
    /// each value set outside the hook.
    /// </summary>
    protected Replicated<T> Replicate<T>(NetCodec<T> codec, T initial, Action<T>? hook = null)
    {
        if (_variables.Length == 32) throw new InvalidOperationException($"{GetType().Name} declares more than 32 replicated variables");
        var variable = new Replicated<T>(this, 1u << _variables.Length, codec, initial, hook);
        Array.Resize(ref _variables, _variables.Length + 1);
        _variables[^1] = variable;
        return variable;
    }

    /// <summary>
    /// This peer's physics time at which the newest replicated values held where they came from
    /// (an estimate on clients: the server's stamp less the trip), so a copy can carry them forward.
    /// </summary>
    public double ReportedAt { get; internal set; }

    internal void MarkDirty(uint bits)
    {
        DirtyMask |= bits;
        if ((_net ??= Node?.Engine?.GetSystem<NetSystem>()) is { IsServerActive: true } net) ReportedAt = net.OriginTime;
    }

    internal void ClearDirtyBits() => DirtyMask = 0;

    /// <summary>Whether a setter should run its hook now: on the host, and not from inside a hook.</summary>
    internal bool EnterHook()
    {
        if (_inHook || !IsHostPeer) return false;
        _inHook = true;
        return true;
    }

    internal void LeaveHook() => _inHook = false;

    /// <summary>
    /// Writes every variable (<paramref name="initial"/>) or the dirty mask then the dirty variables;
    /// returns whether any variable was written. An update with nothing dirty is the mask 0 alone; a
    /// component without variables writes nothing.
    /// </summary>
    public bool Serialize(NetWriter writer, bool initial)
    {
        if (_variables.Length == 0) return false;
        if (initial)
        {
            foreach (var v in _variables) v.Write(writer);
            return true;
        }
        writer.WritePacked(DirtyMask);
        bool wrote = false;
        foreach (var v in _variables)
        {
            if ((DirtyMask & v.Bit) == 0) continue;
            v.Write(writer);
            wrote = true;
        }
        return wrote;
    }

    /// <summary>Reads what <see cref="Serialize"/> wrote: stores an initial state, passes updated values to their hooks.</summary>
    /// <remarks>
    /// An update applies variable by variable, in declaration order, so a hook sees the variables
    /// before it already updated and those after it still old; a spawn's initial state is stored
    /// whole before any start callback runs.
    /// </remarks>
    public void Deserialize(NetReader reader, bool initial)
    {
        if (_variables.Length == 0) return;
        uint mask = initial ? uint.MaxValue : reader.ReadPacked();
        if (!initial) OnUpdateMask(mask);
        foreach (var v in _variables)
            if ((mask & v.Bit) != 0) v.Read(reader, initial);
    }

    /// <summary>Sees the mask of each update before its values are read (tests watch deltas with it).</summary>
    protected virtual void OnUpdateMask(uint mask) { }

    /// <summary>
    /// Logs a line that another peer's messages can cause (a received value, a command), held to a
    /// few lines a second for each peer that can cause it: on the server the connection owning the
    /// object, elsewhere the server. The limit belongs to the connection, not to the object, so a
    /// peer that keeps making new objects (respawning, say) gets no fresh allowance with each.
    /// </summary>
    protected void LogFromPeer(LogLevel level, string message) =>
        (Identity?.Owner?.PeerLines ?? Engine.GetSystem<NetSystem>()?.PeerLines ?? (_ownLines ??= LogLimiter.On(Engine))).Write(Log, level, message);

    /// <summary>Logs, held to the peer's limit, that a call's value was refused and not stored.</summary>
    public void RefuseFromPeer(string call, string why) => LogFromPeer(LogLevel.Warning, $"refused {call} for network object {NetId} ('{Node.Name}'): {why}");

    // ---- Start callbacks ------------------------------------------------------------------

    /// <summary>On the server, once the object is spawned.</summary>
    protected virtual void OnServerStart() { }

    /// <summary>On every client (the host's own too), once the object and its initial state are live.</summary>
    protected virtual void OnClientStart() { }

    /// <summary>On the owning peer, after <see cref="OnClientStart"/>, when the object is its player.</summary>
    protected virtual void OnLocalPlayerStart() { }

    internal void RunServerStart() => OnServerStart();
    internal void RunClientStart() => OnClientStart();
    internal void RunLocalPlayerStart() => OnLocalPlayerStart();

    // ---- Commands -------------------------------------------------------------------------

    /// <summary>
    /// First step of a command's sender: refused (logged) where no client runs, run here on the host,
    /// otherwise sent.
    /// </summary>
    protected internal CallRoute RouteCommand(string name)
    {
        if (!Net.IsClientActive)
        {
            Log.Error($"Command function {name} called on server.", this);
            return CallRoute.Refused;
        }
        return Net.IsServerActive ? CallRoute.RunHere : CallRoute.Send;
    }

    /// <summary>A fresh command frame for this object; write the arguments, then <see cref="SendCommand"/>.</summary>
    protected internal NetWriter BeginCommand(uint id) => Net.BeginFrame(NetFrame.Command, id, NetId);

    /// <summary>Sends a command frame to the server if this client owns the object, on the class's channel unless given.</summary>
    protected internal void SendCommand(NetWriter frame, string name, int channel = -1) => Net.SendCommand(this, frame, name, channel >= 0 ? channel : StateChannel);

    /// <summary>First step of a command's handler: false (logged) where no server runs.</summary>
    protected internal bool AcceptCommand(string name)
    {
        if (Net.IsServerActive) return true;
        LogFromPeer(LogLevel.Error, $"Command {name} called on client.");
        return false;
    }

    // ---- Remote calls ---------------------------------------------------------------------

    /// <summary>First step of a remote call's sender: false (logged) where no server runs.</summary>
    protected internal bool RemoteCallAllowed(string name)
    {
        if (Net.IsServerActive) return true;
        Log.Error($"RPC Function {name} called on client.", this);
        return false;
    }

    /// <summary>A fresh remote-call frame for this object; write the arguments, then <see cref="SendRemoteCall"/>.</summary>
    protected internal NetWriter BeginRemoteCall(uint id) => Net.BeginFrame(NetFrame.RemoteCall, id, NetId);

    /// <summary>Sends a remote-call frame to every ready client, the host's own included, on the class's channel unless given.</summary>
    protected internal void SendRemoteCall(NetWriter frame, string name, int channel = -1) => Net.SendRemoteCall(this, frame, name, channel >= 0 ? channel : StateChannel);

    /// <summary>First step of a remote call's handler: false (logged) where no client runs.</summary>
    protected internal bool AcceptRemoteCall(string name)
    {
        if (Net.IsClientActive) return true;
        LogFromPeer(LogLevel.Error, $"RPC {name} called on server.");
        return false;
    }
}
