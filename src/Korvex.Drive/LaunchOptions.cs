/*
 * Turns the raw arguments into one checked settings object, or into an error message and a false
 * result. TryParse matches the arguments against the combined option table, lets each layer read
 * its own part of the parsed line, reads the game's own numbers and time of day, and last asks
 * Conflict whether the combination makes sense. The private constructor leaves TryParse as the way
 * in, so a caller must test its result before using the options. Derived properties such as
 * StartScene and MaxPlayers are worked out on each read from the parsed layers.
 */
using Korvex.Drive.Content;
using Korvex.Drive.Content.Scenes;
using Korvex.Drive.Game;
using Korvex.Drive.Multiplayer;
using Korvex.Media.Hosting;
using Korvex.Media.Rendering;
using Korvex.Net;
using Korvex.Runtime.Hosting;
using Korvex.Drive.Data;
using Korvex.Drive.Shared;

namespace Korvex.Drive;

/// <summary>
/// The command line read and checked before anything starts: every layer's options, and the
/// combinations that would be ignored or mean nothing, refused (a bad command line exits 2).
/// </summary>
internal sealed class LaunchOptions
{
    /// <summary>
    /// These names are repeated as plain strings wherever the line is queried (Has, Value, TryInt,
    /// FirstGiven), so renaming one here means changing those lookups too.
    /// </summary>
    private static readonly CommandOption[] GameOptions =
    {
        new("version", null, "print the game's version and exit"),
        new("write-icon", "FILE", $"draw the game's icon ({GameIcon.Size} x {GameIcon.Size} PNG) to FILE and exit (the release script uses it)"),
        new("status-every", "S", $"dedicated server: seconds between status lines (default {DedicatedServer.DefaultStatusSeconds})"),
        new("trace", "FILE", "write one JSON line per physics step of the driven car (per frame of the walker) to FILE"),
        new("level", "N", $"development: start single-player level N (1 to {GameData.LevelCount}, counted from 1) in scene {SceneNames.GamePlay}"),
        new("time-of-day", "T", "day, dusk or night: the light the game is drawn in (kept, as the settings page's choice is)"),
        new("car", "N", $"development: drive single-player car N (0 to {GameData.SpCarCount - 1}, the store's numbers; 0 is the starter) in scene {SceneNames.GamePlay}"),
    };

    /// <summary>
    /// Joined lazily from every layer's table; TryParse hands it to the command-line parser as the
    /// set of options to accept.
    /// </summary>
    public static IEnumerable<CommandOption> All => HostOptions.All.Concat(WindowOptions.All).Concat(NetOptions.All).Concat(MultiplayerLaunch.Options).Concat(GameOptions);

    private LaunchOptions(CommandLine line, HostOptions host, WindowOptions window, NetOptions net, MultiplayerLaunch multiplayer)
    {
        Line = line;
        Host = host;
        Window = window;
        Net = net;
        Multiplayer = multiplayer;
    }

    /// <summary>
    /// Kept beside the parsed layers because a defaulted value looks the same as a given one:
    /// Conflict and MaxPlayers ask this line whether an option was actually typed.
    /// </summary>
    public CommandLine Line { get; }
    public HostOptions Host { get; }
    public WindowOptions Window { get; }
    public NetOptions Net { get; }
    public MultiplayerLaunch Multiplayer { get; }
    public bool Version => Line.Has("version");
    public string? TracePath => Line.Value("trace");
    public string? IconPath => Line.Value("write-icon");

    /// <summary>Single-player level, counted from 1.</summary>
    public int? Level { get; private init; }

    /// <summary>
    /// Counted from 0, unlike Level, so 0 is a real choice and only null means the option was not
    /// given.
    /// </summary>
    public int? SpCar { get; private init; }

    public int StatusSeconds { get; private init; } = DedicatedServer.DefaultStatusSeconds;

    /// <summary>The light asked for on the command line, if any.</summary>
    public TimeOfDay? TimeOfDay { get; private init; }

    /// <summary>Most players: a dedicated server has no slot of its own to keep.</summary>
    public int MaxPlayers => Net.Server && !Line.Has("max-players") ? DedicatedServer.DefaultMaxPlayers : Net.MaxPlayers;

    /// <summary>A dedicated server: headless, whatever the command line says about windows.</summary>
    public bool Headless => Host.Headless || Net.Server;

