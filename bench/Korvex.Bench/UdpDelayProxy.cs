/*
 * Relays datagrams through blocking receive threads that feed one timed send queue. FrontLoop
 * takes client traffic and, on a client's first datagram, opens a socket toward the server and
 * starts a BackLoop for the replies. Both kinds of loop hand data to Schedule, which drops it or
 * queues it with a due time, and SendLoop sends what has come due. The socket map, queue, random
 * source and counters are changed under _gate.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Korvex.Bench;

/// <summary>
/// A UDP relay on 127.0.0.1 between clients and one server that holds every datagram for a fixed
/// time each way and loses a seeded share of them: a long, lossy link on this machine.
/// </summary>
internal sealed class UdpDelayProxy : IDisposable
{
    private readonly UdpClient _front;
    private readonly IPEndPoint _server;
    private readonly double _delay;
    private readonly double _loss;
    private readonly Random _random;
    /// <summary>
    /// Keyed by client address and port, so each client reaches the server from its own local port
    /// and replies can be matched to it.
    /// </summary>
    private readonly Dictionary<IPEndPoint, UdpClient> _backs = new();
    /// <summary>
    /// Ordered by due time in Stopwatch ticks, earliest first.
    /// </summary>
    private readonly PriorityQueue<(UdpClient Via, byte[] Data, IPEndPoint To), long> _due = new();
    private readonly Lock _gate = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Thread> _threads = new();

    public UdpDelayProxy(int serverPort, double oneWayDelaySeconds, double lossShare, int seed = 7)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _delay = oneWayDelaySeconds;
        _loss = lossShare;
        _random = new Random(seed);
        _front = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        Start(FrontLoop);
        Start(SendLoop);
    }

    /// <summary>The port clients join instead of the server's.</summary>
    public int Port => ((IPEndPoint)_front.Client.LocalEndPoint!).Port;

    public long Forwarded { get; private set; }
    public long Dropped { get; private set; }

    private void Start(Action loop)
    {
        var thread = new Thread(() => loop()) { IsBackground = true, Name = "udp-delay-proxy" };
        _threads.Add(thread);
        thread.Start();
    }

    private void FrontLoop()
    {
        var from = new IPEndPoint(IPAddress.Any, 0);
        while (!_stop.IsCancellationRequested)
        {
            byte[] data;
            try { data = _front.Receive(ref from); }
            catch (SocketException) { continue; }
            catch (ObjectDisposedException) { return; }
            UdpClient back;
            lock (_gate)
            {
                if (!_backs.TryGetValue(from, out back!))
                {
                    back = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
                    _backs[from] = back;
                    // The lambda captures this copy because the next Receive overwrites from,
                    // which could otherwise give the new thread another client's address.
                    var client = from;
                    Start(() => BackLoop(back, client));
                }
            }
            Schedule(back, data, _server);
        }
    }

    private void BackLoop(UdpClient back, IPEndPoint client)
    {
        var from = new IPEndPoint(IPAddress.Any, 0);
        while (!_stop.IsCancellationRequested)
        {
            byte[] data;
            try { data = back.Receive(ref from); }
            catch (SocketException) { continue; }
            catch (ObjectDisposedException) { return; }
            Schedule(_front, data, client);
        }
    }

    private void Schedule(UdpClient via, byte[] data, IPEndPoint to)
    {
        lock (_gate)
        {
            // The draw is at least 0 and below 1, so a share of 0 drops nothing and a share of 1
            // drops everything.
            if (_random.NextDouble() < _loss)
            {
                Dropped++;
                return;
            }
            // With a delay of 0.05 s and 10,000,000 ticks per second, the datagram falls due
            // 500,000 ticks from now.
            _due.Enqueue((via, data, to), Stopwatch.GetTimestamp() + (long)(_delay * Stopwatch.Frequency));
        }
    }

    private void SendLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            (UdpClient Via, byte[] Data, IPEndPoint To)? next = null;
            lock (_gate)
            {
                if (_due.TryPeek(out _, out long at) && at <= Stopwatch.GetTimestamp())
                {
                    next = _due.Dequeue();
                    // Counted on leaving the queue, so a datagram whose send then throws is
                    // included.
                    Forwarded++;
                }
            }
            if (next is not { } send)
            {
                Thread.Sleep(1);
                continue;
            }
            // Sent after the lock is released, so the receive loops can keep scheduling meanwhile.
            try { send.Via.Send(send.Data, send.Data.Length, send.To); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        // Cancel comes before the sockets are disposed: disposal breaks a blocked Receive with an
        // exception, and a loop that continues after it must find the stop flag set.
        _stop.Cancel();
        _front.Dispose();
        lock (_gate)
            foreach (var back in _backs.Values) back.Dispose();
        foreach (var t in _threads) t.Join(1000);
    }
}
