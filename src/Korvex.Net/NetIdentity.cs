using Korvex.Runtime.Scene;

namespace Korvex.Net;

/// <summary>
/// Makes its node (and the networked components in its subtree) one networked object: the server
/// gives it a network id and every ready client holds a copy with the same id. Put it on the root of
/// a spawnable template or on a scene node that every peer builds alike.
/// </summary>
public sealed class NetIdentity : Component
{
    private Networked[]? _parts;

    /// <summary>The id shared by every copy; 0 until the object is spawned.</summary>
    public uint NetId { get; internal set; }

    /// <summary>When set, the owning client (not the server) has authority over the object.</summary>
    public bool LocalPlayerAuthority { get; set; }

    /// <summary>The spawnable template this copy was made from; set by <see cref="NetSystem.Instantiate"/>.</summary>
    public string? TemplateName { get; set; }

    /// <summary>On the server: the connection that owns this object (a player or an authority grant).</summary>
    public NetConnection? Owner { get; internal set; }

    /// <summary>On the server: the player controller id when the object is a player object.</summary>
    public short ControllerId { get; internal set; } = -1;

    /// <summary>This peer's server has spawned the object.</summary>
    public bool IsServer => ServerSpawned && Net is { IsServerActive: true };

    /// <summary>The object is live on this peer's client (the host's own client included).</summary>
    public bool IsClient => ClientLive && Net is { IsClientActive: true };

    /// <summary>The object is one of this peer's own client's player objects.</summary>
    public bool IsLocalPlayer { get; internal set; }

    /// <summary>
    /// This peer decides for the object: its owning client when <see cref="LocalPlayerAuthority"/> is
    /// set, otherwise the server.
    /// </summary>
    public bool HasAuthority => LocalPlayerAuthority ? ClientAuthority && IsClient : IsServer;

    internal NetSystem? Net { get; set; }
    internal bool ServerSpawned;
    internal bool ClientLive;
    internal bool ClientAuthority;
    internal int SceneIndex;
    internal int TemplateIndex = -1;

    /// <summary>The networked components of the object, in hierarchy order (the same on every peer).</summary>
    internal Networked[] Parts => _parts ??= Node.FindAllInChildren<Networked>(includeHidden: true).ToArray();

    protected override void OnRemoved() => Net?.IdentityRemoved(this);
}
