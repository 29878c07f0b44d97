using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Korvex.Drive.Content;
using Korvex.Drive.Content.Scenes;
using Korvex.Drive.Game;
using Korvex.Drive.Multiplayer;
using Korvex.Media.Hosting;
using Korvex.Media.Input;
using Korvex.Net;
using Korvex.Runtime;
using Korvex.Runtime.Hosting;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Settings;

namespace Korvex.Drive;

/// <summary>Reads the command line, builds the engine with the game's content and runs a host.</summary>
public static class Launcher
{
    public const string ProductName = "Korvex Drive";

    /// <summary>Folder under the user's config directory that holds the settings file.</summary>
    public const string ApplicationFolder = "korvex-drive";

    private static readonly CommandOption[] GameOptions =
    {
        new("trace", "FILE", "write one JSON line per physics step of the driven car (per frame of the walker) to FILE"),
        new("level", "N", $"development: start single-player level N (1 to {GameData.LevelCount}, counted from 1) in scene {SceneNames.GamePlay}"),
        new("car", "N", $"development: drive single-player car N (0 to {GameData.SpCarCount - 1}, the store's numbers; 0 is the starter) in scene {SceneNames.GamePlay}"),
    };

    public static IEnumerable<CommandOption> AllOptions => HostOptions.All.Concat(WindowOptions.All).Concat(NetOptions.All).Concat(MultiplayerLaunch.Options).Concat(GameOptions);

    public static int Run(string[] args)
    {
        if (!CommandLine.TryParse(args, AllOptions, out var line, out var error) || !HostOptions.TryFrom(line, out var options, out error)
            || !WindowOptions.TryFrom(line, options.Frames, out var window, out error)
            || !NetOptions.TryFrom(line, out var net, out error) || !MultiplayerLaunch.TryFrom(line, net, options.Scene, out var multiplayer, out error)
            || !line.TryInt("level", 1, GameData.LevelCount, out var level, out error) || !line.TryInt("car", 0, GameData.SpCarCount - 1, out var spCar, out error))
            return Fail(error, exitCode: 2);
        if (options.Help)
        {
            Console.WriteLine($"{ProductName}\n\nOptions:\n{CommandLine.Usage(AllOptions)}\n\nScenes for --scene:\n  {string.Join(", ", SceneList())}");
            return 0;
        }
        if (Conflict(line, options, net) is { } conflict) return Fail(conflict, exitCode: 2);
        if (net.Join is { } joinAddress && !Resolves(joinAddress, out error)) return Fail(error, exitCode: 1);

        var log = new Logger { MinimumLevel = options.LogLevel };
        var settings = SettingsStore.Open(SettingsLocation.Resolve(options.SettingsPath, ApplicationFolder), log);
        using var engine = new Engine(new EngineOptions { Seed = options.Seed, Log = log, Settings = settings });
        GameSystems.Install(engine);
        TraceWriter? trace = null;
        if (line.Value("trace") is { } tracePath)
        {
            try
            {
                trace = engine.AddSystem(TraceWriter.Create(tracePath));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Fail($"cannot write the trace {tracePath}: {e.Message}", exitCode: 1);
            }
        }
        GameContent.Register(engine);
        multiplayer.Prepare(engine);
        engine.GetSystem<NetSystem>()!.Trace = net.Trace;
        var controls = engine.GetSystem<InputSystem>()!;
        DriveActions.Declare(controls);
        BindingsFile.Attach(controls, BindingsFile.BesideSettings(settings.FilePath!), log);
        engine.AddSystem(PlayerPreferences.Open(PreferencesFile.BesideSettings(settings.FilePath!), log));

        if (window.InputPath is { } inputPath)
        {
            var input = engine.GetSystem<InputSystem>()!;
            if (!InputScript.TryLoad(inputPath, input.AxisNames, out var script, out error)) return Fail(error, exitCode: 2);
            input.Script = script;
        }
        if (!options.Headless && !WindowHost.DisplayAvailable(out var reason)) return Fail(reason, exitCode: 1);

        if (level is { } chosen && !GameData.TryLevel(engine, chosen - 1, out _, out error)) return Fail($"level {chosen} cannot be played: {error}", exitCode: 1);
        using (engine.Enter())
        {
            if (level is { } n) GUIScript.LevelNo = n - 1;
            if (spCar is { } c) store.CarNo = c;
            if (multiplayer.Vehicle is { } v && options.Scene == TestDriveScene.Name) TestDriveScene.DrivenVehicle = v;
        }
        try
        {
            engine.Start(options.Scene ?? multiplayer.StartScene ?? (net.Enabled ? NetTestScene.Name : level is not null || spCar is not null ? SceneNames.GamePlay : null));
        }
        catch (InvalidOperationException e)
        {
            return Fail(e.Message, exitCode: 1);
        }
        if (multiplayer.ThroughLobby ? !multiplayer.Start(engine, net, options.Headless, out error) : net.Enabled && !StartNetworking(engine, net, out error))
            return Fail(error, exitCode: 1);
        int exit;
        if (options.Headless)
            exit = net.Enabled || multiplayer.ThroughLobby ? RunInRealTime(engine, options) : new HeadlessHost(engine, options.Fps).Run(options.Frames);
        else
        {
            try
            {
                exit = new WindowHost(engine, window) { Title = ProductName }.Run(options.Frames);
            }
            catch (InvalidOperationException e)
            {
                return Fail(e.Message, exitCode: 1);
            }
        }
        if (trace is { Lines: 0 })
            log.Warning($"the trace {line.Value("trace")} is empty: only a driven car (test drive, town, level, or this peer's own in a network game) or the walker writes one (--scene {TestDriveScene.Name}, --scene {TownScene.Name}, --level N, --host, --join or --scene {WalkScene.Name})");
        return exit;
    }

