/*
 * Declares the runtime's options and converts a parsed CommandLine into typed settings. All is the
 * table that parsing and usage text can share, while TryFrom reads the same names back by string,
 * so a renamed option must change in both places. TryFrom stops at the first invalid value.
 */
using Korvex.Runtime.Logging;

namespace Korvex.Runtime.Hosting;

/// <summary>The runtime's own command-line options.</summary>
public sealed class HostOptions
{
    public static readonly CommandOption[] All =
    {
        new("help", null, "print the options and the scene names, and exit"),
        new("headless", null, "run without a window or audio device"),
        new("fps", "F", "simulated frame rate of a headless run (default 60)"),
        new("frames", "N", "quit after N frames with exit code 0"),
        new("scene", "NAME", "start in the named scene instead of the first one"),
        new("seed", "N", "seed of the shared random generator (default 1)"),
        new("settings", "FILE", "settings file (default: $KORVEX_SETTINGS, else the user's config folder)"),
        new("log-level", "LEVEL", "lowest level logged: info, warning or error (default info)"),
    };

    public bool Help { get; init; }
    public bool Headless { get; init; }
    public float Fps { get; init; } = 60f;
    public int? Frames { get; init; }
    public string? Scene { get; init; }
    public int Seed { get; init; } = 1;
    public string? SettingsPath { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Info;

    /// <summary>
    /// On failure options holds the plain defaults, not the values read so far.
    /// </summary>
    public static bool TryFrom(CommandLine line, out HostOptions options, out string error)
    {
        options = new HostOptions();
        // These bounds keep the rate positive and finite, as HeadlessHost's constructor demands.
        if (!line.TryFloat("fps", 1f, 10000f, out var fps, out error)) return false;
        // Zero is allowed and makes HeadlessHost.Run return without running a frame; null means no
        // limit.
        if (!line.TryInt("frames", 0, int.MaxValue, out var frames, out error)) return false;
        if (!line.TryInt("seed", int.MinValue, int.MaxValue, out var seed, out error)) return false;
        // Stays Info when the option is absent, because the && below then skips TryParseLevel.
        var level = LogLevel.Info;
        if (line.Value("log-level") is { } lv && !Logger.TryParseLevel(lv, out level))
        {
            error = $"option --log-level needs info, warning or error, not \"{lv}\"";
            return false;
        }
        // Catches --scene= with nothing after it; an absent option is null and passes, so
        // Engine.Start can fall back to the first scene.
        if (line.Value("scene") is { Length: 0 })
        {
            error = "option --scene needs a scene name";
            return false;
        }
        options = new HostOptions
        {
            Help = line.Has("help"),
            Headless = line.Has("headless"),
            Fps = fps ?? 60f,
            Frames = frames,
            Scene = line.Value("scene"),
            Seed = seed ?? 1,
            SettingsPath = line.Value("settings"),
            LogLevel = level,
        };
        return true;
    }
}
