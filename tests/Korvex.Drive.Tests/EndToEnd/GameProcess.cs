/*
 * Starts the game under the dotnet host and hands back its exit code with everything it printed.
 * Run blocks until the child ends or the timeout passes, while LoggedProcess takes only GameDll
 * from here and manages its own longer-lived child.
 */
using System.Diagnostics;

namespace Korvex.Drive.Tests.EndToEnd;

/// <summary>Runs the built game (KorvexDrive.dll, built before these tests) as a child process.</summary>
internal static class GameProcess
{
    public static string GameDll
    {
        get
        {
            // tests/Korvex.Drive.Tests/bin/<Configuration>/net10.0/ → src/Korvex.Drive/bin/<Configuration>/net10.0/
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var tfm = here.Name;
            var configuration = here.Parent!.Name;
            // Five parents up from the framework folder: configuration, bin, Korvex.Drive.Tests,
            // tests, then the repository root.
            var repo = here.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
            return Path.Combine(repo, "src", "Korvex.Drive", "bin", configuration, tfm, "KorvexDrive.dll");
        }
    }

    /// <summary>Runs the game, under <paramref name="wrapper"/> (a command and its arguments) when given.</summary>
    public static (int Exit, string Out, string Err) Run(string[]? wrapper, TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.FileName = wrapper?[0] ?? "dotnet";
        if (wrapper is not null)
        {
            // A wrapper of { "w", "-a" } gives the command w -a dotnet KorvexDrive.dll followed by
            // args.
            foreach (var part in wrapper.Skip(1)) start.ArgumentList.Add(part);
            start.ArgumentList.Add("dotnet");
        }
        start.ArgumentList.Add(GameDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var home = new TempFolder();
        start.Environment["KORVEX_SETTINGS"] = home.File("settings.json");
        using var p = Process.Start(start)!;
        // Both pipes are drained while waiting, since a child that fills an unread pipe blocks and
        // would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // Killing the whole tree also closes the pipes a wrapper's children hold, so
            // stderr.Result below can complete.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not finish within {timeout.TotalSeconds} s: {stderr.Result}");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
