/*
 * Runs several complete game engines in one process on one thread, joined through a shared
 * in-memory network, and times chosen engines' frames as players arrive. Run reads the options and
 * opens the window if asked, then Measure builds the peers and does the reporting. Tick is the
 * common step: it runs one frame of every engine in the list, then advances the network. The
 * list's order matters, because Tick takes the engine at index 0 for the host. Static fields carry
 * the optional sampler and the drawn engine from Measure to Tick and RunFrame, so Measure sets
 * them before the watcher's first frame.
 */
using System.Diagnostics;
using Korvex.Drive;
using Korvex.Drive.Content;
using Korvex.Drive.Content.Scenes;
using Korvex.Drive.Game;
using Korvex.Drive.Multiplayer;
using Korvex.Media.Hosting;
using Korvex.Media.Rendering;
using Korvex.Net;
using Korvex.Net.Testing;
using Korvex.Runtime;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Settings;
using static Raylib_cs.Raylib;
using Korvex.Drive.Shared;

namespace Korvex.Bench;

/// <summary>
/// Players joining the town with its traffic, as a client already in it meets them: a host and a
/// watching client on an in-memory network, then one player after another until 16 (the host
/// and the watcher included). Per join it prints the watcher's worst frame and the bytes its
/// frames allocated from the join until a second after the new car appeared; before that, the
/// watcher's own entry into the town (from its join to 3 s after its car arrived).
/// </summary>
public sealed class JoinsBenchmark : IBenchmark
{
    private const float Frame = 1f / 60f;

    public string Name => "joins";

    public string Description => "players joining the town with traffic: a watching client's worst frame and bytes allocated per join, and its own town entry; --players N (default 16), --window draws the watcher (needs a display: xvfb-run -a), --detail names slow frames and what allocated";