    /// <summary>The scene to start in: the one asked for, else the one the other options imply (null: the launch scene).</summary>
    public string? StartScene =>
        Host.Scene ?? Multiplayer.StartScene ?? (Net.Server ? FreeDriveScene.Name
            : Net.Enabled ? NetTestScene.Name
            : Level is not null || SpCar is not null ? SceneNames.GamePlay : null);

    /// <summary>
    /// On false, options is null if a value failed to parse, but holds the built object if only
    /// Conflict refused it.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string error)
    {
        options = null!;
        // The chain stops at the first failure, whose message stays in error. Order matters: the
        // window options need host.Frames, and the multiplayer options need both net and
        // host.Scene, so those layers are read first.
        if (!CommandLine.TryParse(args, All, out var line, out error) || !HostOptions.TryFrom(line, out var host, out error)
            || !WindowOptions.TryFrom(line, host.Frames, out var window, out error)
            || !NetOptions.TryFrom(line, out var net, out error) || !MultiplayerLaunch.TryFrom(line, net, host.Scene, out var multiplayer, out error)
            || !line.TryInt("level", 1, GameData.LevelCount, out var level, out error) || !line.TryInt("car", 0, GameData.SpCarCount - 1, out var spCar, out error)
            || !line.TryInt("status-every", 1, 86400, out var statusSeconds, out error)
            || !TryTimeOfDay(line, out var timeOfDay, out error))
            return false;
        options = new LaunchOptions(line, host, window, net, multiplayer)
        {
            Level = level,
            SpCar = spCar,
            StatusSeconds = statusSeconds ?? DedicatedServer.DefaultStatusSeconds,
            TimeOfDay = timeOfDay,
        };
        // Conflict runs on the finished object because it compares several layers; its null
        // becomes an empty error, which counts as success.
        error = options.Conflict() ?? "";
        return error.Length == 0;
    }

    private static bool TryTimeOfDay(CommandLine line, out TimeOfDay? time, out string error)
    {
        time = null;
        error = "";
        // An absent option succeeds with a null time, which keeps "not asked for" apart from a bad
        // word.
        if (line.Value("time-of-day") is not { } text) return true;
        if (!SceneLighting.TryParse(text, out var parsed))
        {
            error = $"option --time-of-day takes day, dusk or night, not \"{text}\"";
            return false;
        }
        time = parsed;
        return true;
    }

    /// <summary>Options that parse but mean nothing together, or would be ignored: refused rather than ignored.</summary>
    private string? Conflict()
    {
        if (Host.Headless && Line.Has("screenshot"))
            return "option --screenshot needs a window: drop --headless (and run under xvfb-run -a when there is no display)";
        if (Line.Has("port") && !Net.Enabled && !Line.Has("multiplayer"))
            return "option --port needs --host, --server or --join (or --multiplayer)";
        // A client that only joins is refused here as well, since neither Host nor Server is set
        // for it.
        if (Line.Has("max-players") && !Net.Host && !Net.Server && !Line.Has("multiplayer"))
            return "option --max-players needs --host or --server (or --multiplayer)";
        // The network game's scenes hold no car until a network manager spawns one.
        if (Host.Scene is FreeDriveScene.Name or TrafficViewScene.Name && !Net.Enabled)
            return $"scene {Host.Scene} is the network game: start it with --host or --join (or --multiplayer for the lobby)";
        // FirstGiven yields the option's name for the message: --level 3 with --host reports
        // "option --level is single-player and --host the network game: give one".
        if (Line.FirstGiven("level", "car") is { } single)
        {
            if (Line.FirstGiven("host", "server", "join", "multiplayer") is { } network)
                return $"option --{single} is single-player and --{network} the network game: give one";
            if (Host.Scene is { } scene && scene != SceneNames.GamePlay)
                return $"option --{single} plays scene {SceneNames.GamePlay}, not {scene}: drop --scene";
        }
        // Tests the line rather than StatusSeconds, which always holds a value through its
        // default.
        if (Line.Has("status-every") && !Net.Server) return "option --status-every needs --server";
        // Naming any scene is refused with --server, even the free drive it would start anyway.
        // Level and car are not listed because the single-player check above has already turned
        // them away.
        if (Net.Server && Line.FirstGiven("scene", "multiplayer", "vehicle", "screenshot", "input", "trace", "width", "height") is { } serverless)
            return $"option --{serverless} means nothing to a dedicated server (it has no player, no window and no scene but {FreeDriveScene.Name})";
        return null;
    }
}
