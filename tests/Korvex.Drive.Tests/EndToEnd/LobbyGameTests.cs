using System.Diagnostics;
using System.Text;
using Korvex.Drive.Tests.Multiplayer;

namespace Korvex.Drive.Tests.EndToEnd;

/// <summary>Two game processes on this machine meet through the lobby, driven by scripted clicks and typing.</summary>
[Collection(MultiplayerCollection.Name)]
public class LobbyGameTests
{
    // Centres of the lobby's controls in window pixels at the default 1280 × 720.
    private const string NameField = "204 221", SportsCarButton = "204 398", HostButton = "1066 299", JoinButton = "1066 235", FirstGame = "1066 403";

    private static Process Start(string script, int frames, int port, int lanPort, StringBuilder log)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, FileName = "dotnet" };
        foreach (var a in new[] { GameProcess.GameDll, "--headless", "--multiplayer", "--no-broadcast", "--port", $"{port}", "--lan-port", $"{lanPort}", "--frames", $"{frames}", "--input", script })
            start.ArgumentList.Add(a);
        start.Environment["KORVEX_SETTINGS"] = Path.Combine(Path.GetTempPath(), $"korvex-test-settings-{Guid.NewGuid():N}.json");
        var p = new Process { StartInfo = start };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
        p.Start();
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return p;
    }

    private static string Text(StringBuilder log) { lock (log) return log.ToString(); }

    [Fact]
    public void A_client_finds_the_host_in_its_list_joins_and_both_see_both_cars()
    {
        using var hostScript = new TempFile($"10 click {NameField}\n12 text Hana\n14 down Enter\n15 up Enter\n20 click {HostButton}\n");
        using var clientScript = new TempFile(
            $"10 click {NameField}\n12 text Ada\n14 down Enter\n15 up Enter\n20 click {SportsCarButton}\n" +
            $"150 click {FirstGame}\n160 click {JoinButton}\n");
        var hostLog = new StringBuilder();
        var clientLog = new StringBuilder();
        // A free game port and discovery port, so that no other game on this machine answers or is
        // listed; the host outlives the client's whole run even when a loaded machine starts the client slowly.
        int port = FreeUdpPort(), lanPort = FreeUdpPort();
        using var host = Start(hostScript.Path, frames: 900, port, lanPort, hostLog);
        var clock = Stopwatch.StartNew();
        while (!Text(hostLog).Contains($"server listening on port {port}") && clock.Elapsed.TotalSeconds < 20 && !host.HasExited) Thread.Sleep(20);
        Assert.True(Text(hostLog).Contains($"server listening on port {port}"), $"the host should be hosting:\n{Text(hostLog)}");

        using var client = Start(clientScript.Path, frames: 420, port, lanPort, clientLog);
        Assert.True(client.WaitForExit(40_000), "the client should finish its frames");
        Assert.True(host.WaitForExit(40_000), "the host should finish its frames");
        client.WaitForExit();
        host.WaitForExit();
        string h = Text(hostLog), c = Text(clientLog);
        Assert.True(host.ExitCode == 0 && client.ExitCode == 0, $"exit {host.ExitCode} / {client.ExitCode}\nhost:\n{h}\nclient:\n{c}");

        Assert.True(c.Contains($"connecting to 127.0.0.1:{port}"), c); // the address came from the list: the field starts empty
        Assert.Contains("is called \"Ada\"", h);
        Assert.Contains("is called \"Hana\"", h);
        Assert.Equal(2, Count(h, " is here"));
        Assert.Equal(2, Count(c, " is here"));
        Assert.Contains("(SportsCarPlayer), this peer's own, is here", c);
        Assert.DoesNotContain("[error]", h + c);
    }

    private static int FreeUdpPort()
    {
        using var socket = new System.Net.Sockets.UdpClient(0);
        return ((System.Net.IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    private static int Count(string text, string part) => text.Split('\n').Count(l => l.Contains(part));
}
