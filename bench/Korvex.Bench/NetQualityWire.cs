/*
 * Measures traffic and host CPU over a span counted in host frames, not in wall time. Measure
 * starts the host, then the clients, each stepped by Run on its own thread, and polls the host's
 * Frames counter to learn when the warm-up and the measuring span are over. Counters are read at
 * both ends of the span, and the byte differences are divided by the simulated seconds and the
 * number of clients. The threads are cancelled and joined before the engines are disposed.
 */
using System.Diagnostics;
using Korvex.Drive.Content.Scenes;
using Korvex.Drive.Multiplayer;
using Korvex.Drive.Traffic;
using Korvex.Drive.Vehicle;
using Korvex.Media.Input;
using Korvex.Net;
using Korvex.Runtime;

namespace Korvex.Bench;

/// <summary>
/// The cost of the free drive on the wire: a host and N clients in the town with its traffic, over
/// loopback UDP, each engine on its own thread at 60 frames a second, every player weaving. Bytes and
/// host CPU are per simulated second (a loaded machine runs the frames slower than the wall clock).
/// </summary>
internal static class NetQualityWire
{
    private const float FrameSeconds = 1f / 60f;
    /// <summary>
    /// At 1/60 s a frame these are 6 s and 10 s of simulated time.
    /// </summary>
    private const int WarmFrames = 360, MeasureFrames = 600;

    // IPv4 and UDP headers of each datagram; an Ethernet link adds 14 more.
    private const int IpUdpHeader = 28, EthernetHeader = 14;

    private sealed class Peer
    {
        public Peer(int index)
        {
            Index = index;
            Engine = PlayerEngine.Create($"Driver {index}", index % 3, seed: 1 + index);
            Engine.Start(FreeDriveScene.Name);
            Net = Engine.GetSystem<NetSystem>()!;
            Input = Engine.GetSystem<InputSystem>()!;
        }

        public int Index { get; }
        public Engine Engine { get; }
        public NetSystem Net { get; }
        public InputSystem Input { get; }
        public int ThreadId;
        /// <summary>
        /// Written by the peer's thread and polled by Measure, which uses the host's count as its
        /// clock for simulated time.
        /// </summary>
        public int Frames;
        public Korvex_NetworkManager Manager => Korvex_NetworkManager.Instance(Engine)!;

        public void Frame()
        {
            // Time comes from the frame count, so the weave keeps its shape in simulated time even
            // when frames run late.
            float t = Frames * FrameSeconds;
            Input.SetAxisOverride(CarUserControl_Online.SteeringAxis, 0.25f * float.Sin(t * (0.5f + 0.05f * Index)));
            Input.SetAxisOverride(CarUserControl_Online.ThrottleAxis, 0.6f);
            Engine.RunFrame(FrameSeconds);
            Frames++;
        }
    }

    public static void Measure(int clients)
    {
        var host = new Peer(0);
        var config = host.Manager.Configuration() with { CollectStatistics = true };
        var before = ThreadCpu.Tasks();
        if (!host.Net.StartHost(0, config)) throw new InvalidOperationException("the host did not start");
        // Threads present now but not before StartHost are taken as the host's. The clients are
        // created later, which keeps theirs out.
        var hostThreads = ThreadCpu.Tasks().Except(before).ToList();
        var peers = new List<Peer> { host };
        for (int i = 1; i <= clients; i++)
        {
            var p = new Peer(i);
            if (!p.Net.StartClient("127.0.0.1", host.Net.Port, p.Manager.Configuration() with { CollectStatistics = true }))
                throw new InvalidOperationException("a client did not start");
            peers.Add(p);
        }
        using var stop = new CancellationTokenSource();
        var clock = Stopwatch.StartNew();
        var threads = peers.Select(p => new Thread(() => Run(p, clock, stop.Token)) { IsBackground = true }).ToList();
        foreach (var t in threads) t.Start();

        while (Volatile.Read(ref host.Frames) < WarmFrames) Thread.Sleep(10);
        // Run stores this id before its first frame, so it is set by the time the warm-up count is
        // reached.
        hostThreads.Add(host.ThreadId);
        long cpu0 = hostThreads.Sum(ThreadCpu.CpuTicks);
        long bytes0 = host.Net.WireBytesSent, datagrams0 = host.Net.WirePacketsSent;
        long up0 = peers.Skip(1).Sum(p => p.Net.WireBytesSent), upDatagrams0 = peers.Skip(1).Sum(p => p.Net.WirePacketsSent);
        int frames0 = Volatile.Read(ref host.Frames);
        double wall0 = clock.Elapsed.TotalSeconds;
        while (Volatile.Read(ref host.Frames) < frames0 + MeasureFrames) Thread.Sleep(10);
        // Polling every 10 ms can overrun the target, so the real count is used: 603 frames make
        // 10.05 s.
        double simulated = (Volatile.Read(ref host.Frames) - frames0) * FrameSeconds, wall = clock.Elapsed.TotalSeconds - wall0;
        double cpu = (hostThreads.Sum(ThreadCpu.CpuTicks) - cpu0) / (double)ThreadCpu.ClockTicks;
        long bytes = host.Net.WireBytesSent - bytes0, datagrams = host.Net.WirePacketsSent - datagrams0;
        long up = peers.Skip(1).Sum(p => p.Net.WireBytesSent) - up0, upDatagrams = peers.Skip(1).Sum(p => p.Net.WirePacketsSent) - upDatagrams0;
        int traffic = host.Engine.FindAll<Server_Vehicle_TrafficHandler>().Count;
        int cars = host.Engine.FindAll<Client_Vehicle_Manager>().Count;
        stop.Cancel();
        foreach (var t in threads) t.Join();
        foreach (var p in peers) p.Engine.Dispose();

        // Adds a header for each datagram before averaging. For 1,600,000 bytes in 8,000
        // datagrams, with 28 header bytes each, over 10 s and 16 clients, that is 1,824,000 / 10 /
        // 16 = 11,400.
        double PerClient(long b, long d, int header) => (b + d * (double)header) / simulated / clients;
        Console.WriteLine(
            $"net-quality wire clients={clients} players={cars} traffic={traffic} down-bytes-per-client-per-s={PerClient(bytes, datagrams, IpUdpHeader):F0} " +
            $"with-ethernet={PerClient(bytes, datagrams, IpUdpHeader + EthernetHeader):F0} up-bytes-per-client-per-s={PerClient(up, upDatagrams, IpUdpHeader):F0} " +
            $"down-datagrams-per-client-per-s={datagrams / simulated / clients:F0} host-cpu={cpu / simulated * 100:F1}% simulated-s={simulated:F1} wall-s={wall:F1}");
    }

    private static void Run(Peer peer, Stopwatch clock, CancellationToken stop)
    {
        peer.ThreadId = ThreadCpu.CurrentTask();
        double next = clock.Elapsed.TotalSeconds;
        while (!stop.IsCancellationRequested)
        {
            peer.Frame();
            // A late frame moves the schedule to the present rather than being caught up, so under
            // load simulated time falls behind the wall clock.
            next += FrameSeconds;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else next = clock.Elapsed.TotalSeconds;
        }
    }
}
