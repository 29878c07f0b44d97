using System.ComponentModel;
using System.Diagnostics;
using Korvex.Runtime.Logging;

namespace Korvex.Drive.Game;

/// <summary>Opens a web address in the system's browser through the system's opener program.</summary>
internal static class WebOpener
{
    /// <summary>The opener of this system: <c>xdg-open</c> on Linux and the like.</summary>
    public static string SystemDefault { get; } =
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>Starts <paramref name="opener"/> on <paramref name="url"/> without waiting; one line either way.</summary>
    public static bool Open(Logger log, string opener, string url)
    {
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(url);
            using var process = Process.Start(start);
            log.Info($"opening {url} in the browser");
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Warning($"cannot open {url}: no web page opener ({opener}): {e.Message}");
            return false;
        }
    }
}
