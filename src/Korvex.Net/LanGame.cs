using System.Net;

namespace Korvex.Net;

/// <summary>A game a host on the local network announced: where to join it and what it said about itself.</summary>
public sealed record LanGame(IPAddress Address, int Port, string Name, int Players, int MaxPlayers)
{
    /// <summary>The address to join, as text.</summary>
    public string AddressText => Address.ToString();

    /// <summary>When this peer last heard it (seconds of <see cref="LanScanner"/>'s clock).</summary>
    public double HeardAt { get; init; }
}
