/*
 * Runs the town's traffic without a window and reports what it costs the host, how far the
 * clients' copies drift and how well the cars drive, with the first argument choosing the mode.
 * The modes get their host from StartHost and advance it by hand in fixed steps. The single-host
 * modes run as fast as the machine allows, while WithClients holds the host and its clients to the
 * wall clock. There each client engine belongs to its own thread, and the lock on that engine lets
 * the host's thread read its cars between steps. Results go to the console, mostly as name=value
 * lines.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Korvex.Drive;
using Korvex.Drive.Content;
using Korvex.Drive.Content.Scenes;
using Korvex.Drive.Content.Town;
using Korvex.Drive.Traffic;
using Korvex.Drive.Vehicle;
using Korvex.Media.Input;
using Korvex.Net;
using Korvex.Physics;
using Korvex.Runtime;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;
using Korvex.Drive.Data.Town;

namespace Korvex.Bench;

/// <summary>
/// The town's traffic on a headless host: 40 cars alone, then with 16 player clients over UDP on
/// loopback (engines on their own threads in this process, in real time), once with the traffic
/// pose correction and once without. <c>traffic soak [seconds]</c> drives the traffic alone for
/// five minutes and counts cars that leave the roads or stand stuck with nothing ahead.
/// </summary>
public sealed class TrafficBenchmark : IBenchmark
{
    /// <summary>
    /// Seconds of game time per step, so 50 steps make a second. The step counts below rest on it:
    /// 25 steps are 0.5 s, 250 are 5 s and 500 are 10 s, and they must change with it.
    /// </summary>
    private const float Step = 0.02f;
    /// <summary>
    /// Used for the corrected run only; the uncorrected run joins two clients. Config's player
    /// limit has to stay above this number plus the host.
    /// </summary>
    private const int Clients = 16;

    public string Name => "traffic";

    public string Description => "40 traffic cars: host CPU, step times, bytes per client, drift with and without correction; 'soak' counts cars off the road or stuck";

    public int Run(string[] args)
    {
        // Tracing needs both a car index and a length. With fewer arguments the word matches no
        // other mode and the full benchmark runs for its default 60 s.
        if (args.Length > 2 && args[0] == "trace") return Trace(int.Parse(args[1]), float.Parse(args[2]), args.Length > 3 ? int.Parse(args[3]) : 1);
        if (args.Length > 0 && args[0] == "alone") return Alone1(args.Length > 1 && float.TryParse(args[1], out var a) ? a : 300f);
        if (args.Length > 0 && args[0] == "parked") return Parked(args.Length > 1 && float.TryParse(args[1], out var ps) ? ps : 300f, args.Length > 2 && int.TryParse(args[2], out var pseed) ? pseed : 1);
        if (args.Length > 0 && args[0] == "soak") return Soak(args.Length > 1 && float.TryParse(args[1], out var s) ? s : 300f, args.Length > 2 && int.TryParse(args[2], out var seed) ? seed : 1);
        // A number as first argument is the length of the measured part in seconds; anything else
        // that reached this line gives 60.
        float seconds = args.Length > 0 && float.TryParse(args[0], out var t) ? t : 60f;

        var alone = HostAlone(seconds);
        Console.WriteLine($"traffic_cars={alone.Cars}");
        Console.WriteLine($"alone_host_cpu_ms_per_sim_s={alone.CpuMsPerSecond:F1}");
        // A simulated second stands for a real one, so 80 ms of CPU per simulated second is 0.080
        // of a core.
        Console.WriteLine($"alone_host_cpu_share_of_core={alone.CpuMsPerSecond / 1000.0:F3}");
        Console.WriteLine($"alone_step_ms_mean={alone.StepMean:F3}");
        Console.WriteLine($"alone_step_ms_p99={alone.StepP99:F3}");

        var corrected = WithClients(seconds, Clients, correct: true);
        Print("corrected", corrected);
        // Half the time and two clients are used here, so only the drift is set against the
        // corrected run; the CPU and traffic figures come from different loads.
        var uncorrected = WithClients(seconds / 2f, 2, correct: false);
        Print("uncorrected", uncorrected);
        // A corrected mean of zero prints 0 instead of dividing by it. Means of 1.5 m uncorrected
        // and 0.3 m corrected would print 5.0.
        Console.WriteLine($"drift_ratio_uncorrected_over_corrected={(corrected.DriftMean > 0 ? uncorrected.DriftMean / corrected.DriftMean : 0):F1}");
        Console.WriteLine($"ratio={alone.CpuMsPerSecond / 100.0:F3}"); // host CPU against the goal of a tenth of a core
        return 0;
    }

    private static void Print(string label, Shared r)
    {
        Console.WriteLine($"{label}_clients={r.Clients}");
        Console.WriteLine($"{label}_host_cpu_ms_per_sim_s={r.CpuMsPerSecond:F1}");
        Console.WriteLine($"{label}_step_ms_mean={r.StepMean:F3}");
        Console.WriteLine($"{label}_step_ms_p99={r.StepP99:F3}");
        Console.WriteLine($"{label}_down_kbit_per_s_per_client={r.DownKbitPerClient:F1}");
        Console.WriteLine($"{label}_drift_m_mean={r.DriftMean:F3}");
        Console.WriteLine($"{label}_drift_m_p95={r.DriftP95:F3}");
    }

    // ---- Peers ------------------------------------------------------------------------------

    private static Engine NewEngine(int seed = 1)
    {
        // Hosts and clients are both built here, so they share the same systems and content and
        // differ only in seed. Only errors reach the log, which keeps log output out of the
        // timings.
        var engine = new Engine(new EngineOptions { Log = new Logger { WriteToStandardError = false, MinimumLevel = LogLevel.Error }, Seed = seed });
        GameSystems.Install(engine);
        GameContent.Register(engine);
        return engine;
    }

    /// <summary>
    /// Copies the session's own configuration and changes two values. Host and clients both pass
    /// through here, so they agree on the rest, and 32 places leave room for 16 clients and the
    /// host.
    /// </summary>
    private static NetConfig Config(NetSession session) => session.Configuration() with { CollectStatistics = true, MaxPlayers = 32 };

    /// <summary>
    /// Returns a host that is already listening and one step into the scene; the caller owns it and
    /// must dispose it. A failed start throws, so no figures are taken from an engine without a
    /// network.
    /// </summary>
    private static Engine StartHost(out int port, int seed = 1, bool keepOwnCar = false)
    {
        var host = NewEngine(seed);
        host.Start(TrafficViewScene.Name);
        var session = NetSession.Of(host)!;
        if (!session.Net.StartHost(0, Config(session))) throw new InvalidOperationException("cannot host");
        // Hosting on port 0 leaves the choice to the system, so the real port can only be read
        // after the start, and clients need it to join.
        port = session.Net.Port;
        // The host's own player car would stand parked on a lane for good: traffic runs alone here.
        host.RunFrame(Step);
        if (!keepOwnCar)
            foreach (var car in host.FindAll<CarController_Online>()) session.Net.Destroy(car.Node);
        return host;
    }

    // ---- A player parked in a lane ------------------------------------------------------------

    /// <summary>
    /// The host's car parked in the eastbound lane between two junctions for the whole run; every
    /// 10 s the queue of standing traffic behind it (cars nose to tail in that lane) is printed
    /// (PARKED_DEBUG=t prints the nearest cars for 20 s from t; PARKED_CAR=id only that car).
    /// </summary>
    public static int Parked(float seconds, int seed)
    {
        var lane = new Vector3(8f, 0.3f, -37.5f);
        // The callback prints progress while the run goes on; a caller that passes none gets only
        // the returned figures.
        var (longest, queues, passes, restarts, wait) = ParkedQueue(seconds, seed, lane, line => Console.WriteLine(line));
        Console.WriteLine($"parked_seconds={seconds:F0}");
        Console.WriteLine($"parked_queue_by_10s={string.Join(",", queues)}");
        Console.WriteLine($"parked_longest_queue={longest}");
        Console.WriteLine($"parked_longest_wait_in_queue_s={wait:F1}");
        Console.WriteLine($"parked_passes={passes}");
        Console.WriteLine($"parked_restarts_out_of_sight={restarts}");
        Console.WriteLine($"ratio={longest / 3.0:F2}"); // against the most the town should ever queue behind a parked player
        return 0;
    }

    /// <summary>The longest queue seen behind a player car parked at <paramref name="at"/> facing +x, the queue every 10 s, passes begun and cars started again.</summary>
    public static (int Longest, List<int> Queues, int Passes, int Restarts, float LongestWait) ParkedQueue(float seconds, int seed, Vector3 at, Action<string>? report = null)
    {
        // Keeping the host's own car is what makes Single below work: it throws unless there is
        // exactly one player car.
        using var host = StartHost(out _, seed, keepOwnCar: true);
        var own = host.FindAll<CarController_Online>().Single().Node;
        // An unturned car faces +z, so a quarter turn about the up axis makes it face +x, along
        // the lane.
        own.Teleport(at, Quaternion.CreateFromAxisAngle(Axes.Up, float.Pi / 2f));
        var body = own.Get<Body>()!;
        // The car has already been through a step at its start, so both velocities are cleared to
        // keep it from carrying that motion into the lane. Nothing pins it afterwards, which is
        // why the reports print where it stands.
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        // Taken once: the index in this list identifies a car in each array below and in the
        // result of QueueBehind, so the list must not be refreshed during the run.
        var cars = host.FindAll<Server_Vehicle_TrafficHandler>();
        var wasPassing = new bool[cars.Count];
        var last = cars.Select(c => c.Node.Position).ToArray();
        int passes = 0, longest = 0, restarts = 0;
        var waited = new float[cars.Count];
        float longestWait = 0f;
        var queues = new List<int>();
        // Counting from 1 makes f * Step the game time reached once the step has run.
        for (int f = 1; f <= (int)(seconds / Step); f++)
        {
            host.RunFrame(Step);
            for (int i = 0; i < cars.Count; i++)
            {
                bool passing = cars[i].Overtake.Passing is not null;
                // Counts only the change from not passing to passing, so an overtake lasting many
                // steps adds one.
                if (passing && !wasPassing[i]) passes++;
                wasPassing[i] = passing;
                // Taken off the road: it jumps to a spawn point in one step.
                if (Vector3.Distance(last[i], cars[i].Node.Position) > 10f) restarts++;
                last[i] = cars[i].Node.Position;
            }
            // Passes and jumps are watched on every step, since either could slip between samples;
            // the queue is examined each half second.
            if (f % 25 != 0) continue;
            if (Environment.GetEnvironmentVariable("PARKED_DEBUG") is { } dbg && f * Step >= float.Parse(dbg) && f * Step < float.Parse(dbg) + 20f)
                foreach (var c in cars.Where(c => Environment.GetEnvironmentVariable("PARKED_CAR") is not { } id || c.NetId.ToString() == id).OrderBy(c => Vector3.Distance(c.Node.Position, own.Position)).Take(2))
                    report?.Invoke($"  t={f * Step:F1} {c.Node.Name}#{c.NetId} at=({c.Node.Position.X:F1},{c.Node.Position.Z:F1}) fwd=({c.Node.Forward.X:F2},{c.Node.Forward.Z:F2}) kmh={c.Get<Body>()!.Velocity.Length() * 3.6f:F0} state={c.DriverState} waited={c.Overtake.Waited:F1} brake={c.isBraking} slow={c.isSlowingDown} parked=({own.Position.X:F1},{own.Position.Z:F1}) sees={c.Rays.Seen(0)?.Name}#{c.Rays.Seen(0)?.Get<NetIdentity>()?.NetId},{c.Rays.Seen(1)?.Name}#{c.Rays.Seen(1)?.Get<NetIdentity>()?.NetId},{c.Rays.Seen(2)?.Name}#{c.Rays.Seen(2)?.Get<NetIdentity>()?.NetId} node=({c.CurrentNode?.Position.X:F1},{c.CurrentNode?.Position.Z:F1}) steer={c.WheelColliders[0].SteerAngle:F0} torque={c.CurrentTorque:F0} held=[{c.JunctionWait}]");
            var inQueue = QueueBehind(own, cars);
            int queue = inQueue.Count;
            longest = int.Max(longest, queue);
            for (int i = 0; i < cars.Count; i++)
            {
                // Each sample in the queue adds 0.5 s and one sample outside it resets the car to
                // zero, so this is an unbroken wait: four samples in a row give 2.0 s.
                waited[i] = inQueue.Contains(i) ? waited[i] + 25 * Step : 0f;
                longestWait = float.Max(longestWait, waited[i]);
            }
            // 500 is a multiple of 25, so these steps get past the sampling check above; an
            // interval that is not a multiple would be reported less often.
            if (f % 500 == 0)
            {
                queues.Add(queue);
                report?.Invoke($"parked t={f * Step:F0} queue={queue} parked_at=({own.Position.X:F1},{own.Position.Z:F1})");
            }
        }
        return (longest, queues, passes, restarts, longestWait);
    }

    /// <summary>Standing traffic cars nose to tail in the parked car's lane behind it.</summary>
    private static List<int> QueueBehind(SceneNode parked, List<Server_Vehicle_TrafficHandler> cars)
    {
        // The parked car's heading is flattened and brought back to length one, so its tilt does
        // not matter and the dot products below are in metres.
        var along = parked.Forward;
        along.Y = 0f;
        along = Vector3.Normalize(along);
        var behind = new List<(float Back, int Car)>();
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            var d = car.Node.Position - parked.Position;
            // Positive behind the parked car. If it faces +x at x=8 and another stands at x=-2 in
            // the same lane, the offset along the heading is -10 and this gives 10.
            float back = -Vector3.Dot(d, along);
            // What remains of the offset once the part along the heading is removed, height
            // included, so a car well above or below is left out too.
            float side = (d - along * Vector3.Dot(d, along)).Length();
            // A dot product of 0.7 is an angle of about 45 degrees, which drops crossing traffic
            // (near 0) and oncoming traffic (near -1) even when it is close.
            if (back <= 0f || side > 2.2f || Vector3.Dot(car.Node.Forward, along) < 0.7f) continue;
            // A car above 1 m/s is still rolling up or driving past, so it does not count as
            // standing.
            if (car.Get<Body>()!.Velocity.Length() > 1f) continue;
            behind.Add((back, i));
        }
        // Tuples compare by their first item, so this puts the nearest car first, as the walk
        // below needs.
        behind.Sort();
        var queue = new List<int>();
        // Zero is the parked car itself, so the first car is measured against it.
        float last = 0f;
        foreach (var (b, i) in behind)
        {
            // The gap is between car centres, and the first one over 14 m ends the queue for the
            // cars farther back as well. With cars 6, 13 and 30 m behind, the gaps are 6, 7 and
            // 17, so two are queued.
            if (b - last > 14f) break;
            queue.Add(i);
            last = b;
        }
        return queue;
    }

    // ---- Host alone ---------------------------------------------------------------------------

    private sealed record Alone(int Cars, double CpuMsPerSecond, double StepMean, double StepP99);

    /// <summary>
    /// Steps the host as fast as it will go and divides this thread's CPU time by simulated
    /// seconds, not elapsed ones. The length must cover at least one step, since averaging an empty
    /// list throws.
    /// </summary>
    private static Alone HostAlone(float seconds)
    {
        using var host = StartHost(out _);
        for (int i = 0; i < 250; i++) host.RunFrame(Step); // settle and warm up
        var steps = new List<double>();
        double cpu0 = ThreadCpuMs();
        int frames = (int)(seconds / Step);
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame(Step);
            steps.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        double cpu = ThreadCpuMs() - cpu0;
        return new Alone(host.FindAll<Server_Vehicle_TrafficHandler>().Count, cpu / seconds, steps.Average(), Percentile(steps, 0.99));
    }

    // ---- Host with clients ---------------------------------------------------------------------

    private sealed record Shared(int Clients, double CpuMsPerSecond, double StepMean, double StepP99, double DownKbitPerClient, double DriftMean, double DriftP95);

    /// <summary>
    /// Builds and connects the engines on the calling thread, then gives each client a thread and
    /// runs the host here. Both CPU readings must come from this thread, because ThreadCpuMs counts
    /// the thread that calls it.
    /// </summary>
    private static Shared WithClients(float seconds, int clientCount, bool correct)
    {
        var host = StartHost(out int port);
        var clients = new List<Engine>();
        for (int i = 0; i < clientCount; i++)
        {
            // Seeds from 100 up differ from one another and from the host's default of 1.
            var client = NewEngine(seed: 100 + i);
            client.Start(TrafficViewScene.Name);
            var session = NetSession.Of(client)!;
            if (!session.Net.StartClient("127.0.0.1", port, Config(session))) throw new InvalidOperationException("cannot join");
            clients.Add(client);
        }

        var hostNet = host.GetSystem<NetSystem>()!;
        var stop = new ManualResetEventSlim();
        // One place for each client thread and one for the host: nobody starts stepping until all
        // have arrived.
        var gate = new Barrier(clientCount + 1);
        var samples = new List<double>();
        var threads = new List<Thread>();
        for (int i = 0; i < clientCount; i++)
        {
            var client = clients[i];
            // The loop variable is shared by the lambdas made in this loop and moves on before
            // they run, so each thread needs its own copy of the index and the client.
            int index = i;
            threads.Add(new Thread(() => RunClient(client, index, correct, gate, stop)) { IsBackground = true, Name = $"client{i}" });
        }
        foreach (var t in threads) t.Start();

        // The host runs here, in real time; the clients follow on their threads.
        var steps = new List<double>();
        var clock = Stopwatch.StartNew();
        long frame = 0;
        // The first 10 s let clients join and speeds build up. With 60 s asked for, measuring runs
        // from 10 to 70 s on the host's clock.
        double cpuStart = 0, measureFrom = 10.0, end = measureFrom + seconds;
        long bytesStart = 0;
        bool measuring = false;
        // The host's clock is already running, so any wait here comes out of the warm-up; the
        // clients start theirs after the gate.
        gate.SignalAndWait();
        while (clock.Elapsed.TotalSeconds < end)
        {
            // Runs once, when the warm-up ends. CPU time and bytes only grow, so their values are
            // kept to subtract later, and the warm-up's step times are thrown away.
            if (!measuring && clock.Elapsed.TotalSeconds >= measureFrom)
            {
                measuring = true;
                cpuStart = ThreadCpuMs();
                bytesStart = hostNet.WireBytesSent;
                steps.Clear();
            }
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame(Step);
            steps.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            frame++;
            // Drift is sampled every half second after the step's time has been taken, so waiting
            // for a client's lock does not lengthen the step figures.
            if (measuring && frame % 25 == 0) SampleDrift(host, clients, samples);
            // How far game time is ahead of real time. Step 100 is due at 2.0 s: finished at 1.99
            // s the host sleeps 10 ms, and finished late it goes straight on until it has caught
            // up.
            double ahead = frame * Step - clock.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        // Both totals are read before the clients are stopped, so shutting down is not part of
        // them.
        double cpu = ThreadCpuMs() - cpuStart;
        long bytes = hostNet.WireBytesSent - bytesStart;
        // The order matters: the threads step their engines until they see the flag, so they must
        // have ended before any engine is disposed.
        stop.Set();
        foreach (var t in threads) t.Join();
        foreach (var c in clients) c.Dispose();
        host.Dispose();
        // Bytes sent become kilobits per second per client: 3,000,000 bytes in 60 s to 16 clients
        // are 24,000 kbit, 400 a second, 25 each. Without drift samples the mean and percentile
        // are 0.
        return new Shared(clientCount, cpu / seconds, steps.Average(), Percentile(steps, 0.99),
            bytes * 8.0 / 1000.0 / seconds / clientCount, samples.Count > 0 ? samples.Average() : 0, Percentile(samples, 0.95));
    }

    /// <summary>
    /// The body of one client thread: it steps its engine at real-time pace, drives its car once it
    /// has one, and ends at the first check after the stop flag is set.
    /// </summary>
    private static void RunClient(Engine client, int index, bool correct, Barrier gate, ManualResetEventSlim stop)
    {
        gate.SignalAndWait();
        var clock = Stopwatch.StartNew();
        var input = client.GetSystem<InputSystem>()!;
        bool driving = false;
        long frame = 0;
        while (!stop.IsSet)
        {
            // SampleDrift takes the same lock from the host's thread, so it sees the cars between
            // steps and never halfway through one. Sleeping happens outside the lock, or the host
            // would wait for it.
            lock (client) client.RunFrame(Step);
            frame++;
            lock (client)
            {
                // The player's car may not exist when the thread starts, so it is looked for after
                // each step until found, and the controls are set up once.
                if (!driving && client.FindAll<CarController_Online>().Find(c => c.IsLocalPlayer) is { } own)
                {
                    // A scripted player: gentle throttle and a slow weave.
                    own.Get<CarUserControl_Online>()!.Enabled = true;
                    input.SetAxisOverride(InputSystem.Vertical, 0.35f);
                    driving = true;
                }
                // Steering swings between -0.3 and 0.3 about every 16 s (2π / 0.4). The index
                // shifts each client by one radian, so they do not all weave together.
                if (driving) input.SetAxisOverride(InputSystem.Horizontal, 0.3f * float.Sin((float)(frame * Step * 0.4 + index)));
                // Repeated each step so that traffic cars appearing later are switched off too;
                // the check on Correcting skips those already done.
                if (!correct)
                    foreach (var sync in client.FindAll<TrafficCarSync>())
                        if (sync.Correcting) sync.SetCorrection(false);
            }
            double ahead = frame * Step - clock.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
    }

    /// <summary>Distance from each traffic car on the host to its copy on each client.</summary>
    private static void SampleDrift(Engine host, List<Engine> clients, List<double> into)
    {
        // The host's objects need no lock, because this runs on the thread that steps the host,
        // between two steps.
        var server = host.GetSystem<NetSystem>()!.Objects;
        foreach (var client in clients)
        {
            lock (client)
            {
                foreach (var (id, copy) in client.GetSystem<NetSystem>()!.Objects)
                {
                    // The network id pairs a copy with its original. Objects that are not traffic
                    // cars are passed over, and so is a copy whose id the host does not have.
                    if (copy.Node.Get<Server_Vehicle_TrafficHandler>() is null || !server.TryGetValue(id, out var original)) continue;
                    // The host's present position is compared with whatever the client shows now,
                    // so delay counts as drift: a copy 0.1 s behind a car at 10 m/s adds 1 m.
                    into.Add(Vector3.Distance(original.Node.Position, copy.Node.Position));
                }
            }
        }
    }

    // ---- Soak -----------------------------------------------------------------------------------

    private static int Soak(float seconds, int seed)
    {
        using var host = StartHost(out _, seed);
        var town = TownReader.Read(TownReader.DefaultPath, host.Log)!;
        var cars = host.FindAll<Server_Vehicle_TrafficHandler>();
        for (int i = 0; i < 5; i++) host.RunFrame(Step);
        // The arrays below are sized from this list, taken once the first steps have run, and its
        // index stands for the same car until the end.
        cars = host.FindAll<Server_Vehicle_TrafficHandler>();
        var physics = PhysicsWorld.Of(host)!;
        var offRoad = new bool[cars.Count];
        var stuckFor = new float[cars.Count];
        var wasStuck = new bool[cars.Count];
        int offRoadCars = 0, stuckCars = 0, overturned = 0;
        var overturnedCar = new bool[cars.Count];
        var last = cars.Select(c => c.Node.Position).ToArray();
        var travelled = new float[cars.Count];
        var heldFor = new float[cars.Count];
        int gridlocked = 0;
        float longestWait = 0f;
        int frames = (int)(seconds / Step);
        const int every = 25;
        for (int f = 1; f <= frames; f++)
        {
            host.RunFrame(Step);
            if (f % every != 0) continue;
            for (int i = 0; i < cars.Count; i++)
            {
                var car = cars[i];
                var p = car.Node.Position;
                // The flag is never cleared, so the total counts cars that left the road at least
                // once, not how often they did.
                if (!offRoad[i] && !OnRoad(town, new Vector2(p.X, p.Z)))
                {
                    offRoad[i] = true;
                    offRoadCars++;
                    var n = car.CurrentNode?.Position ?? default;
                    Console.WriteLine($"off_road car={car.Node.Name}#{i} t={f * Step:F1} at=({p.X:F1},{p.Z:F1}) kmh={car.Get<Body>()!.Velocity.Length() * 3.6f:F0} yaw={float.Atan2(car.Node.Forward.X, car.Node.Forward.Z) * 57.3f:F0} node={car.CurrentNode?.Name}({n.X:F1},{n.Z:F1})");
                }
                // The up vector's height is the cosine of the tilt, so below 0.5 the car leans
                // more than 60 degrees.
                if (!overturnedCar[i] && car.Node.Up.Y < 0.5f)
                {
                    overturnedCar[i] = true;
                    overturned++;
                    Console.WriteLine($"overturned car={car.Node.Name}#{i} t={f * Step:F1} at=({p.X:F1},{p.Z:F1})");
                }
                var body = car.Get<Body>()!;
                // Adds straight lines between half-second samples, from which the mean and slowest
                // speeds at the end are worked out.
                travelled[i] += Vector3.Distance(last[i], p);
                last[i] = p;
                bool still = body.Velocity.Length() < 0.3f;
                bool ahead = TaggedAhead(physics, car);
                // A standing car feeds one of two timers: this one if no tagged body is ahead, the
                // next if there is one. Moving, or a change in what is ahead, sets the other back
                // to zero.
                stuckFor[i] = still && !ahead ? stuckFor[i] + every * Step : 0f;
                heldFor[i] = still && ahead ? heldFor[i] + every * Step : 0f;
                longestWait = float.Max(longestWait, heldFor[i]);
                // True only on the sample that crosses 60 s: at 60.5 the previous value was 60.0
                // and it counts, at 61.0 the previous was 60.5 and it does not. A car that moves
                // and waits again can count twice.
                if (heldFor[i] > 60f && heldFor[i] - every * Step <= 60f)
                {
                    gridlocked++;
                    Console.WriteLine($"waiting car={car.Node.Name}#{i} t={f * Step:F1} at=({p.X:F1},{p.Z:F1}) yaw={float.Atan2(car.Node.Forward.X, car.Node.Forward.Z) * 57.3f:F0} node={car.CurrentNode?.Name} sees={Seen(physics, car, cars)}");
                }
                // Unlike the waits above, this is noted once per car for the whole run.
                if (stuckFor[i] > 20f && !wasStuck[i])
                {
                    wasStuck[i] = true;
                    stuckCars++;
                    int near = Enumerable.Range(0, cars.Count).Where(j => j != i).MinBy(j => Vector3.Distance(cars[j].Node.Position, p));
                    var q = cars[near].Node.Position;
                    Console.WriteLine($"stuck car={car.Node.Name}#{i} t={f * Step:F1} at=({p.X:F1},{p.Z:F1}) yaw={float.Atan2(car.Node.Forward.X, car.Node.Forward.Z) * 57.3f:F0} node={car.CurrentNode?.Name} nearest={cars[near].Node.Name}#{near} at=({q.X:F1},{q.Z:F1}) yaw={float.Atan2(cars[near].Node.Forward.X, cars[near].Node.Forward.Z) * 57.3f:F0} held=[{car.JunctionWait}]");
                }
            }
        }
        if (Environment.GetEnvironmentVariable("TRAFFIC_DUMP") is not null)
            for (int i = 0; i < cars.Count; i++)
            {
                var c = cars[i];
                var p = c.Node.Position;
                string seen = "";
                foreach (var sensor in new[] { c.FrontMiddleSensor, c.FrontLeftSensor, c.FrontRightSensor })
                    if (physics.RayCast(sensor!.Position, sensor.Forward, c.SensorLength, out var hit)) seen += $" {sensor.Name[5..^6]}->{hit.Node.Root.Name}#{cars.FindIndex(x => x.Node == hit.Node.Root)}@{hit.Distance:F1}";
                Console.WriteLine($"car#{i} at=({p.X:F1},{p.Z:F1}) yaw={float.Atan2(c.Node.Forward.X, c.Node.Forward.Z) * 57.3f:F0} node={c.CurrentNode?.Name} brake={c.isBraking} id={c.NetId} inside={c.IsInJunction} held=[{c.JunctionWait}]{seen}");
            }
        Console.WriteLine($"soak_seconds={seconds:F0}");
        Console.WriteLine($"traffic_cars={cars.Count}");
        Console.WriteLine($"cars_off_road={offRoadCars}");
        Console.WriteLine($"cars_overturned={overturned}");
        Console.WriteLine($"cars_stuck_over_20s_with_nothing_ahead={stuckCars}");
        Console.WriteLine($"times_a_car_waited_over_60s_behind_a_tagged_body={gridlocked}");
        Console.WriteLine($"longest_wait_behind_a_tagged_body_s={longestWait:F1}");
        Console.WriteLine($"mean_kmh={travelled.Average() / seconds * 3.6f:F1}");
        Console.WriteLine($"slowest_car_kmh={travelled.Min() / seconds * 3.6f:F1}");
        // A car that both left the road and got stuck counts twice, so one such car among 40 gives
        // 0.050. Long waits behind other cars are left out, and the divisor is at least 1.
        Console.WriteLine($"ratio={(offRoadCars + stuckCars + overturned) / (double)Math.Max(1, cars.Count):F3}"); // share of cars in trouble
        return 0;
    }

    /// <summary>One car of each template alone in the town: where its own driving leaves the road.</summary>
    private static int Alone1(float seconds)
    {
        foreach (var name in new[] { "TrafficVan", "TrafficTaxi", "TrafficMinibus" })
        {
            for (int run = 0; run < 3; run++)
            {
                using var host = StartHost(out _);
                var town = TownReader.Read(TownReader.DefaultPath, host.Log)!;
                host.RunFrame(Step);
                var cars = host.FindAll<Server_Vehicle_TrafficHandler>();
                // Takes the first, second and third car of this name in turn, each on a new host;
                // First throws if the town holds fewer than three.
                var car = cars.Where(c => c.Node.Name == name).Skip(run).First();
                var net = host.GetSystem<NetSystem>()!;
                // With the other traffic gone, whatever the car does wrong comes from its own
                // steering and speed, not from giving way.
                foreach (var other in cars) if (other != car) net.Destroy(other.Node);
                // The waypoint graph as flat line segments, one from each node to each node that
                // can follow it, for the lane distance below.
                var edges = new List<(Vector2 A, Vector2 B)>();
                foreach (var node in host.FindAll<Traffic_Node>())
                    foreach (var next in node.NextNodes)
                        edges.Add((new Vector2(node.Node.Position.X, node.Node.Position.Z), new Vector2(next.Position.X, next.Position.Z)));
                float worstLane = 0f;
                int wideEvents = 0;
                bool wasWide = false;
                int offSamples = 0, samples = 0, events = 0;
                bool wasOff = false;
                var last = car.Node.Position;
                float travelled = 0f;
                for (int f = 1; f <= (int)(seconds / Step); f++)
                {
                    host.RunFrame(Step);
                    // Samples every 0.1 s, five times as often as the soak.
                    if (f % 5 != 0) continue;
                    var p = car.Node.Position;
                    travelled += Vector3.Distance(last, p);
                    last = p;
                    samples++;
                    bool off = !OnRoad(town, new Vector2(p.X, p.Z));
                    if (off) offSamples++;
                    // An event is a change from on the road to off it, so one long excursion is
                    // one event while the share of samples shows how long it lasted.
                    if (off && !wasOff)
                    {
                        events++;
                        var n = car.CurrentNode?.Position ?? default;
                        Console.WriteLine($"  {name} off t={f * Step:F1} at=({p.X:F1},{p.Z:F1}) kmh={car.Get<Body>()!.Velocity.Length() * 3.6f:F0} yaw={float.Atan2(car.Node.Forward.X, car.Node.Forward.Z) * 57.3f:F0} node={car.CurrentNode?.Name}({n.X:F1},{n.Z:F1})");
                    }
                    wasOff = off;
                    // Distance from the graph: more than half a lane is a car in the wrong lane.
                    var q = new Vector2(p.X, p.Z);
                    // Starts at the largest value and shrinks to the distance to the nearest
                    // segment, whichever one the car means to follow.
                    float lane = float.MaxValue;
                    foreach (var (a, b) in edges)
                    {
                        var ab = b - a;
                        // The share of the segment at which the car is closest, held between its
                        // ends. From (0,0) to (10,0) with the car at (4,3) it is 0.4, and the
                        // distance is 3. The small floor avoids dividing by zero when two nodes
                        // share a place.
                        float t = float.Clamp(Vector2.Dot(q - a, ab) / float.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
                        lane = float.Min(lane, Vector2.Distance(q, a + ab * t));
                    }
                    worstLane = float.Max(worstLane, lane);
                    bool wide = lane > 2f;
                    if (wide && !wasWide)
                    {
                        wideEvents++;
                        // Prints only the first three to keep the output short; later ones still
                        // count.
                        if (wideEvents <= 3) Console.WriteLine($"  {name} wide t={f * Step:F1} at=({p.X:F1},{p.Z:F1}) by={lane:F1} kmh={car.Get<Body>()!.Velocity.Length() * 3.6f:F0} node={car.CurrentNode?.Name}");
                    }
                    wasWide = wide;
                }
                Console.WriteLine($"alone {name}#{run} off_events={events} off_share={offSamples / (double)samples:F3} wide_events={wideEvents} worst_m_from_graph={worstLane:F1} kmh={travelled / seconds * 3.6f:F1}");
            }
        }
        return 0;
    }

    /// <summary>One car's drive, twice a second: where it is, how fast, where it heads and its flags.</summary>
    private static int Trace(int index, float seconds, int seed)
    {
        using var host = StartHost(out _, seed);
        for (int i = 0; i < 3; i++) host.RunFrame(Step);
        var cars = host.FindAll<Server_Vehicle_TrafficHandler>();
        // The index is a position in the host's list of traffic cars, not a network id, and one
        // outside the list throws.
        var car = cars[index];
        for (int f = 1; f <= (int)(seconds / Step); f++)
        {
            host.RunFrame(Step);
            if (f % 25 != 0) continue;
            var p = car.Node.Position;
            var n = car.CurrentNode?.Position ?? default;
            var v = car.Get<Body>()!.Velocity;
            Console.WriteLine($"t={f * Step:F1} at=({p.X:F1},{p.Z:F1}) kmh={v.Length() * 3.6f:F1} wheelkmh={car.CurrentSpeed:F1} yaw={float.Atan2(car.Node.Forward.X, car.Node.Forward.Z) * 57.3f:F0} node={car.CurrentNode?.Name}({n.X:F1},{n.Z:F1}) max={car.MaxSpeed} brake={car.isBraking} slow={car.isSlowingDown} torque={car.CurrentTorque} sees={Seen(PhysicsWorld.Of(host)!, car, cars)} held=[{car.JunctionWait}] inside={car.IsInJunction}");
        }
        return 0;
    }

    /// <summary>
    /// Casts a ray from each front sensor and writes what it meets as sensor-&gt;body#index@metres.
    /// The index is -1 for a body that is not in the list of traffic cars, and no hits give an
    /// empty text.
    /// </summary>
    private static string Seen(PhysicsWorld physics, Server_Vehicle_TrafficHandler car, List<Server_Vehicle_TrafficHandler> cars)
    {
        string seen = "";
        // The slice below drops the first five and last six characters of the sensor's name, so a
        // name needs at least eleven.
        foreach (var sensor in new[] { car.FrontMiddleSensor, car.FrontLeftSensor, car.FrontRightSensor })
            if (sensor is not null && physics.RayCast(sensor.Position, sensor.Forward, car.SensorLength, out var hit))
                seen += $"{sensor.Name[5..^6]}->{hit.Node.Root.Name}#{cars.FindIndex(x => x.Node == hit.Node.Root)}@{hit.Distance:F1} ";
        return seen.TrimEnd();
    }

    /// <summary>
    /// Tells a car waiting in traffic from one that is stuck: only bodies tagged as traffic or
    /// player count, so a car facing a wall is treated as having nothing ahead.
    /// </summary>
    private static bool TaggedAhead(PhysicsWorld physics, Server_Vehicle_TrafficHandler car)
    {
        foreach (var sensor in new[] { car.FrontMiddleSensor, car.FrontLeftSensor, car.FrontRightSensor })
        {
            if (sensor is null) continue;
            // The tag is read from the root of the node that was hit, so any part of a car will
            // do. The two tags form one pattern, so either of them still needs a hit.
            if (physics.RayCast(sensor.Position, sensor.Forward, car.SensorLength, out var hit)
                && hit.Node.Root.Tag is Server_Vehicle_TrafficHandler.TrafficVehicleTag or Server_Vehicle_TrafficHandler.PlayerTag) return true;
        }
        return false;
    }

    /// <summary>
    /// The point is the ground position with world x as X and world z as Y; height plays no part.
    /// </summary>
    internal static bool OnRoad(TownInfo town, Vector2 p) => TrafficRoadCheck.OnRoad(town, p);

    // ---- Measuring ------------------------------------------------------------------------------

    private static double Percentile(List<double> values, double q)
    {
        if (values.Count == 0) return 0;
        // Sorts a copy, leaving the caller's list in the order it was measured.
        var sorted = values.OrderBy(v => v).ToList();
        // With 200 values and q=0.99 this takes index 198, the second largest. The cap keeps q=1
        // from pointing past the end.
        return sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
    }

    /// <summary>
    /// Mirrors the C library's struct on 64-bit Linux: two times as seconds and microseconds, then
    /// fourteen more long values. Field order and total size must stay, because the call fills the
    /// whole struct.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Usage
    {
        public long UserSeconds, UserMicroseconds, SystemSeconds, SystemMicroseconds;
        [MarshalAs(UnmanagedType.ByValArray, SizeConst = 14)] public long[] Rest;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrusage(int who, ref Usage usage);

    /// <summary>CPU time of the calling thread (Linux), else of the process.</summary>
    private static double ThreadCpuMs()
    {
        // Where the library or the function is missing, the exception is swallowed and the process
        // time below is used, as it is when the call reports failure.
        try
        {
            var u = new Usage { Rest = new long[14] };
            // User and system time are added in milliseconds: 2 s and 500,000 µs of user time with
            // 100,000 µs of system time make 2,600 ms.
            if (getrusage(1, ref u) == 0) // RUSAGE_THREAD
                return (u.UserSeconds + u.SystemSeconds) * 1000.0 + (u.UserMicroseconds + u.SystemMicroseconds) / 1000.0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        // This figure takes in all threads, so with clients running in the same process their work
        // is counted along with the host's.
        return Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
    }
}
