/*
 * Measures what relaying car inputs costs in traffic and host CPU, for each client count in turn.
 * Measure builds one Peer per player, index 0 being the host, starts the session over loopback,
 * then gives each peer a thread in RunPeer, which calls Peer.Frame at a fixed pace until
 * cancelled. The measuring thread meanwhile sleeps and samples counters, once after the warm-up
 * and once after the measuring span, and prints rates from the differences. Engines are disposed
 * only after the peer threads have been joined.
 */
using System.Diagnostics;
using System.Numerics;
using Korvex.Drive;
using Korvex.Drive.Content.Templates;
using Korvex.Drive.Vehicle;
using Korvex.Media.Input;
using Korvex.Net;
using Korvex.Physics;
using Korvex.Runtime;
using Korvex.Runtime.Logging;

namespace Korvex.Bench;

/// <summary>
/// The drive relay at game scale: a host and K clients in one process, each engine on its own thread
/// at 60 frames a second, every player's car (the host's too) relaying its inputs each physics step. Prints UDP
/// payload bytes and datagrams per client per second and the host's CPU share.
/// </summary>
public sealed class RelayBenchmark : IBenchmark
{
    private const float FrameSeconds = 1f / 60f;
    private const double WarmSeconds = 3.0;
    private const double MeasureSeconds = 5.0;

    public string Name => "relay";

    public string Description => "host + 4/8/16 clients relaying drive inputs every step: bytes and datagrams per client per second, host CPU";

    public int Run(string[] args)
    {
        // Arguments replace the default counts. int.Parse throws on anything but a whole number,
        // and the per-client figures divide by the count, so it must be at least 1.
        var counts = args.Length > 0 ? args.Select(int.Parse).ToArray() : new[] { 4, 8, 16 };
        Console.WriteLine($"load_before={File.ReadAllText("/proc/loadavg").Trim()}");
        foreach (int k in counts) Measure(k);
        Console.WriteLine($"load_after={File.ReadAllText("/proc/loadavg").Trim()}");
        return 0;
    }

    private sealed class Peer
    {
        /// <summary>
        /// starts is the player total, host included, so round robin has a start point for each
        /// car, 8 units from the next.
        /// </summary>
        public Peer(int index, int starts)
        {
            Index = index;
            Engine = new Engine(new EngineOptions { Log = new Logger { WriteToStandardError = false } });
            GameSystems.Install(Engine);
            Engine.Scenes.Register("Arena", e =>
            {
                e.Create("Ground").Attach(ColliderMesh.FlatGround(2000f));
                e.Create("Korvex_NetworkManager").Attach(new NetSession { PlayerTemplate = PlayerCarTemplate.Car, StartPositionRule = StartPositionRule.RoundRobin });
                for (int i = 0; i < starts; i++) e.Create($"Start{i}", new Vector3(8f * i, 0.2f, 0f)).Attach(new NetStartPoint());
            });
            Net = Engine.GetSystem<NetSystem>()!;
            Net.Catalog.Add<CarController_Online>();
            Input = Engine.GetSystem<InputSystem>()!;
            Engine.Start();
        }

        public int Index { get; }
        public Engine Engine { get; }
        public NetSystem Net { get; }
        public InputSystem Input { get; }
        /// <summary>
        /// Written by the peer's own thread as RunPeer begins. Measure reads the host's value after
        /// the warm-up sleep, which must leave that thread time to start.
        /// </summary>
        public int ThreadId;
        private CarUserControl_Online? _driver;

        public void Frame(double time)
        {
            // The game hands the wheel to the local player's car once it exists.
            if (_driver is null && Engine.FindAll<CarController_Online>().FirstOrDefault(c => c.IsLocalPlayer) is { } own)
            {
                _driver = own.Get<CarUserControl_Online>()!;
                _driver.Enabled = true;
            }
            // Each driver weaves at its own pace and keeps the throttle on, as players do.
            Input.SetAxisOverride(CarUserControl_Online.SteeringAxis, float.Sin((float)time * (0.7f + 0.1f * Index)));
            Input.SetAxisOverride(CarUserControl_Online.ThrottleAxis, Index % 3 == 0 ? 0.6f : 1f);
            Engine.RunFrame(FrameSeconds);
        }
    }

