using System.Diagnostics;
using System.Text;

namespace Korvex.Drive.Tests.EndToEnd;

/// <summary>The built game running as a child process, its log gathered as it comes, waited on by lines.</summary>
internal sealed class LoggedProcess : IDisposable
{
    /// <summary>
    /// Seconds any wait gives the game: every wait is for a line or an exit, so this bounds only a
    /// hang, and a machine running several builds starts and runs a game process slowly.
    /// </summary>
    public const double Patience = 90;

    private readonly Process _process;
    private readonly StringBuilder _log = new();
    private readonly TempFolder _home = new();

    public LoggedProcess(params string[] args)
    {
        InterruptDefault.ForChildren();
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, FileName = "dotnet" };
        start.ArgumentList.Add(GameProcess.GameDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["KORVEX_SETTINGS"] = _home.File("settings.json");
        _process = new Process { StartInfo = start };
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.Start();
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
    }

    public int Id => _process.Id;

    public string Log { get { lock (_log) return _log.ToString(); } }

    /// <summary>Waits until the log has a line containing <paramref name="text"/>; false after <paramref name="seconds"/> or when the process ended without it.</summary>
    public bool WaitFor(string text, double seconds = Patience) => WaitUntil(log => log.Contains(text), seconds);

    /// <summary>Waits until <paramref name="holds"/> is true of the log so far; false after <paramref name="seconds"/> or when the process ended first.</summary>
    public bool WaitUntil(Func<string, bool> holds, double seconds = Patience)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (holds(Log)) return true;
            if (_process.HasExited)
            {
                _process.WaitForExit();
                return holds(Log);
            }
            Thread.Sleep(20);
        }
        return false;
    }

    /// <summary>The number the first log line matching <paramref name="pattern"/> holds in its first group (a port read back, say).</summary>
    public int Number(string pattern) =>
        System.Text.RegularExpressions.Regex.Match(Log, pattern) is { Success: true } m ? int.Parse(m.Groups[1].Value) : throw new Xunit.Sdk.XunitException($"no line matches {pattern}:\n{Log}");

    /// <summary>The exit code, or null when it is still running after <paramref name="seconds"/>.</summary>
    public int? WaitForExit(double seconds = Patience)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds))) return null;
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Sends a signal by name (TERM, INT, KILL), as a service manager or a terminal does.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", $"-{name} {_process.Id}");
        kill.WaitForExit();
    }

    private void Add(string? line)
    {
        if (line is null) return;
        lock (_log) _log.AppendLine(line);
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _process.Dispose();
        _home.Dispose();
    }
}