    public int Run(string[] args)
    {
        int at = Array.IndexOf(args, "--players");
        // A missing, trailing or non-numeric value falls back to 16.
        int players = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int p) ? p : 16;
        bool window = args.Contains("--window"), detail = args.Contains("--detail");
        if (window)
        {
            if (!WindowHost.DisplayAvailable(out var reason))
            {
                Console.Error.WriteLine($"joins: {reason}");
                return 1;
            }
            SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            InitWindow(1280, 720, "joins benchmark");
            // No frame cap: EndDrawing falls inside the timed span, so a cap would add its waiting
            // time to the watcher's figures.
            SetTargetFPS(0);
        }
        try
        {
            return Measure(players, window, detail);
        }
        finally
        {
            if (window) CloseWindow();
        }
    }

    private static int Measure(int players, bool window, bool detail)
    {

        var network = new MemoryNetwork(seed: 1);
        var engines = new List<Engine>();
        var host = Peer(network, seed: 1, vehicle: 1);
        var hostNet = NetSystem.For(host);
        // The limit leaves one slot above the peers this run creates: 17 for the default of 16.
        if (!hostNet.StartHost(0, NetSession.Of(host)!.Configuration() with { MaxPlayers = players + 1 })) throw new InvalidOperationException("cannot host");
        engines.Add(host);
        // Two seconds of game time with the host alone; with nothing watched, Tick times none of
        // it.
        for (int i = 0; i < 120; i++) Tick(network, engines, null, null);

        using var sampler = detail ? new AllocationSampler() : null;
        _sampler = sampler;
        long built = Stopwatch.GetTimestamp();
        var watcher = Peer(network, seed: 2, vehicle: 0);
        double buildMs = Stopwatch.GetElapsedTime(built).TotalMilliseconds;
        if (window) watcher.AddSystem(new Renderer());
        _drawn = window ? watcher : null;
        var watch = new Watch();
        long gen2 = GC.CollectionCount(2);
        if (!NetSystem.For(watcher).StartClient("memory", hostNet.Port, NetSession.Of(watcher)!.Configuration())) throw new InvalidOperationException("cannot join");
        engines.Add(watcher);
        // Behind the town's loading curtain, then the frames a player sees.
        // Joining loads the server's scene again, with a curtain of its own.
        var behind = new Watch();
        // Counts the frames run until the watcher has a car and no unlifted curtain. The wait is
        // bounded at 600 ticks, 10 s of game time; running out leaves 601 here, because the
        // failing test still increments, and the run carries on.
        int ticks = 0;
        while ((Cars(watcher) == 0 || watcher.FindAll<TownEntryCurtain>().Any(c => !c.Lifted)) && ticks++ < 600) Tick(network, engines, watcher, behind);
        for (int i = 0; i < 180; i++) Tick(network, engines, watcher, watch);
        sampler?.Print("entry");
        Console.WriteLine($"joins entry build-ms={buildMs:F1} curtain-frames={ticks} curtain-worst-ms={behind.Worst:F1} worst-ms={watch.Worst:F1} median-ms={watch.Median:F1} frames-over-100ms={watch.Over100} frames-over-50ms={watch.Over50} alloc-kb={(behind.Bytes + watch.Bytes) / 1024.0:F0} gen2={GC.CollectionCount(2) - gen2}");

        var worsts = new List<double>();
        var overMedian = new List<double>();
        long allocs = 0;
        // n is the player total once this peer is in: host and watcher are 1 and 2, so the first
        // joiner is 3. The remainder cycles the chosen vehicle through 0, 1 and 2.
        for (int n = 3; n <= players; n++)
        {
            var joiner = Peer(network, seed: 100 + n, vehicle: n % 3);
            // Taken before the join starts, since the wait below ends when the watcher's own count
            // differs from it.
            int before = Cars(watcher);
            watch = new Watch();
            var hostWatch = new Watch();
            // Read after the joiner is built, so collections during its construction are left out.
            // The count is for the whole process, so it includes collections set off by any
            // engine's frames.
            gen2 = GC.CollectionCount(2);
            if (!NetSystem.For(joiner).StartClient("memory", hostNet.Port, NetSession.Of(joiner)!.Configuration())) throw new InvalidOperationException("cannot join");
            engines.Add(joiner);
            int waited = 0;
            while (Cars(watcher) == before && waited++ < 600) Tick(network, engines, watcher, watch, hostWatch);
            for (int i = 0; i < 60; i++) Tick(network, engines, watcher, watch, hostWatch);
            sampler?.Print($"join {n}", 5);
            Console.WriteLine($"joins players={n} worst-ms={watch.Worst:F1} median-ms={watch.Median:F1} alloc-kb={watch.Bytes / 1024.0:F0} host-worst-ms={hostWatch.Worst:F1} host-alloc-kb={hostWatch.Bytes / 1024.0:F0} gen2={GC.CollectionCount(2) - gen2}");
            worsts.Add(watch.Worst);
            overMedian.Add(watch.Worst - watch.Median);
            allocs += watch.Bytes;
        }
        // Ascending order makes the middle element the median and the last the maximum; with 14
        // joins index 7 is the upper of the two middle values.
        worsts.Sort();
        Console.WriteLine($"joins_worst_frame_ms_median={worsts[worsts.Count / 2]:F1}");
        Console.WriteLine($"joins_worst_frame_ms_max={worsts[^1]:F1}");
        // Each entry is a join's worst frame less the median of that same window, which takes out
        // the machine's ordinary frame cost.
        overMedian.Sort();
        Console.WriteLine($"joins_worst_over_median_ms_max={overMedian[^1]:F1}");
        Console.WriteLine($"joins_alloc_kb_per_join={allocs / 1024.0 / worsts.Count:F0}");
        foreach (var e in engines) e.Dispose();
        return 0;
    }

    /// <summary>
    /// Null without --detail, which turns the sampling calls and slow-frame lines into no-ops.
    /// </summary>
    private static AllocationSampler? _sampler;

    // The engine whose frames are drawn to the window, if there is one.
    private static Engine? _drawn;

    private static int Cars(Engine engine) => engine.FindAll<Client_Vehicle_Manager>().Count;

    /// <summary>
    /// Builds a started engine that has not joined anything: the caller starts the host or client
    /// and adds it to the engine list. Each peer gets its own in-memory settings, so one peer's
    /// vehicle choice does not overwrite another's.
    /// </summary>
    private static Engine Peer(MemoryNetwork network, int seed, int vehicle)
    {
        var log = new Logger { WriteToStandardError = false, MinimumLevel = LogLevel.Error };
        var settings = SettingsStore.InMemory(log);
        settings.WriteInt(StoredKeys.ChosenVehicle, vehicle);
        var engine = new Engine(new EngineOptions { Log = log, Seed = seed, Settings = settings });
        GameSystems.Install(engine);
        GameContent.Register(engine);
        engine.Start(FreeDriveScene.Name);
        network.Attach(NetSystem.For(engine));
        return engine;
    }

    /// <summary>A frame of every engine; the watched ones' frames are timed and their allocations counted.</summary>
    private static void Tick(MemoryNetwork network, List<Engine> engines, Engine? watched, Watch? watch, Watch? hostWatch = null)
    {
        for (int i = 0; i < engines.Count; i++)
        {
            var e = engines[i];
            // The watched engine is tested first, then index 0 as the host; other engines get null
            // and run unmeasured.
            var w = e == watched ? watch : i == 0 ? hostWatch : null;
            if (w is null)
            {
                RunFrame(e);
                continue;
            }
            // Counts this thread's allocations only; memory allocated by work on other threads is
            // not in the figure.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            // Sampling is on for the watcher's frame alone, so the printed types leave out the
            // host's and joiners' frames.
            if (e == watched) _sampler?.Start();
            RunFrame(e);
            _sampler?.Stop();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            w.Add(ms, GC.GetAllocatedBytesForCurrentThread() - bytes);
            if (ms > 30 && _sampler is not null)
                Console.WriteLine($"  slow frame {e.Clock.Frame}: {ms:F1} ms, renderer {e.GetSystem<Renderer>()?.LastFrame.Milliseconds:F1} ms, alloc {(GC.GetAllocatedBytesForCurrentThread() - bytes) / 1024} kB, {(e == watched ? "watcher" : "host")}");
        }
        // Advanced once per tick, after all engines have run, so the network's time keeps pace
        // with the engines' game time.
        network.Advance(Frame);
    }

    private static void RunFrame(Engine e)
    {
        if (e != _drawn)
        {
            e.RunFrame(Frame);
            return;
        }
        BeginDrawing();
        e.RunFrame(Frame);
        EndDrawing();
    }

    /// <summary>
    /// Collects one measuring window; a new instance is made for each so that joins do not mix.
    /// </summary>
    private sealed class Watch
    {
        private readonly List<double> _frames = new();
        public double Worst;
        public int Over50, Over100;
        public long Bytes;

        public void Add(double ms, long bytes)
        {
            _frames.Add(ms);
            Worst = Math.Max(Worst, ms);
            // The counts overlap: a 120 ms frame adds to both.
            if (ms > 50) Over50++;
            if (ms > 100) Over100++;
            Bytes += bytes;
        }

        /// <summary>The window's median frame: what the machine gives any frame, joins or not.</summary>
        public double Median
        {
            get
            {
                // An empty window gives 0. Otherwise a sorted copy is indexed at half its count,
                // so four frames give the third smallest.
                if (_frames.Count == 0) return 0;
                var sorted = _frames.OrderBy(f => f).ToList();
                return sorted[sorted.Count / 2];
            }
        }
    }
}
