namespace Korvex.Drive.Tests.EndToEnd;

/// <summary>End-to-end: two game processes on this machine meet through the lobby, driven by scripted clicks and typing.</summary>
[Trait("Category", "EndToEnd")]
public class LobbyGameTests
{
    // Centres of the lobby's controls in window pixels at the default 1280 × 720.
    private const string NameField = "204 221", SportsCarButton = "204 398", HostButton = "1066 299", JoinButton = "1066 235", FirstGame = "1066 403";

    private static LoggedProcess Start(TempFile script, int lanPort) =>
        new("--headless", "--multiplayer", "--no-broadcast", "--port", "0", "--lan-port", $"{lanPort}", "--frames", "100000", "--input", script.Path);

    [Fact]
    public void A_client_finds_the_host_in_its_list_joins_and_both_see_both_cars()
    {
        using var hostScript = new TempFile($"10 click {NameField}\n12 text Hana\n14 down Enter\n15 up Enter\n20 click {HostButton}\n");
        // The client clicks the first game only once its list has heard one.
        using var clientScript = new TempFile(
            $"10 click {NameField}\n12 text Ada\n14 down Enter\n15 up Enter\n20 click {SportsCarButton}\n" +
            $"21 wait game heard at\n22 click {FirstGame}\n32 click {JoinButton}\n");
        // Port 0 for both: the host's game and discovery ports are free ones, read back from its log,
        // so no other game on this machine answers this client or is listed.
        using var host = Start(hostScript, lanPort: 0);
        Assert.True(host.WaitFor("answering lobbies on port"), $"the host should be hosting:\n{host.Log}");
        int port = host.Number(@"server listening on port (\d+)");
        int lanPort = host.Number(@"answering lobbies on port (\d+)");

        using var client = Start(clientScript, lanPort);
        Assert.True(client.WaitFor("(SportsCarPlayer), this peer's own, is here"), $"client:\n{client.Log}\nhost:\n{host.Log}");
        Assert.True(client.WaitUntil(log => Count(log, " is here") >= 2) && host.WaitUntil(log => Count(log, " is here") >= 2)
            && host.WaitFor("is called \"Ada\"") && host.WaitFor("is called \"Hana\""),
            $"client:\n{client.Log}\nhost:\n{host.Log}");
        string h = host.Log, c = client.Log;
        Assert.Equal(2, Count(h, " is here"));
        Assert.Equal(2, Count(c, " is here"));
        Assert.Contains($"game heard at 127.0.0.1:{port}", c);
        Assert.Contains($"connecting to 127.0.0.1:{port}", c); // the address came from the list: the field starts empty
        Assert.Contains("is called \"Ada\"", h);
        Assert.Contains("is called \"Hana\"", h);
        Assert.DoesNotContain("[error]", h + c);
    }

    /// <summary>
    /// Counts lines, not occurrences, so a line holding the text twice counts once.
    /// </summary>
    private static int Count(string text, string part) => text.Split('\n').Count(l => l.Contains(part));
}
