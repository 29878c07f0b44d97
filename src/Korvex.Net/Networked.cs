using Korvex.Runtime.Scene;

namespace Korvex.Net;

/// <summary>
/// Base of the game's networked components: replicated variables under a dirty mask, commands
/// (client to server) and remote calls (server to every client) on the object of the nearest
/// <see cref="NetIdentity"/> at or above its node.
/// </summary>
/// <remarks>
/// A replicated variable is a field assigned only through <see cref="SetSynced{T}"/>; its dirty bit is
/// 0x1 for the first declared, 0x2 for the next, and so on. <see cref="Serialize"/> and
/// <see cref="Deserialize"/> write and read the variables in declaration order.
/// </remarks>
public abstract class Networked : Component
{
    private NetIdentity? _identity;
    private NetSystem? _net;
    private bool _inHook;

    public const float DefaultSendInterval = 0.1f;

    /// <summary>Channel of this class's state updates.</summary>
    public virtual int StateChannel => 0;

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
    /// The setter of a replicated variable. With a hook, on the host and outside the hook, the hook
    /// runs first with the new value (it calls this setter again, which then only stores). A value
    /// different from the stored one is stored and marks <paramref name="bit"/> dirty.
    /// </summary>
    protected void SetSynced<T>(ref T field, T value, uint bit, Action<T>? hook = null)
    {
        if (hook is not null && !_inHook && IsHostPeer)
        {
            _inHook = true;
            try { hook(value); }
            finally { _inHook = false; }
        }
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        DirtyMask |= bit;
    }

    /// <summary>Marks variables dirty without a setter (a value changed in place).</summary>
    protected void SetDirtyBits(uint bits) => DirtyMask |= bits;

    internal void ClearDirtyBits() => DirtyMask = 0;

    /// <summary>
    /// Writes the full state (<paramref name="initial"/>) or the dirty variables after the mask;
    /// returns whether any variable was written. The default has no variables.
    /// </summary>
    public virtual bool Serialize(NetWriter writer, bool initial) => false;

    /// <summary>Reads what <see cref="Serialize"/> wrote: stores an initial state, runs hooks for an update.</summary>
    public virtual void Deserialize(NetReader reader, bool initial) { }

    /// <summary>
    /// For one variable in <see cref="Serialize"/>: whether to write it now. Writes the dirty mask
    /// before the first dirty variable of an update.
    /// </summary>
    protected bool WritesVariable(NetWriter writer, bool initial, uint bit, ref bool wrote)
    {
        if (initial)
        {
            wrote = true;
            return true;
        }
        if ((DirtyMask & bit) == 0) return false;
        if (!wrote) writer.WritePacked(DirtyMask);
        wrote = true;
        return true;
    }

    /// <summary>Ends <see cref="Serialize"/>: an update with nothing dirty is the mask 0 alone.</summary>
    protected static bool EndSerialize(NetWriter writer, bool initial, bool wrote)
    {
        if (!initial && !wrote) writer.WritePacked(0);
        return wrote;
    }

    /// <summary>For <see cref="Deserialize"/>: every bit for an initial state, else the mask read from the update.</summary>
    protected static uint ReadMask(NetReader reader, bool initial) => initial ? uint.MaxValue : reader.ReadPacked();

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
    protected CallRoute RouteCommand(string name)
    {
        if (!Net.IsClientActive)
        {
            Log.Error($"Command function {name} called on server.", this);
            return CallRoute.Refused;
        }
        return Net.IsServerActive ? CallRoute.RunHere : CallRoute.Send;
    }

    /// <summary>A fresh command frame for this object; write the arguments, then <see cref="SendCommand"/>.</summary>
    protected NetWriter BeginCommand(uint id) => Net.BeginFrame(NetFrame.Command, id, NetId);

    /// <summary>Sends a command frame to the server if this client owns the object.</summary>
    protected void SendCommand(NetWriter frame, string name, int channel = 0) => Net.SendCommand(this, frame, name, channel);

    /// <summary>First step of a command's handler: false (logged) where no server runs.</summary>
    protected bool AcceptCommand(string name)
    {
        if (Net.IsServerActive) return true;
        Log.Error($"Command {name} called on client.", this);
        return false;
    }

    // ---- Remote calls ---------------------------------------------------------------------

    /// <summary>First step of a remote call's sender: false (logged) where no server runs.</summary>
    protected bool RemoteCallAllowed(string name)
    {
        if (Net.IsServerActive) return true;
        Log.Error($"RPC Function {name} called on client.", this);
        return false;
    }

    /// <summary>A fresh remote-call frame for this object; write the arguments, then <see cref="SendRemoteCall"/>.</summary>
    protected NetWriter BeginRemoteCall(uint id) => Net.BeginFrame(NetFrame.RemoteCall, id, NetId);

    /// <summary>Sends a remote-call frame to every ready client, the host's own included.</summary>
    protected void SendRemoteCall(NetWriter frame, string name, int channel = 0) => Net.SendRemoteCall(this, frame, name, channel);

    /// <summary>First step of a remote call's handler: false (logged) where no client runs.</summary>
    protected bool AcceptRemoteCall(string name)
    {
        if (Net.IsClientActive) return true;
        Log.Error($"RPC {name} called on server.", this);
        return false;
    }
}
