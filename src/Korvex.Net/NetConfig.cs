using System.Collections.ObjectModel;
using Korvex.Runtime.Content;

namespace Korvex.Net;

/// <summary>
/// Everything a peer's network layer is configured with, fixed when it starts: channels and
/// spawnable templates (which peers must agree on), the player limit and the timeouts.
/// </summary>
public sealed record NetConfig
{
    public static readonly NetConfig Default = new();

    private readonly ReadOnlyCollection<NetDelivery> _channels = Array.AsReadOnly(new[] { NetDelivery.ReliableOrdered, NetDelivery.Sequenced });
    private readonly ReadOnlyCollection<Template> _spawnables = Array.AsReadOnly(Array.Empty<Template>());
    private readonly int _maxPlayers = NetOptions.DefaultMaxPlayers;

    /// <summary>Quality of service per channel; by default 0 reliable in order, 1 sequenced (stale packets dropped).</summary>
    public IReadOnlyList<NetDelivery> Channels
    {
        get => _channels;
        init
        {
            if (value.Count is < 1 or > 64) throw new ArgumentException($"{value.Count} channels: a peer has 1 to 64", nameof(value));
            _channels = Array.AsReadOnly(value.ToArray());
        }
    }

    /// <summary>Templates that may be spawned over the network; the same list, in the same order, on every peer.</summary>
    public IReadOnlyList<Template> Spawnables
    {
        get => _spawnables;
        init => _spawnables = Array.AsReadOnly(value.ToArray());
    }

    /// <summary>Most connections the server takes, the host's own client included.</summary>
    public int MaxPlayers
    {
        get => _maxPlayers;
        init => _maxPlayers = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a server takes at least one player");
    }

    /// <summary>The game's version; a server refuses a client of another (both are named in the refusal).</summary>
    public string GameVersion { get; init; } = "";

    /// <summary>Silence after which a peer counts as gone.</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;

    /// <summary>How long a client tries to reach a server before it gives up.</summary>
    public int ConnectTimeoutMs { get; init; } = 5000;

    /// <summary>How long the server keeps a connection that has not asked for its player.</summary>
    public int PlayerRequestTimeoutMs { get; init; } = 10000;

    /// <summary>Counts datagrams and bytes on the wire (see <see cref="NetSystem.WireBytesSent"/>).</summary>
    public bool CollectStatistics { get; init; }

    public int IndexOfSpawnable(string name)
    {
        for (int i = 0; i < _spawnables.Count; i++)
            if (_spawnables[i].Name == name) return i;
        return -1;
    }
}
