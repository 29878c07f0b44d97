/*
 * Runs the launcher in process, as the command line would, and checks its exit code, its error
 * texts and what it leaves in the settings file. Runs that reach Launcher.Run get a settings path
 * of their own, so the cases share no stored state. Name lookup and the help text are checked
 * without starting a game, through Launcher.Resolves and LaunchOptions.TryParse. Exit code 0
 * stands for a run or an information option that succeeded, 2 for a refused command line or a
 * scene that does not exist.
 */
using Korvex.Runtime.Logging;
using Korvex.Runtime.Settings;

namespace Korvex.Drive.Tests;

public class LauncherTests
{
    [Theory]
    [InlineData(0, "--headless", "--frames", "3")]
    [InlineData(0, "--help")]
    [InlineData(0, "--version")]
    [InlineData(2, "--headless", "--frames")]
    [InlineData(2, "--teleport")]
    [InlineData(2, "--headless", "--frames", "3", "--scene", "Nowhere")]
    public void Exit_codes_tell_a_good_run_from_a_bad_command_line_and_a_failed_start(int expected, params string[] args)
    {
        // The name is new for each case, so a run starts with no stored settings and leaves the
        // player's own alone.
        var settings = Path.Combine(Path.GetTempPath(), $"korvex-launcher-{Guid.NewGuid():N}.json");
        try
        {
            // The settings option goes last, so in the case ending with --frames the word after it
            // is --settings and not the end of the line. That still has to count as a missing
            // number and give 2.
            Assert.Equal(expected, Launcher.Run(args.Append("--settings").Append(settings).ToArray()));
        }
        finally
        {
            // File.Delete does nothing when the file is absent, so a run that wrote no settings
            // needs no special case.
            File.Delete(settings);
        }
    }

    /// <summary>A joined name is looked up before the game starts (here by a lookup the test answers, not the system's resolver).</summary>
    [Theory]
    [InlineData("no-such-host.invalid", "cannot join no-such-host.invalid: the name does not resolve (")]
    [InlineData("empty.example", "cannot join empty.example: the name resolves to no address")]
    [InlineData("game.example", "")]
    [InlineData("127.0.0.1", "")]
    [InlineData("::1", "")]
    public void A_joined_name_that_does_not_resolve_is_said_before_the_game_starts(string host, string expected)
    {
        // Records the names handed to the lookup, so the test can tell an address that skipped the
        // lookup from a name that passed it.
        var asked = new List<string>();
        System.Net.IPAddress[] Lookup(string name)
        {
            asked.Add(name);
            // Three outcomes without a network: one address, an empty answer, and the exception a
            // resolver throws for an unknown host.
            return name switch
            {
                "game.example" => [System.Net.IPAddress.Loopback],
                "empty.example" => [],
                _ => throw new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.HostNotFound),
            };
        }
        // An empty expected text marks the cases that must succeed, so the one column gives both
        // the result and the message.
        Assert.Equal(expected.Length == 0, Launcher.Resolves(host, Lookup, out var error));
        // Only the beginning is compared: the first case stops at the opening parenthesis, leaving
        // the text after it free to vary.
        Assert.StartsWith(expected, error);
        Assert.Equal(System.Net.IPAddress.TryParse(host, out _) ? [] : [host], asked); // an address is never looked up
    }

    /// <summary>Command lines that once did something other than asked, silently: each is refused, and nothing is stored.</summary>
    [Theory]
    [InlineData("option --vehicle needs a whole number from 0 to 2, not \"7\"", "--headless", "--frames", "3", "--vehicle", "7")]
    [InlineData("option --vehicle needs a whole number from 0 to", "--headless", "--frames", "3", "--vehicle", "-1")]
    [InlineData("option --level is single-player and --host the network game", "--headless", "--level", "1", "--host", "--name", "Hana")]
    [InlineData("option --car is single-player and --multiplayer the network game", "--headless", "--car", "1", "--multiplayer")]
    [InlineData("option --level plays scene GamePlay, not Showcase", "--headless", "--level", "1", "--scene", "Showcase")]
    [InlineData("option --level is given twice", "--headless", "--level", "1", "--level", "2")]
    [InlineData("option --name needs a name that is not blank", "--headless", "--host", "--name", "")]
    [InlineData("option --name needs a name that is not blank", "--headless", "--host", "--name", "   ")]
    [InlineData("there is no scene named \"Nope\"", "--headless", "--frames", "3", "--scene", "Nope")]
    [InlineData("options --host, --join exclude each other", "--headless", "--host", "--join", "127.0.0.1")]
    [InlineData("option --port 0 picks a free port to host on: --join needs the server's", "--headless", "--join", "127.0.0.1", "--port", "0")]
    [InlineData("option --join names a port and --port another", "--headless", "--join", "127.0.0.1:7000", "--port", "7001")]
    [InlineData("option --join needs HOST[:PORT]", "--headless", "--join", "[::1")]
    [InlineData("option --status-every needs --server", "--headless", "--status-every", "5")]
    [InlineData("option --max-players needs --host or --server", "--headless", "--max-players", "5")]
    [InlineData("option --scene means nothing to a dedicated server", "--server", "--scene", "Lobby")]
    [InlineData("option --vehicle means nothing to a dedicated server", "--server", "--vehicle", "1")]
    [InlineData("options --host, --server exclude each other", "--server", "--host")]
    [InlineData("option --time-of-day takes day, dusk or night, not \"noon\"", "--headless", "--frames", "3", "--time-of-day", "noon")]
    public void A_command_line_that_asks_for_what_cannot_be_is_refused_with_exit_2(string expected, params string[] args)
    {
        var settings = Path.Combine(Path.GetTempPath(), $"korvex-launcher-{Guid.NewGuid():N}.json");
        try
        {
            Assert.Equal(2, Launcher.Run(args.Append("--settings").Append(settings).ToArray()));
            // The store is opened anew from the path after the run, so the two reads below show
            // what reached the disk. A refused "--name Hana" or "--vehicle 7" that was stored
            // before the refusal would show up there.
            var stored = SettingsStore.Open(settings, new Logger { WriteToStandardError = false });
            Assert.Equal(0, stored.ReadInt("ChosenVehicle"));
            Assert.Equal("", stored.ReadString("PlayerName"));
        }
        finally
        {
            File.Delete(settings);
        }
        // What needs the content read (the vehicle list, the scenes) passes here and is refused by the launcher itself.
        if (!LaunchOptions.TryParse(args, out _, out var error)) Assert.Contains(expected, error);
        else Assert.True(expected.StartsWith("option --vehicle") || expected.StartsWith("there is no scene"), $"should have been refused: {expected}");
    }

    /// <summary>--help once gave a server the host's default (17) though it takes 16: each default it names is the one in force.</summary>
    [Fact]
    public void The_player_limit_help_names_the_defaults_a_host_and_a_server_get()
    {
        // Single throws when the option is missing or listed twice, so the help text checked is
        // that of exactly one option.
        string help = Korvex.Net.NetOptions.All.Single(o => o.Name == "max-players").Help;
        // Each line names only its mode, which leaves MaxPlayers at the default the parser chose
        // for that mode. Changing a default without changing the help then fails below.
        Assert.True(LaunchOptions.TryParse(["--host"], out var host, out _));
        Assert.True(LaunchOptions.TryParse(["--server"], out var server, out _));
        // The closing parenthesis belongs to the match: with a default of 17, a help text saying
        // 170 would not pass.
        Assert.Contains($"--host game takes, the host's own included (default {host.MaxPlayers})", help);
        Assert.Contains($"--server takes (default {server.MaxPlayers}", help);
    }
}
