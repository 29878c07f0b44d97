/*
 * Declares the command-line options for the window and scripted input, and turns a parsed command
 * line into one checked set of values, stopping at the first fault found.
 */
using Korvex.Runtime.Hosting;

namespace Korvex.Media.Hosting;

/// <summary>Command-line options of the window and of scripted input.</summary>
public sealed class WindowOptions
{
    /// <summary>
    /// The default sizes named in these help texts are repeated in the property initialisers and in
    /// TryFrom, so a change has to reach all three.
    /// </summary>
    public static readonly CommandOption[] All =
    {
        new("width", "PX", "window width in pixels (default: the last size kept, else 1280)"),
        new("height", "PX", "window height in pixels (default: the last size kept, else 720)"),
        new("screenshot", "FILE", "save a PNG of the last frame of a windowed --frames run"),
        new("input", "FILE", "replay scripted input (one event per line: <frame> down|up <Key>, axis <Name> <value>, pointer|click <x> <y>, text <words>, wait <log text>)"),
    };

    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Whether the command line set the size: otherwise the window opens at the size last chosen, when one is known.</summary>
    public bool SizeGiven { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? InputPath { get; init; }

    /// <summary>
    /// On false, options still holds a plain instance with the default values, never a half-filled
    /// one, and error says why.
    /// </summary>
    public static bool TryFrom(CommandLine line, int? frames, out WindowOptions options, out string error)
    {
        options = new WindowOptions();
        if (!line.TryInt("width", 160, 16384, out var width, out error)) return false;
        if (!line.TryInt("height", 120, 16384, out var height, out error)) return false;
        var shot = line.Value("screenshot");
        if (shot is { Length: 0 } || line.Value("input") is { Length: 0 })
        {
            error = "options --screenshot and --input need a file name";
            return false;
        }
        // WindowHost.Run takes the shot when its frame counter reaches this number, so without one
        // no frame would count as the last.
        if (shot is not null && frames is null)
        {
            error = "option --screenshot needs --frames N (the shot is taken of the last frame)";
            return false;
        }
        // One dimension is enough to count as a given size: --width 800 alone opens 800 by 720 and
        // ignores the remembered size.
        options = new WindowOptions
        {
            Width = width ?? 1280,
            Height = height ?? 720,
            SizeGiven = width is not null || height is not null,
            ScreenshotPath = shot,
            InputPath = line.Value("input"),
        };
        return true;
    }
}
