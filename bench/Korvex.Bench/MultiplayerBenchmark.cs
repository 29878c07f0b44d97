/*
 * Runs one measurement per client count and prints its figures as key=value lines. Measure builds
 * a host and its clients as Peer objects, gives each a thread in RunPeer, lets them warm up, then
 * takes counter readings on either side of a recording window. During that window each Peer.Frame
 * appends poses to its own lists, stamped from one shared Stopwatch. The lists have no locks, so
 * Measure joins the threads before Gaps compares the copies with their owners' tracks. Run adds up
 * the sent and raw byte rates for the closing ratio.
 */
using System.Diagnostics;
using System.Numerics;
using Korvex.Drive.Content.Scenes;
using Korvex.Drive.Multiplayer;
using Korvex.Media.Input;
using Korvex.Net;
using Korvex.Physics;
using Korvex.Runtime;

namespace Korvex.Bench;

/// <summary>
/// The free drive at game scale: a host and N clients in one process over loopback UDP, each engine
/// on its own thread at 60 frames a second, every player driving a scripted weave at 15–25 m/s in
/// one of the lobby's vehicles. Prints host CPU per simulated second, bytes per client each way,
/// and how far each car's copies stand from the car on its owner.
/// </summary>
public sealed class MultiplayerBenchmark : IBenchmark
{
    private const float FrameSeconds = 1f / 60f;
    private const double WarmSeconds = 4.0;
    private const double MeasureSeconds = 5.0;

    // Raw bytes of what reaches each client per car per second: the pose (28 B) at its 0.1 s
    // interval, the velocities (24 B) at 0.02 s, and the relayed input (16 B) every 0.02 s step.
    private const double RawBytesPerCarPerSecond = 28 * 10 + 24 * 50 + 16 * 50;

    public string Name => "multiplayer";

    public string Description => "host + 1/4/8/16 clients driving player vehicles: host CPU, bytes per client, copy distance from its owner";

    public int Run(string[] args)
    {
        // Each argument is a client count and must be a positive integer: int.Parse throws on
        // other text, and Measure divides by the count.
        var counts = args.Length > 0 ? args.Select(int.Parse).ToArray() : new[] { 1, 4, 8, 16 };
        Console.WriteLine($"load_before={File.ReadAllText("/proc/loadavg").Trim()}");
        double downSum = 0, rawSum = 0;
        foreach (int n in counts)
        {
            var (down, raw) = Measure(n);
            downSum += down;
            rawSum += raw;
        }
        Console.WriteLine($"load_after={File.ReadAllText("/proc/loadavg").Trim()}");
        // Dividing the sums weights the ratio towards runs with more cars. A run with 5 cars on
        // the host contributes 2280 * 5 = 11400 raw bytes per client per second.
        Console.WriteLine($"ratio_down_bytes_to_raw_payload={downSum / rawSum:F2}");
        return 0;
    }

    private readonly record struct Sample(double Time, uint NetId, Vector3 Position, float Speed);

    private sealed class Peer
    {
        public readonly List<Sample> Own = new();
        public readonly List<Sample> Copies = new();
        public int ThreadId;
        private Client_Vehicle_Manager? _own;

        public Peer(int index, int players)
        {
            Index = index;
            Engine = PlayerEngine.Create($"Driver {index}", index % 3);
            Engine.Scenes.Register("Arena", e =>
            {
                e.Create("Ground").Attach(ColliderMesh.FlatGround(4000f));
                var manager = NetworkManagerObject.Add(e);
                manager.OnlineScene = manager.OfflineScene = null;
                manager.MaxPlayers = players;
                // One lane each, 30 m apart, so the weaving cars never meet.
                for (int i = 0; i < players; i++) e.Create($"Start{i}", new Vector3(30f * i, 0.3f, 0f)).Attach(new NetStartPoint());
            });
            Net = Engine.GetSystem<NetSystem>()!;
            Input = Engine.GetSystem<InputSystem>()!;
            Engine.Start("Arena");
        }

        public int Index { get; }
        public Engine Engine { get; }
        public NetSystem Net { get; }
        public InputSystem Input { get; }
        public Korvex_NetworkManager Manager => Korvex_NetworkManager.Instance(Engine)!;

        public void Frame(double time, bool record)
        {
            // The player's vehicle may not exist in the first frames, so the search repeats until
            // it succeeds and the result is kept. Until then the speed counts as 0, which gives
            // full throttle.
            _own ??= Engine.FindAll<Client_Vehicle_Manager>().FirstOrDefault(v => v.IsLocalPlayer);
            float speed = _own?.Vehicle_Body?.Velocity.Length() ?? 0f;
            // A gentle weave with the throttle held to keep between 15 and 25 m/s.
            Input.SetAxisOverride(Korvex.Drive.Vehicle.CarUserControl_Online.SteeringAxis, 0.25f * float.Sin((float)time * (0.5f + 0.05f * Index)));
            Input.SetAxisOverride(Korvex.Drive.Vehicle.CarUserControl_Online.ThrottleAxis, speed < 20f ? 1f : 0.2f);
            Engine.RunFrame(FrameSeconds);
            if (!record) return;
            foreach (var v in Engine.FindAll<Client_Vehicle_Manager>())
            {
                var sample = new Sample(time, v.NetId, v.Node.Position, v.Vehicle_Body?.Velocity.Length() ?? 0f);
                (v.IsLocalPlayer ? Own : Copies).Add(sample);
            }
        }
    }