    private static void Measure(int clients)
    {
        var config = NetConfig.Default with { Spawnables = new[] { PlayerCarTemplate.Car }, MaxPlayers = clients + 1, CollectStatistics = true };
        var peers = new List<Peer>();
        var host = new Peer(0, clients + 1);
        peers.Add(host);
        var tasksBefore = ThreadCpu.Tasks();
        if (!host.Net.StartHost(0, config)) throw new InvalidOperationException("the host did not start");
        // Tasks that appeared during StartHost are taken as the host's network threads. The list
        // is fixed before any client exists, so no client thread is charged to the host.
        var hostThreads = ThreadCpu.Tasks().Except(tasksBefore).ToList();
        for (int i = 1; i <= clients; i++)
        {
            var p = new Peer(i, clients + 1);
            if (!p.Net.StartClient("127.0.0.1", host.Net.Port, config)) throw new InvalidOperationException("a client did not start");
            peers.Add(p);
        }

        using var stop = new CancellationTokenSource();
        var clock = Stopwatch.StartNew();
        var threads = peers.Select(p => new Thread(() => RunPeer(p, clock, stop.Token)) { IsBackground = true, Name = $"peer{p.Index}" }).ToList();
        foreach (var t in threads) t.Start();

        Thread.Sleep(TimeSpan.FromSeconds(WarmSeconds));
        int cars = host.Engine.FindAll<CarController_Online>().Count;
        // The host's frame thread did not exist when the task lists were compared, so it is added
        // by id.
        hostThreads.Add(host.ThreadId);
        var cpu0 = hostThreads.Sum(ThreadCpu.CpuTicks);
        var (hostBytes0, hostPackets0) = (host.Net.WireBytesSent, host.Net.WirePacketsSent);
        var clientBytes0 = peers.Skip(1).Sum(p => p.Net.WireBytesSent);
        var clientPackets0 = peers.Skip(1).Sum(p => p.Net.WirePacketsSent);
        var t0 = clock.Elapsed.TotalSeconds;

        Thread.Sleep(TimeSpan.FromSeconds(MeasureSeconds));
        double seconds = clock.Elapsed.TotalSeconds - t0;
        // Ticks over ClockTicks are CPU seconds, and over wall seconds a share of one core: at 100
        // ticks per second, 250 ticks in 5 s give 0.5, printed as 50.0. Several busy threads can
        // take it past 100.
        double cpu = (hostThreads.Sum(ThreadCpu.CpuTicks) - cpu0) / (double)ThreadCpu.ClockTicks / seconds;
        double down = (host.Net.WireBytesSent - hostBytes0) / seconds / clients;
        double up = (peers.Skip(1).Sum(p => p.Net.WireBytesSent) - clientBytes0) / seconds / clients;
        // Both directions are added, what the host sent and what the clients sent, then averaged
        // over the clients alone.
        double packets = ((host.Net.WirePacketsSent - hostPackets0) + (peers.Skip(1).Sum(p => p.Net.WirePacketsSent) - clientPackets0)) / seconds / clients;
        stop.Cancel();
        foreach (var t in threads) t.Join();
        foreach (var p in peers) p.Engine.Dispose();

        string k = $"clients{clients}";
        Console.WriteLine($"{k}_cars_on_host={cars}");
        Console.WriteLine($"{k}_bytes_per_client_per_s={down + up:F0}");
        Console.WriteLine($"{k}_down_bytes_per_client_per_s={down:F0}");
        Console.WriteLine($"{k}_up_bytes_per_client_per_s={up:F0}");
        Console.WriteLine($"{k}_datagrams_per_client_per_s={packets:F0}");
        // What a link counter would show: each datagram also carries 28 bytes of IP and UDP header.
        Console.WriteLine($"{k}_total_kB_per_s_with_ip_headers={(down + up + 28 * packets) * clients / 1000:F0}");
        Console.WriteLine($"{k}_host_cpu_percent={cpu * 100:F1}");
    }

    private static void RunPeer(Peer peer, Stopwatch clock, CancellationToken stop)
    {
        peer.ThreadId = ThreadCpu.CurrentTask();
        double next = clock.Elapsed.TotalSeconds;
        while (!stop.IsCancellationRequested)
        {
            peer.Frame(clock.Elapsed.TotalSeconds);
            // The deadline advances by whole frames, so a slight oversleep is made up by the next
            // wait. A late frame resets it to now: one of 30 ms leaves wait near -13 ms, and that
            // time is dropped rather than caught up in a burst. Each frame still simulates 1/60 s,
            // so an overloaded peer runs slower than real time.
            next += FrameSeconds;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else next = clock.Elapsed.TotalSeconds;
        }
    }
}
