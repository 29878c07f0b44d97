/*
 * Turns the command line into one run of the game and a process exit code. Run answers the
 * requests that need no game first, then has Build fill an engine, checks for a display, releases
 * the held log, lets Begin start the scene and any networking, and finally runs frames in a
 * dedicated server, a window or a headless loop. The order matters: Build's checks need the
 * registered content, and Begin needs the systems Build installed. Failures travel back as a
 * message plus an exit code and are printed by Fail.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Korvex.Drive.Content;
using Korvex.Drive.Content.Scenes;
using Korvex.Drive.Content.Templates;
using Korvex.Drive.Game;
using Korvex.Drive.Multiplayer;
using Korvex.Media.Hosting;
using Korvex.Media.Input;
using Korvex.Media.Rendering;
using Korvex.Net;
using Korvex.Runtime;
using Korvex.Runtime.Hosting;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Settings;
using Korvex.Drive.Shared;
using Korvex.Drive.Data;

namespace Korvex.Drive;

/// <summary>Reads the command line, builds the engine with the game's content and runs a host.</summary>
internal static class Launcher
{
    public const string ProductName = "Korvex Drive";

    /// <summary>Folder under the user's config directory that holds the settings file.</summary>
    public const string ApplicationFolder = "korvex-drive";

    /// <summary>
    /// Exit code 2 marks a request that is refused as given, such as bad options, an unknown scene,
    /// a vehicle that fails its check or an unreadable input script. Code 1 marks a step that
    /// failed, such as an unwritable trace or a missing display. Otherwise the code comes from
    /// whichever host ran the frames.
    /// </summary>
    public static int Run(string[] args)
    {
        if (!LaunchOptions.TryParse(args, out var options, out var error)) return Fail(error, exitCode: 2);
        // Help is tested before version and version before the icon, so when several are given
        // only the first of these is answered.
        if (options.Host.Help)
        {
            Console.WriteLine($"{GameVersion.Full}\n\nOptions:\n{CommandLine.Usage(LaunchOptions.All)}\n\nScenes for --scene:\n  {string.Join(", ", SceneList())}");
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine(GameVersion.Full);
            return 0;
        }
        if (options.IconPath is { } icon)
        {
            if (!GameIcon.Write(icon)) return Fail($"cannot write the icon {icon}", exitCode: 1);
            Console.WriteLine($"icon written to {Path.GetFullPath(icon)}");
            return 0;
        }
        // Checked before the engine is built, so an unknown host name costs no set-up. The lookup
        // is passed in as a delegate, which lets Resolves run without real DNS.
        if (options.Net.Join is { } join && !Resolves(join.Host, Dns.GetHostAddresses, out error)) return Fail(error, exitCode: 1);

        // Held back until the run is sure to start, so that the version is the log's first line
        // and a run that cannot start says only why.
        var held = new List<LogEntry>();
        var log = new Logger { MinimumLevel = options.Host.LogLevel, WriteToStandardError = false };
        log.AddListener(held.Add);
        var settings = SettingsStore.Open(SettingsLocation.Resolve(options.Host.SettingsPath, ApplicationFolder), log);
        // Disposed on each return below, refusals included.
        using var engine = new Engine(new EngineOptions { Seed = options.Host.Seed, Log = log, Settings = settings });
        int refused = Build(engine, options, out var trace, out error);
        // The display is asked about only if Build accepted the run and a window is wanted, so
        // this check cannot overwrite Build's message.
        if (refused == 0 && !options.Headless && !WindowHost.DisplayAvailable(out error)) refused = 1;
        ReleaseLog(log, held, started: refused == 0);
        if (refused != 0) return Fail(error, refused);

        if (!Begin(engine, options, out var server, out error)) return Fail(error, exitCode: 1);
        // A dedicated server runs its own loop, and Host is then not called at all; error keeps
        // what Begin left in it.
        int exit = server?.Run(options.Host.Frames) ?? Host(engine, options, out error);
        // The message, not the code, decides whether anything is printed: a run that ends with a
        // nonzero code and no message returns that code silently.
        if (error.Length > 0) return Fail(error, exit);
        if (trace is { Lines: 0 })
            log.Warning($"the trace {options.TracePath} is empty: only a driven car (test drive, town, level, or this peer's own in a network game) or the walker writes one (--scene {TestDriveScene.Name}, --scene {TownScene.Name}, --level N, --host, --join or --scene {WalkScene.Name})");
        return exit;
    }

    /// <summary>Installs the systems and content and checks what needs them; 0, or the exit code of a refusal.</summary>
    private static int Build(Engine engine, LaunchOptions options, out TraceWriter? trace, out string error)
    {
        trace = null;
        // Systems and content go in first because the scene, vehicle and level checks below look
        // them up in the engine, and the GetSystem calls rely on the systems being present.
        GameSystems.Install(engine);
        GameContent.Register(engine);
        if (options.Host.Scene is { } scene && !engine.Scenes.Contains(scene))
        {
            error = $"there is no scene named \"{scene}\" (--help lists them)";
            return 2;
        }
        if (!options.Multiplayer.CheckVehicle(PlayerVehicleTemplates.Infos(engine).Count, out error)) return 2;
        if (options.TracePath is { } tracePath)
        {
            try
            {
                trace = engine.AddSystem(TraceWriter.Create(tracePath));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = $"cannot write the trace {tracePath}: {e.Message}";
                return 1;
            }
        }
        // The null-forgiving operator here relies on GameSystems.Install having added a NetSystem.
        engine.GetSystem<NetSystem>()!.Trace = options.Net.Trace;
        var controls = engine.GetSystem<InputSystem>()!;
        // Declared before the bindings file is attached and before an input script is loaded,
        // since the script is read against the axis names known at that point.
        DriveActions.Declare(controls);
        BindingsFile.Attach(controls, BindingsFile.BesideSettings(engine.Settings.FilePath!), engine.Log);
        var preferences = engine.AddSystem(PlayerPreferences.Open(PreferencesFile.BesideSettings(engine.Settings.FilePath!), engine.Log));
        if (options.Window.SizeGiven) preferences.SizeForThisRun = (options.Window.Width, options.Window.Height);
        engine.AddSystem(new FrameRateReadout());
        if (options.TimeOfDay is { } time && SceneLighting.Of(engine) is { } lighting) lighting.TimeOfDay = time;
        if (options.Window.InputPath is { } inputPath)
        {
            if (!InputScript.TryLoad(inputPath, controls.AxisNames, out var script, out error)) return 2;
            controls.Script = script;
        }
        // Levels count from 1 on the command line and from 0 in the data, so --level 1 checks
        // level 0.
        if (options.Level is { } chosen && !GameData.TryLevel(engine, chosen - 1, out _, out error))
        {
            error = $"level {chosen} cannot be played: {error}";
            return 1;
        }
        // Last: the name and vehicle are stored only for a run that starts.
        options.Multiplayer.Prepare(engine);
        return 0;
    }

    /// <summary>Writes the version line and what was logged while building; only that when the run does not start.</summary>
    private static void ReleaseLog(Logger log, List<LogEntry> held, bool started)
    {
        // A second held.Add delegate equals the first because target and method match, so this
        // removes the listener added in Run. With it gone, the list cannot grow while the loop
        // below walks it.
        log.RemoveListener(held.Add);
        if (started) Console.Error.WriteLine(new LogEntry(LogLevel.Info, GameVersion.Full, null).Format());
        foreach (var entry in held) Console.Error.WriteLine(entry.Format());
        // Switched on last, so new entries come after the held ones and none is written twice.
        log.WriteToStandardError = true;
    }

    /// <summary>Starts the first scene, then hosts, serves or joins as asked.</summary>
    private static bool Begin(Engine engine, LaunchOptions options, out DedicatedServer? server, out string error)
    {
        server = null;
        // The choices are written with this engine entered and before engine.Start, so they are in
        // place when the first scene starts. Level 3 is stored as 2.
        using (engine.Enter())
        {
            if (options.Level is { } n) GUIScript.LevelNo = n - 1;
            if (options.SpCar is { } c) store.CarNo = c;
            if (options.Multiplayer.Vehicle is { } v && options.Host.Scene == TestDriveScene.Name) TestDriveScene.DrivenVehicle = v;
        }
        try
        {
            engine.Start(options.StartScene);
        }
        catch (InvalidOperationException e)
        {
            error = e.Message;
            return false;
        }
        var net = options.Net;
        // The modes are tried in order: dedicated server, lobby, then direct host or join. Only
        // this branch sets server, and a null result means the start failed with its reason in
        // error.
        if (net.Server) return (server = DedicatedServer.Start(engine, net, options.MaxPlayers, options.Multiplayer.Name, options.StatusSeconds, out error)) is not null;
        if (options.Multiplayer.ThroughLobby) return options.Multiplayer.Start(engine, net, options.Headless, out error);
        error = "";
        // Without networking there is nothing left to start, and that counts as success.
        return !net.Enabled || StartNetworking(engine, net, out error);
    }

    /// <summary>Runs frames until the end; the exit code (and a message when the window could not run).</summary>
    private static int Host(Engine engine, LaunchOptions options, out string error)
    {
        error = "";
        // Headless runs with peers are paced by the wall clock; without networking or a lobby,
        // HeadlessHost takes the frame rate and runs them.
        if (options.Headless)
            return options.Net.Enabled || options.Multiplayer.ThroughLobby ? RunInRealTime(engine, options.Host) : new HeadlessHost(engine, options.Host.Fps).Run(options.Host.Frames);
        try
        {
            return new WindowHost(engine, options.Window) { Title = GameVersion.Full, Icon = GameIcon.Draw }.Run(options.Host.Frames);
        }
        catch (InvalidOperationException e)
        {
            error = e.Message;
            return 1;
        }
    }

    /// <summary>Looks the host name up first, so that a name that does not resolve is not reported as a lost connection.</summary>
    internal static bool Resolves(string host, Func<string, IPAddress[]> lookup, out string error)
    {
        error = "";
        // A literal address needs no lookup and is accepted at once.
        if (IPAddress.TryParse(host, out _)) return true;
        try
        {
            // An empty answer counts as a failure too and falls through to the message below.
            if (lookup(host).Length > 0) return true;
            error = $"cannot join {host}: the name resolves to no address";
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            error = $"cannot join {host}: the name does not resolve ({e.Message})";
        }
        return false;
    }

    /// <summary>The registered scenes, the launch scene first.</summary>
    private static IEnumerable<string> SceneList()
    {
        // Help is answered before Run builds its engine, so a temporary one is filled just to read
        // the scene names, with its log kept off standard error.
        using var engine = new Engine(new EngineOptions { Log = new Logger { WriteToStandardError = false } });
        GameSystems.Install(engine);
        GameContent.Register(engine);
        // ToList runs the query now; a lazy one would read the scenes after the engine had been
        // disposed on return.
        return engine.Scenes.All.Select(s => s.Name == engine.Scenes.First ? $"{s.Name} (the launch scene)" : s.Name).ToList();
    }

    /// <summary>Hosts or joins on the scene's network manager.</summary>
    private static bool StartNetworking(Engine engine, NetOptions net, out string error)
    {
        error = "";
        if (NetSession.Of(engine) is not { } session)
        {
            error = $"scene \"{engine.SceneName}\" has no network manager";
            return false;
        }
        // Port, player limit, handlers and server address are all set before StartHost or
        // StartClient, so they already apply when the connection is attempted.
        session.Port = net.Port;
        session.MaxPlayers = net.MaxPlayers;
        // Shared by both handlers: it remembers whether the client ever got through, which picks
        // the exit code on disconnect. A host's own client dropping does not quit, because its
        // server is still active.
        bool connected = false;
        session.Net.ClientConnected += _ => connected = true;
        // A client that could not connect fails; one whose server went away is done.
        session.Net.ClientDisconnected += (_, _) => { if (!session.Net.IsServerActive) engine.Quit(connected ? 0 : 1); };
        if (net.Join is { } address) session.ServerAddress = address.Host;
        if (net.Host ? session.StartHost() : session.StartClient()) return true;
        error = net.Host ? $"cannot host on port {net.Port}" : $"cannot join {net.Join}";
        return false;
    }

    /// <summary>Runs headless frames in real time, so that the peers' clocks agree with the network's.</summary>
    private static int RunInRealTime(Engine engine, HostOptions options)
    {
        var clock = Stopwatch.StartNew();
        double frameSeconds = 1.0 / options.Fps;
        // A null frame count runs until something asks the engine to quit; 0 runs no frame.
        for (long n = 0; !engine.QuitRequested && (options.Frames is null || n < options.Frames.Value); n++)
        {
            engine.RunFrame((float)frameSeconds);
            // Measured against the start, not the previous frame, so sleep errors do not add up.
            // At 50 fps the 100th frame is due at 2.0 s: at 1.985 s it sleeps 15 ms, at 2.03 s it
            // does not sleep and later frames catch up.
            double ahead = (n + 1) * frameSeconds - clock.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        return engine.ExitCode;
    }

    /// <summary>
    /// Hands the exit code back so that callers can print and return in one statement.
    /// </summary>
    private static int Fail(string message, int exitCode)
    {
        Console.Error.WriteLine($"korvex-drive: {message}");
        return exitCode;
    }
}
