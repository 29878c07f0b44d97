using Korvex.Drive.Tests.Multiplayer;

namespace Korvex.Drive.Tests.EndToEnd;

/// <summary>Two game processes on this machine meet through the lobby, driven by scripted clicks and typing.</summary>
[Collection(MultiplayerCollection.Name)]
public class LobbyGameTests
{
    // Centres of the lobby's controls in window pixels at the default 1280 × 720.
    private const string NameField = "204 221", SportsCarButton = "204 398", HostButton = "1066 299", JoinButton = "1066 235", FirstGame = "1066 403";

    private static LoggedProcess Start(string script, int frames, int port, int lanPort) =>
        new("--headless", "--multiplayer", "--no-broadcast", "--port", $"{port}", "--lan-port", $"{lanPort}", "--frames", $"{frames}", "--input", script);

    [Fact]
    public void A_client_finds_the_host_in_its_list_joins_and_both_see_both_cars()
    {
        using var hostScript = new TempFile($"10 click {NameField}\n12 text Hana\n14 down Enter\n15 up Enter\n20 click {HostButton}\n");
        using var clientScript = new TempFile(
            $"10 click {NameField}\n12 text Ada\n14 down Enter\n15 up Enter\n20 click {SportsCarButton}\n" +
            $"150 click {FirstGame}\n160 click {JoinButton}\n");
        // A free game port and discovery port, so that no other game on this machine answers or is
        // listed; the host outlives the client's whole run even when a loaded machine starts the client slowly.
        int port = LoggedProcess.FreeUdpPort(), lanPort = LoggedProcess.FreeUdpPort();
        using var host = Start(hostScript.Path, frames: 900, port, lanPort);
        Assert.True(host.WaitFor($"server listening on port {port}", 20), $"the host should be hosting:\n{host.Log}");

        using var client = Start(clientScript.Path, frames: 420, port, lanPort);
        int? clientExit = client.WaitForExit(40), hostExit = host.WaitForExit(40);
        string h = host.Log, c = client.Log;
        Assert.True(hostExit == 0 && clientExit == 0, $"exit {hostExit} / {clientExit} (none: still running)\nhost:\n{h}\nclient:\n{c}");

        Assert.True(c.Contains($"connecting to 127.0.0.1:{port}"), c); // the address came from the list: the field starts empty
        Assert.Contains("is called \"Ada\"", h);
        Assert.Contains("is called \"Hana\"", h);
        Assert.Equal(2, Count(h, " is here"));
        Assert.Equal(2, Count(c, " is here"));
        Assert.Contains("(SportsCarPlayer), this peer's own, is here", c);
        Assert.DoesNotContain("[error]", h + c);
    }

    private static int Count(string text, string part) => text.Split('\n').Count(l => l.Contains(part));
}