    /// <summary>Options that parse but mean nothing together: refused rather than ignored.</summary>
    private static string? Conflict(CommandLine line, HostOptions options, NetOptions net)
    {
        if (options.Headless && line.Has("screenshot"))
            return "option --screenshot needs a window: drop --headless (and run under xvfb-run -a when there is no display)";
        if (line.Has("port") && !net.Enabled && !line.Has("multiplayer"))
            return "option --port needs --host or --join (or --multiplayer)";
        // The network game's scenes hold no car until a network manager spawns one.
        if (options.Scene is FreeDriveScene.Name or TrafficViewScene.Name && !net.Enabled)
            return $"scene {options.Scene} is the network game: start it with --host or --join (or --multiplayer for the lobby)";
        return null;
    }

    /// <summary>Looks the host name up first, so that a name that does not resolve is not reported as a lost connection.</summary>
    private static bool Resolves(string address, out string error)
    {
        error = "";
        if (IPAddress.TryParse(address, out _)) return true;
        try
        {
            if (Dns.GetHostAddresses(address).Length > 0) return true;
            error = $"cannot join {address}: the name resolves to no address";
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            error = $"cannot join {address}: the name does not resolve ({e.Message})";
        }
        return false;
    }

    /// <summary>The registered scenes, the launch scene first.</summary>
    private static IEnumerable<string> SceneList()
    {
        using var engine = new Engine(new EngineOptions { Log = new Logger { WriteToStandardError = false } });
        GameSystems.Install(engine);
        GameContent.Register(engine);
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
        session.Port = net.Port;
        session.MaxPlayers = net.MaxPlayers;
        bool connected = false;
        session.Net.ClientConnected += _ => connected = true;
        // A client that could not connect fails; one whose server went away is done.
        session.Net.ClientDisconnected += (_, _) => { if (!session.Net.IsServerActive) engine.Quit(connected ? 0 : 1); };
        if (net.Join is { } address) session.ServerAddress = address;
        if (net.Host ? session.StartHost() : session.StartClient()) return true;
        error = net.Host ? $"cannot host on port {net.Port}" : $"cannot join {net.Join}:{net.Port}";
        return false;
    }

    /// <summary>Runs headless frames in real time, so that the peers' clocks agree with the network's.</summary>
    private static int RunInRealTime(Engine engine, HostOptions options)
    {
        var clock = Stopwatch.StartNew();
        double frameSeconds = 1.0 / options.Fps;
        for (long n = 0; !engine.QuitRequested && (options.Frames is null || n < options.Frames.Value); n++)
        {
            engine.RunFrame((float)frameSeconds);
            double ahead = (n + 1) * frameSeconds - clock.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        return engine.ExitCode;
    }

    private static int Fail(string message, int exitCode)
    {
        Console.Error.WriteLine($"korvex-drive: {message}");
        return exitCode;
    }
}
