namespace Korvex.Net;

/// <summary>What a transport reports to the layer above it, always from inside its <see cref="INetTransport.Poll"/>.</summary>
internal interface INetLinkEvents
{
    /// <summary>A server transport asks whether to take a connection request; null takes it, a text refuses it with that reason.</summary>
    string? Admit(INetTransport transport, NetReader request, object source);

    /// <summary>A link is up (on a client, link 0 is its server).</summary>
    void LinkUp(INetTransport transport, int link, string address);

    /// <summary>A link is gone: why, in words, and what the other side said (a reason text), if anything.</summary>
    void LinkDown(INetTransport transport, int link, NetLinkEnd end, string why, NetReader? said);

    /// <summary>A message of one or more frames arrived; the reader is valid only during the call.</summary>
    void Received(INetTransport transport, int link, NetReader message);
}
