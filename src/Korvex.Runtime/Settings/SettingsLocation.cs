/*
 * Takes the settings path from the first source that is not blank, and builds one under the user's
 * config folder only when neither the command line nor the environment names it.
 */
namespace Korvex.Runtime.Settings;

/// <summary>Where the settings file lives: <c>--settings</c>, then the environment, then the user's config folder.</summary>
public static class SettingsLocation
{
    public const string EnvironmentVariable = "KORVEX_SETTINGS";
    public const string FileName = "settings.json";

    public static string Resolve(string? commandLinePath, string applicationFolder)
    {
        // Returned as given, so a relative path stays relative until SettingsStore.Open makes it
        // full.
        if (!string.IsNullOrWhiteSpace(commandLinePath)) return commandLinePath;
        var fromEnv = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return fromEnv;
        return Path.Combine(UserConfigFolder(), applicationFolder, FileName);
    }

    /// <summary>XDG config home on Linux, the platform's application-data folder elsewhere.</summary>
    public static string UserConfigFolder()
    {
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            // A relative value is ignored, so XDG_CONFIG_HOME=conf with HOME=/home/u gives
            // /home/u/.config.
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return xdg;
            var home = Environment.GetEnvironmentVariable("HOME");
            if (!string.IsNullOrWhiteSpace(home)) return Path.Combine(home, ".config");
        }
        var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        // An empty result would make the combined path relative to the current directory.
        return string.IsNullOrEmpty(appData) ? Path.GetTempPath() : appData;
    }
}
