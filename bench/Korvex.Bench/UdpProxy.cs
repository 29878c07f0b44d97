/*
 * Runs the whole relay on one thread, Pump, which alone uses the sockets, maps, queue and random
 * source from its start until Dispose has joined it, so they need no lock. Each pass waits briefly
 * for readable sockets, drains them into Schedule, which drops or queues each datagram, and then
 * sends what has come due.
 */
using System.Net;
using System.Net.Sockets;

namespace Korvex.Bench;

/// <summary>
/// A small UDP relay between clients and a host on this machine that delays each datagram (with
/// jitter) and drops a share of them by a seeded draw, both ways. Each client gets its own socket
/// toward the host, so the host still sees one address per client.
/// </summary>
internal sealed class UdpProxy : IDisposable
{
    private readonly Socket _front;
    private readonly IPEndPoint _host;
    private readonly Dictionary<EndPoint, Socket> _toHost = new();
    /// <summary>
    /// The inverse of _toHost, filled together with it; it tells which client a reply arriving on a
    /// per-client socket belongs to.
    /// </summary>
    private readonly Dictionary<Socket, EndPoint> _clientOf = new();
    private readonly PriorityQueue<(Socket From, EndPoint To, byte[] Data), double> _due = new();
    private readonly Random _random;
    private readonly double _delay, _jitter, _loss;
    private readonly Thread _thread;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private volatile bool _stop;

    public UdpProxy(int hostPort, double delay, double jitter, double loss, int seed)
    {
        _host = new IPEndPoint(IPAddress.Loopback, hostPort);
        (_delay, _jitter, _loss) = (delay, jitter, loss);
        _random = new Random(seed);
        _front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_front.LocalEndPoint!).Port;
        _thread = new Thread(Pump) { IsBackground = true, Name = "udp proxy" };
        // Started last, because Pump reads the fields set above.
        _thread.Start();
    }

    public int Port { get; }

    public long Dropped { get; private set; }

    private void Pump()
    {
        var buffer = new byte[2048];
        var readable = new List<Socket>();
        while (!_stop)
        {
            // Select removes the sockets with nothing to read, so the list is refilled on each
            // pass. Copying the keys also lets _clientOf grow while the loop below runs.
            readable.Clear();
            readable.Add(_front);
            readable.AddRange(_clientOf.Keys);
            // The timeout is 500 microseconds, which bounds how long a quiet relay waits before it
            // looks at the due queue again.
            Socket.Select(readable, null, null, 500);
            foreach (var socket in readable)
            {
                while (socket.Available > 0)
                {
                    EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                    int n = socket.ReceiveFrom(buffer, ref from);
                    if (socket == _front)
                    {
                        if (!_toHost.TryGetValue(from, out var up))
                        {
                            up = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                            up.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                            _toHost[from] = up;
                            _clientOf[up] = from;
                        }
                        Schedule(up, _host, buffer, n);
                    }
                    else Schedule(_front, _clientOf[socket], buffer, n);
                }
            }
            double now = _clock.Elapsed.TotalSeconds;
            while (_due.TryPeek(out var d, out double at) && at <= now)
            {
                _due.Dequeue();
                d.From.SendTo(d.Data, d.To);
            }
        }
    }

    private void Schedule(Socket from, EndPoint to, byte[] buffer, int length)
    {
        if (_random.NextDouble() < _loss)
        {
            Dropped++;
            return;
        }
        // Spreads the delay evenly around its base: with 0.05 s delay and 0.02 s jitter, a draw of
        // 0.75 gives 0.05 + 0.5 * 0.02 = 0.06 s. Max keeps a jitter larger than the delay from
        // giving a negative wait.
        double delay = Math.Max(0, _delay + (_random.NextDouble() * 2 - 1) * _jitter);
        // The bytes are copied because Pump reuses its buffer for the next datagram.
        _due.Enqueue((from, to, buffer.AsSpan(0, length).ToArray()), _clock.Elapsed.TotalSeconds + delay);
    }

    public void Dispose()
    {
        _stop = true;
        // Pump must have ended before the sockets it polls and the map walked here are touched.
        _thread.Join();
        _front.Dispose();
        foreach (var s in _clientOf.Keys) s.Dispose();
    }
}
