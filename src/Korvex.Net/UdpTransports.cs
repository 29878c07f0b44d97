/*
 * Opens UDP transports for servers and clients, turning a failed start into null plus an error
 * text; each call invokes the layer function again for its own transport.
 */
using System.Net.Sockets;
using LiteNetLib.Layers;

namespace Korvex.Net;

/// <summary>Makes UDP transports, each with the packet layer <paramref name="layers"/> gives (tests drop or rewrite datagrams with it).</summary>
internal sealed class UdpTransports(Func<PacketLayerBase?>? layers) : INetTransportFactory
{
    public INetTransport? Listen(int port, NetConfig config, INetLinkEvents events, out string error)
    {
        // Filled in on success too, so only a null result means failure.
        error = "the port is not available";
        return UdpTransport.Listen(port, config, events, layers?.Invoke());
    }

    public INetTransport? Connect(string address, int port, ReadOnlySpan<byte> request, NetConfig config, INetLinkEvents events, out string error)
    {
        error = "";
        try
        {
            return UdpTransport.Connect(address, port, request, config, events, layers?.Invoke());
        }
        catch (Exception e) when (e is SocketException or ArgumentException or FormatException)
        {
            // Only socket and address errors raised at once end here; a refused or unanswered
            // request is reported later through LinkDown.
            error = e.Message;
            return null;
        }
    }
}
