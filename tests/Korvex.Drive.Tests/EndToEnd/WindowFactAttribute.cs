namespace Korvex.Drive.Tests.EndToEnd;

/// <summary>A test that needs an X display: the session's own, or one started with xvfb-run. Skipped, saying why, when neither is there.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Display.Wrapper is null && !Display.HasOwn)
            Skip = "no X display can be started: DISPLAY is not set and xvfb-run is not installed (apt-get install xvfb xauth)";
    }
}

internal static class Display
{
    public static bool HasOwn => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>The command to run the game under a virtual display, or null when the session has a display or no xvfb-run.</summary>
    public static string[]? Wrapper
    {
        get
        {
            if (HasOwn) return null;
            var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
                .Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);
            return path is null ? null : new[] { path, "-a", "-s", "-screen 0 1280x720x24" };
        }
    }
}