    private static (double Down, double Raw) Measure(int clients)
    {
        int players = clients + 1;
        var host = new Peer(0, players);
        var config = host.Manager.Configuration() with { CollectStatistics = true };
        var peers = new List<Peer> { host };
        // Listing the threads on either side of StartHost attributes those it creates to the host.
        // Clients are built only afterwards, so their threads stay out of the host's CPU figure.
        var tasksBefore = ThreadCpu.Tasks();
        if (!host.Net.StartHost(0, config)) throw new InvalidOperationException("the host did not start");
        var hostThreads = ThreadCpu.Tasks().Except(tasksBefore).ToList();
        for (int i = 1; i <= clients; i++)
        {
            var p = new Peer(i, players);
            if (!p.Net.StartClient("127.0.0.1", host.Net.Port, p.Manager.Configuration() with { CollectStatistics = true }))
                throw new InvalidOperationException("a client did not start");
            peers.Add(p);
        }

        using var stop = new CancellationTokenSource();
        var clock = Stopwatch.StartNew();
        bool recording = false;
        var threads = peers.Select(p => new Thread(() => RunPeer(p, clock, () => Volatile.Read(ref recording), stop.Token)) { IsBackground = true }).ToList();
        foreach (var t in threads) t.Start();

        Thread.Sleep(TimeSpan.FromSeconds(WarmSeconds));
        // The host's frame thread starts after the listing above and writes its id itself, so it
        // is added here, once the warm-up has given it time to run.
        hostThreads.Add(host.ThreadId);
        var cpu0 = hostThreads.Sum(ThreadCpu.CpuTicks);
        long down0 = host.Net.WireBytesSent, up0 = peers.Skip(1).Sum(p => p.Net.WireBytesSent);
        double t0 = clock.Elapsed.TotalSeconds;
        Volatile.Write(ref recording, true);

        Thread.Sleep(TimeSpan.FromSeconds(MeasureSeconds));
        Volatile.Write(ref recording, false);
        double seconds = clock.Elapsed.TotalSeconds - t0;
        // Ticks over ticks per second gives CPU seconds, and dividing by the wall time gives the
        // share of one core. With 100 ticks a second, 150 ticks in 5 s make 0.3, printed as 300
        // ms.
        double cpu = (hostThreads.Sum(ThreadCpu.CpuTicks) - cpu0) / (double)ThreadCpu.ClockTicks / seconds;
        double down = (host.Net.WireBytesSent - down0) / seconds / clients;
        double up = (peers.Skip(1).Sum(p => p.Net.WireBytesSent) - up0) / seconds / clients;
        stop.Cancel();
        foreach (var t in threads) t.Join();

        var gaps = Gaps(peers);
        int cars = host.Engine.FindAll<Client_Vehicle_Manager>().Count;
        foreach (var p in peers) p.Engine.Dispose();

        string k = $"clients{clients}";
        Console.WriteLine($"{k}_cars_on_host={cars}");
        // Frames run in real time, so a wall second is a simulated second.
        Console.WriteLine($"{k}_host_cpu_ms_per_simulated_s={cpu * 1000:F0}");
        Console.WriteLine($"{k}_up_bytes_per_client_per_s={up:F0}");
        Console.WriteLine($"{k}_down_bytes_per_client_per_s={down:F0}");
        Console.WriteLine($"{k}_copy_samples_at_15_to_25_mps={gaps.Count}");
        if (gaps.Count > 0)
        {
            gaps.Sort();
            Console.WriteLine($"{k}_copy_distance_mean_m={gaps.Average():F2}");
            // The index is truncated towards the lower sample: with 200 sorted gaps, 0.95 * 199 =
            // 189.05 picks index 189.
            Console.WriteLine($"{k}_copy_distance_p95_m={gaps[(int)(0.95 * (gaps.Count - 1))]:F2}");
        }
        return (down, RawBytesPerCarPerSecond * cars);
    }

    /// <summary>Each copy's distance from where its owner had the car at the same moment, while the owner drove at 15–25 m/s.</summary>
    private static List<double> Gaps(List<Peer> peers)
    {
        var owners = peers.SelectMany(p => p.Own).GroupBy(s => s.NetId).ToDictionary(g => g.Key, g => g.OrderBy(s => s.Time).ToArray());
        var gaps = new List<double>();
        foreach (var copy in peers.SelectMany(p => p.Copies))
        {
            if (!owners.TryGetValue(copy.NetId, out var track) || track.Length < 2) continue;
            // Finds the first owner sample at or after the copy's time. A result of -1 means the
            // track ended earlier, and 0 means there is nothing before it to interpolate from, so
            // both are dropped.
            int i = Array.FindIndex(track, s => s.Time >= copy.Time);
            if (i <= 0) continue;
            var (a, b) = (track[i - 1], track[i]);
            // With owner samples at 10.000 s and 10.016 s, a copy stamped 10.004 s gives 0.25, a
            // quarter of the way between the two poses. The lower bound on the divisor covers two
            // samples with equal times.
            float f = (float)((copy.Time - a.Time) / Math.Max(1e-6, b.Time - a.Time));
            if (a.Speed < 15f || a.Speed > 25f) continue;
            gaps.Add(Vector3.Distance(Vector3.Lerp(a.Position, b.Position, f), copy.Position));
        }
        return gaps;
    }

    private static void RunPeer(Peer peer, Stopwatch clock, Func<bool> recording, CancellationToken stop)
    {
        peer.ThreadId = ThreadCpu.CurrentTask();
        double next = clock.Elapsed.TotalSeconds;
        while (!stop.IsCancellationRequested)
        {
            peer.Frame(clock.Elapsed.TotalSeconds, recording());
            // Advancing a schedule by a fixed period keeps small sleep errors from adding up. A
            // frame that takes 20 ms leaves a wait of about -3.3 ms, so the next starts at once
            // and the schedule restarts from now instead of rushing to catch up.
            next += FrameSeconds;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else next = clock.Elapsed.TotalSeconds;
        }
    }
}
