using Korvex.Drive.Content;
using Korvex.Media.Hosting;
using Korvex.Media.Input;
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

    public static IEnumerable<OptionSpec> AllOptions => HostOptions.Specs.Concat(WindowOptions.Specs);

    public static int Run(string[] args)
    {
        if (!CommandLine.TryParse(args, AllOptions, out var line, out var error) || !HostOptions.TryFrom(line, out var options, out error)
            || !WindowOptions.TryFrom(line, options.Frames, out var window, out error))
            return Fail(error, exitCode: 2);
        if (options.Help)
        {
            Console.WriteLine($"{ProductName}\n\nOptions:\n{CommandLine.Usage(AllOptions)}");
            return 0;
        }

        var log = new Logger { MinimumLevel = options.LogLevel };
        var settings = SettingsStore.Open(SettingsLocation.Resolve(options.SettingsPath, ApplicationFolder), log);
        using var engine = new Engine(new EngineOptions { Seed = options.Seed, Log = log, Settings = settings });
        MediaSystems.Install(engine);
        GameContent.Register(engine);

        if (window.InputPath is { } inputPath)
        {
            var input = engine.GetSystem<InputSystem>()!;
            if (!InputScript.TryLoad(inputPath, input.AxisNames, out var script, out error)) return Fail(error, exitCode: 2);
            input.Script = script;
        }
        if (!options.Headless && !WindowHost.DisplayAvailable(out var reason)) return Fail(reason, exitCode: 1);

        try
        {
            engine.Start(options.Scene);
        }
        catch (InvalidOperationException e)
        {
            return Fail(e.Message, exitCode: 1);
        }
        if (options.Headless) return new HeadlessHost(engine, options.Fps).Run(options.Frames);
        try
        {
            return new WindowHost(engine, window).Run(options.Frames);
        }
        catch (InvalidOperationException e)
        {
            return Fail(e.Message, exitCode: 1);
        }
    }

    private static int Fail(string message, int exitCode)
    {
        Console.Error.WriteLine($"korvex-drive: {message}");
        return exitCode;
    }
}
