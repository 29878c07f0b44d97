using System.Reflection;

namespace Korvex.Drive.Shared;

/// <summary>The game's version, as the build stamped it (Directory.Build.props).</summary>
internal static class GameVersion
{
    public static readonly string Text =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>"Korvex Drive 0.9.0": the window title, the log's first line and --version.</summary>
    public static string Full => $"{Launcher.ProductName} {Text}";
}
