namespace Korvex.Net;

/// <summary>Makes the transports a network system starts: UDP sockets in the game, in-memory links in tests.</summary>
internal interface INetTransportFactory
{
    /// <summary>A server transport on <paramref name="port"/> (0 picks one); null (with the reason) when it cannot start.</summary>
    INetTransport? Listen(int port, NetConfig config, INetLinkEvents events, out string error);

    /// <summary>A client transport that asks <paramref name="address"/>:<paramref name="port"/> to connect, sending <paramref name="request"/>.</summary>
    INetTransport? Connect(string address, int port, ReadOnlySpan<byte> request, NetConfig config, INetLinkEvents events, out string error);
}
