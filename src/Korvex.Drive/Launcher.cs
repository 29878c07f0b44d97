using System.Diagnostics;
using Korvex.Drive.Content;
using Korvex.Drive.Content.Scenes;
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

    public static IEnumerable<OptionSpec> AllOptions => HostOptions.Specs.Concat(NetOptions.Specs);

    public static int Run(string[] args)
    {
        if (!CommandLine.TryParse(args, AllOptions, out var line, out var error) || !HostOptions.TryFrom(line, out var options, out error)
            || !NetOptions.TryFrom(line, out var net, out error))
            return Fail(error, exitCode: 2);
        if (options.Help)
        {
            Console.WriteLine($"{ProductName}\n\nOptions:\n{CommandLine.Usage(AllOptions)}");
            return 0;
        }

        var log = new Logger { MinimumLevel = options.LogLevel };
        var settings = SettingsStore.Open(SettingsLocation.Resolve(options.SettingsPath, ApplicationFolder), log);
        using var engine = new Engine(new EngineOptions { Seed = options.Seed, Log = log, Settings = settings });
        GameContent.Register(engine);
        NetSystem.For(engine).Trace = net.Trace;

        if (!options.Headless)
            return Fail("the game window is not available in this build; run with --headless", exitCode: 1);

        try
        {
            engine.Start(options.Scene ?? (net.Enabled ? NetTestScene.Name : null));
        }
        catch (InvalidOperationException e)
        {
            return Fail(e.Message, exitCode: 1);
        }
        if (net.Enabled) return RunNetworked(engine, options, net);
        return new HeadlessHost(engine, options.Fps).Run(options.Frames);
    }

    /// <summary>Hosts or joins, then runs frames in real time so the peers' clocks agree with the network's.</summary>
    private static int RunNetworked(Engine engine, HostOptions options, NetOptions net)
    {
        if (NetSession.Of(engine) is not { } session)
            return Fail($"scene \"{engine.SceneName}\" has no network manager", exitCode: 1);
        session.Port = net.Port;
        bool connected = false;
        session.Net.ClientConnected += _ => connected = true;
        // A client that could not connect fails; one whose server went away is done.
        session.Net.ClientDisconnected += (_, _) => { if (!session.Net.IsServerActive) engine.Quit(connected ? 0 : 1); };
        if (net.Join is { } address) session.ServerAddress = address;
        if (!(net.Host ? session.StartHost() : session.StartClient())) return 1;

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
