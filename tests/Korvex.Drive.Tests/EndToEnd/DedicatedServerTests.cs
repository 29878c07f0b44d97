using Korvex.Net;

namespace Korvex.Drive.Tests.EndToEnd;

/// <summary>
/// End-to-end: a dedicated server and its clients as separate processes over UDP on this machine,
/// on free ports read back from the server's log.
/// </summary>
[Trait("Category", "EndToEnd")]
public class DedicatedServerTests
{
    [Theory]
    [InlineData("TERM", "127.0.0.1")]
    [InlineData("INT", "[::1]")]
    public void A_server_takes_players_up_to_its_cap_answers_lobbies_reports_and_on_a_signal_tells_every_client_why(string signal, string address)
    {
        // Free ports, read back from the server's log: no other game on this machine answers or is listed.
        using var server = new LoggedProcess("--server", "--port", "0", "--lan-port", "0", "--max-players", "1", "--status-every", "1", "--name", "Night league");
        Assert.True(server.WaitFor(", up to 1 player"), server.Log);
        int port = server.Number(@"dedicated server ""Night league"" on port (\d+), up to 1 player");
        int lanPort = server.Number(@"answering lobbies on port (\d+)");

        // Discovery answers as a hosted game does, with the server's name and no player of its own.
        using (var scanner = LanScanner.Start(lanPort, broadcast: false)!)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (scanner.Games.Count == 0 && clock.Elapsed.TotalSeconds < LoggedProcess.Patience)
            {
                scanner.Poll();
                Thread.Sleep(20);
            }
            var game = Assert.Single(scanner.Games);
            Assert.Equal(("Night league", port, 0, 1), (game.Name, game.Port, game.Players, game.MaxPlayers));
        }

        using var ada = new LoggedProcess("--headless", "--join", $"{address}:{port}", "--name", "Ada");
        Assert.True(ada.WaitFor("this peer's own, is here"), $"player:\n{ada.Log}\nserver:\n{server.Log}");
        Assert.True(server.WaitFor("status: 1 player, 40 traffic cars"), server.Log);
        // The cap counts players only: the server holds no slot of its own, so a second player is one too many.
        using var bo = new LoggedProcess("--headless", "--join", $"127.0.0.1:{port}", "--name", "Bo");
        Assert.Equal(1, bo.WaitForExit());
        Assert.Contains($"cannot connect to 127.0.0.1:{port}: refused by the server: the server is full (1 players)", bo.Log);

        server.Signal(signal);
        Assert.True(server.WaitForExit() == 0, $"the server should stop on SIG{signal}:\n{server.Log}");
        Assert.Contains($"SIG{signal}: server shutting down", server.Log);
        Assert.Contains("dedicated server stopped (1 player told)", server.Log);
        Assert.True(ada.WaitForExit() == 0, $"the player should leave:\n{ada.Log}");
        Assert.Contains($"disconnected from server {address}:{port} (closed by the other side: server shutting down)", ada.Log);
        Assert.DoesNotContain("[error]", server.Log);
    }
}
