using Korvex.Net.Testing;

namespace Korvex.Net.Tests.Support;

/// <summary>
/// A hostile server on an in-memory network: takes anyone and sends whatever bytes it is given,
/// each as a message of its own, past every check of our own server.
/// </summary>
internal sealed class RawServer : INetLinkEvents, IDisposable
{
    private readonly INetTransport _transport;
    private int? _link;
    private bool _up;

    public RawServer(MemoryNetwork network)
    {
        Network = network;
        _transport = ((INetTransportFactory)network).Listen(0, TestPeer.BaseConfig, this, out var error)
            ?? throw new InvalidOperationException($"the raw server cannot listen: {error}");
    }

    public MemoryNetwork Network { get; }

    public int Port => _transport.LocalPort;

    /// <summary>A client's link is up.</summary>
    public bool Linked => _up;

    public void Poll() => _transport.Poll();

    public void Send(string hex) => Send(Convert.FromHexString(hex));

    /// <summary>Sends <paramref name="frame"/> alone; after the client left it goes nowhere, as on a socket.</summary>
    public void Send(byte[] frame)
    {
        _transport.Send(_link ?? throw new InvalidOperationException("no client has connected"), frame, 0);
        _transport.Flush();
    }

    public void Dispose() => _transport.Stop();

    string? INetLinkEvents.Admit(INetTransport transport, NetReader request, object source) => null;

    void INetLinkEvents.LinkUp(INetTransport transport, int link, string address) => (_link, _up) = (link, true);

    void INetLinkEvents.LinkDown(INetTransport transport, int link, NetLinkEnd end, string why, NetReader? said) => _up = false;

    void INetLinkEvents.Received(INetTransport transport, int link, NetReader message) { }
}
