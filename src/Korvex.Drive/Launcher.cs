using Korvex.Drive.Content;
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

    public static IEnumerable<OptionSpec> AllOptions => HostOptions.Specs;

    public static int Run(string[] args)
    {
        if (!CommandLine.TryParse(args, AllOptions, out var line, out var error) || !HostOptions.TryFrom(line, out var options, out error))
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

        if (!options.Headless)
            return Fail("the game window is not available in this build; run with --headless", exitCode: 1);

        try
        {
            engine.Start(options.Scene);
        }
        catch (InvalidOperationException e)
        {
            return Fail(e.Message, exitCode: 1);
        }
        return new HeadlessHost(engine, options.Fps).Run(options.Frames);
    }

    private static int Fail(string message, int exitCode)
    {
        Console.Error.WriteLine($"korvex-drive: {message}");
        return exitCode;
    }
}
