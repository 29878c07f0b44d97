/*
 * Plays a person at the lobby: fills in the name and address fields, calls the menu's operations,
 * runs frames, and reads the status text, the log, the settings and the network manager. The
 * constructor builds the engine, attaches it to the in-memory network and opens the lobby; xUnit
 * makes a new instance for each case, so no stored name, server list or log entry passes from one
 * to the next. Name lookups go through the menu's Resolver, which tests replace to decide when and
 * what it answers. Joins then need frames on the engine and steps of the network, in turn.
 */
using System.Net;
using System.Net.Sockets;
using Korvex.Drive.Content;
using Korvex.Drive.Content.Scenes;
using Korvex.Drive.Game;
using Korvex.Drive.Multiplayer;
using Korvex.Net;
using Korvex.Net.Testing;
using Korvex.Runtime;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Settings;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Tests.Multiplayer;

/// <summary>The lobby on its own engine, on the in-memory network, driven through the operations its controls are bound to.</summary>
public sealed class LobbyTests : IDisposable
{
    private readonly Engine _engine;
    private readonly LogCapture _log;
    // Every join goes here, so no test opens a socket (192.0.2.9 included).
    private readonly MemoryNetwork _network = new();

    public LobbyTests()
    {
        var log = new Logger { WriteToStandardError = false };
        _engine = new Engine(new EngineOptions { Log = log, Settings = SettingsStore.InMemory(log) });
        // Capturing starts before the systems go in, so errors from the start-up count in the
        // tests too.
        _log = log.Capture();
        GameSystems.Install(_engine);
        _engine.AddSystem(PlayerPreferences.InMemory(log));
        _engine.AddSystem(new MultiplayerOptions { Discovery = false });
        GameContent.Register(_engine);
        // Has to follow GameSystems.Install, which brings the NetSystem, and come before any join.
        _network.Attach(_engine.GetSystem<NetSystem>()!);
        _engine.Start(LobbyScene.Name);
        // One frame lets the lobby's components start before a test reads them.
        _engine.RunFrame(0.02f);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Throws once the lobby has been left, so a test that goes on into the game keeps the menu in
    /// a local.
    /// </summary>
    private Korvex_MenuManager Menu => _engine.FindAll<Korvex_MenuManager>().Single();

    /// <summary>
    /// Evaluated anew at each read, so entries logged since the last look are included.
    /// </summary>
    private IEnumerable<string> Errors => _log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    /// <summary>Frames of 0.02 s with the in-memory network moved on by each, until <paramref name="until"/> holds.</summary>
    private void RunFrames(int frames, Func<bool>? until = null)
    {
        // The condition is tested before each frame, so none runs if it already holds. Running out
        // of frames is not reported: the caller has to assert the outcome.
        for (int i = 0; i < frames && until?.Invoke() != true; i++)
        {
            _engine.RunFrame(0.02f);
            _network.Advance(0.02f);
        }
    }

    [Fact]
    public void On_first_start_the_lobby_asks_for_a_name_shows_vehicle_0_and_refuses_to_host_or_join()
    {
        var menu = Menu;
        Assert.Equal("Name not set!", menu.PlayerNameText!.Text);
        Assert.Equal("Set a name!", menu.PlayerNameInputField!.Placeholder);
        Assert.Equal("", menu.PlayerNameInputField.Text);
        Assert.Equal("HatchbackPreview", menu.Current_PreviewTemplate!.Name);

        menu.StartupHost();
        menu.JoinGame();
        // Entering an empty name must not count as setting one, so the hosting that follows is
        // refused again and adds the third error.
        menu.OnNameEntered(menu.PlayerNameInputField);
        menu.StartupHost();
        Assert.Equal(new[]
        {
            "Cant host a game when no name is chosen!", "Cant join a game when no name is chosen!", "Cant host a game when no name is chosen!",
        }, Errors);
        Assert.False(menu.NetworkManager!.IsServerActive || menu.NetworkManager.IsClientActive);
    }

    [Fact]
    public void A_name_and_a_vehicle_are_stored_and_the_preview_is_replaced_not_added()
    {
        var menu = Menu;
        menu.PlayerNameInputField!.Text = "Ada";
        menu.OnNameEntered(menu.PlayerNameInputField);
        // Each choice gets its own frame, so the preview of vehicle 2 really exists before vehicle
        // 1 replaces it. Assert.Single below would fail if the old one stayed.
        menu.SelectVehicle(2);
        _engine.RunFrame(0.02f);
        menu.SelectVehicle(1);
        _engine.RunFrame(0.02f);

        Assert.Equal("Ada", _engine.Settings.ReadString(StoredKeys.PlayerName));
        Assert.Equal("Ada", menu.PlayerNameText!.Text);
        Assert.Equal(1, _engine.Settings.ReadInt(StoredKeys.ChosenVehicle));
        Assert.Equal("SportsCarPreview", Assert.Single(_engine.FindAll<PreviewTurntable>()).Node.Name);
    }

    [Fact]
    public void Hosting_after_a_failed_join_stops_the_earlier_client_first()
    {
        var menu = Menu;
        _engine.Settings.WriteString(StoredKeys.PlayerName, "Hana");
        // Datagrams take a second, so the join's request is still on its way when the player hosts.
        _network.Delay = 1.0;
        menu.GamePort = 7040;
        menu.IpAdressInputField!.Text = "127.0.0.1";
        menu.JoinGame();
        // 10 frames are 0.2 s, well inside the 1 s delay, so no refusal can have come back to end
        // the join.
        RunFrames(10);
        Assert.True(menu.NetworkManager!.IsClientActive, "the join should still be trying: nobody answers");

        menu.StartupHost();
        _network.Delay = 0;
        Assert.True(menu.NetworkManager.IsHost);
        var lines = _log.Entries.Select(e => e.Message).ToList();
        // The join's line comes before the server's, which shows that the client really had
        // started when hosting took over.
        Assert.True(lines.IndexOf($"connecting to 127.0.0.1:{menu.GamePort}") < lines.IndexOf($"server listening on port {menu.GamePort}"));
        // Up to 10 s of game time for the scene change and the host's own car.
        RunFrames(500, () => _engine.SceneName == FreeDriveScene.Name && _engine.FindAll<Client_Vehicle_Manager>().Count == 1);
        Assert.Equal(FreeDriveScene.Name, _engine.SceneName);
        // Exactly one car, the player's own: the abandoned join must not have left a second player
        // behind.
        Assert.Single(_engine.FindAll<Client_Vehicle_Manager>(), v => v.IsLocalPlayer && v.PlayerNamePlate!.Text == "Hana");
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_address_that_does_not_resolve_is_said_on_screen_and_in_the_log_while_frames_go_on()
    {
        var menu = Menu;
        _engine.Settings.WriteString(StoredKeys.PlayerName, "Ada");
        // The name's lookup answers when the test says, as a slow resolver would.
        var answer = new TaskCompletionSource<IPAddress[]>();
        // The task stays open until the test completes it, so the menu is held in the middle of a
        // lookup for as long as needed.
        menu.Resolver = _ => answer.Task;
        menu.IpAdressInputField!.Text = "no-such-host.example";
        menu.JoinGame();
        Assert.StartsWith("Looking up no-such-host.example", menu.StatusText!.Text);
        long frame = _engine.Clock.Frame;
        for (int i = 0; i < 10; i++) _engine.RunFrame(0.02f);
        // The frame count moves on by ten with the lookup still open: JoinGame must not wait for
        // the answer.
        Assert.Equal(frame + 10, _engine.Clock.Frame);
        Assert.StartsWith("Looking up no-such-host.example", menu.StatusText.Text);
        answer.SetException(new SocketException((int)SocketError.HostNotFound));
        // The menu picks up the finished lookup during a frame, so a few are allowed for it.
        for (int i = 0; i < 3 && !menu.StatusText.Text.StartsWith("Cannot join"); i++) _engine.RunFrame(0.02f);
        Assert.StartsWith("Cannot join no-such-host.example:", menu.StatusText.Text);
        Assert.Contains(Errors, e => e.StartsWith("cannot join no-such-host.example:"));
        Assert.False(menu.NetworkManager!.IsClientActive);
    }

    /// <summary>
    /// Read from the preferences at each use, so it shows the list as it stands after the latest
    /// join.
    /// </summary>
    private IReadOnlyList<string> Recent => PlayerPreferences.Of(_engine)!.RecentServers.Value;

    /// <summary>A resolver that answers at once from a table, and says which names it was asked.</summary>
    private List<string> FakeResolver(Dictionary<string, IPAddress[]> names)
    {
        // Returned while still empty and filled as the menu asks, so it must be read after
        // JoinGame. A name missing from the table gives a task that has already failed, just as a
        // known one gives a finished task, so one frame is enough to see the outcome.
        var asked = new List<string>();
        Menu.Resolver = name =>
        {
            asked.Add(name);
            return names.TryGetValue(name, out var found) ? Task.FromResult(found) : Task.FromException<IPAddress[]>(new SocketException((int)SocketError.HostNotFound));
        };
        return asked;
    }

    /// <summary>
    /// A null second value marks a literal address, for which the resolver must not be asked. The
    /// row without a port expects 7777, the default.
    /// </summary>
    [Theory]
    [InlineData("game.example:7010", "game.example", "127.0.0.1", 7010)]
    [InlineData("game.example", "game.example", "127.0.0.1", 7777)]
    [InlineData("v6.example:7011", "v6.example", "::1", 7011)]
    [InlineData("192.0.2.9:7012", null, "192.0.2.9", 7012)]
    [InlineData("[::1]:7013", null, "::1", 7013)]
    public void A_typed_name_or_address_with_a_port_joins_there_and_only_names_go_to_the_resolver(string typed, string? looked, string joined, int port)
    {
        var menu = Menu;
        _engine.Settings.WriteString(StoredKeys.PlayerName, "Ada");
        var asked = FakeResolver(new()
        {
            ["game.example"] = [IPAddress.Parse("::2"), IPAddress.Parse("127.0.0.1")], // IPv4 preferred
            ["v6.example"] = [IPAddress.IPv6Loopback],
        });
        menu.IpAdressInputField!.Text = typed;
        menu.JoinGame();
        _engine.RunFrame(0.02f);
        Assert.Equal(looked is null ? [] : [looked], asked);
        Assert.Equal(joined, menu.NetworkManager!.ServerAddress);
        Assert.Equal(port, menu.NetworkManager.Port);
        Assert.StartsWith($"Joining {new Korvex.Net.NetAddress(joined, port)}", menu.StatusText!.Text);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The rows fail at different points: a port outside its range, a bracket left open, and a
    /// lookup that finds nothing. Errors about the form quote the typed text.
    /// </summary>
    [Theory]
    [InlineData("game.example:0", "cannot join game.example:0: the port in \"game.example:0\" must be a whole number from 1 to 65535")]
    [InlineData("[::1", "cannot join [::1: \"[::1\" opens a bracket it does not close")]
    [InlineData("no.example", "cannot join no.example: the name does not resolve")]
    public void A_bad_address_or_a_name_that_does_not_resolve_is_said_and_nothing_starts(string typed, string error)
    {
        var menu = Menu;
        _engine.Settings.WriteString(StoredKeys.PlayerName, "Ada");
        FakeResolver(new());
        menu.IpAdressInputField!.Text = typed;
        menu.JoinGame();
        _engine.RunFrame(0.02f);
        Assert.Equal([error], Errors);
        // Screen and log carry the same sentence, apart from the capital: "cannot join no.example"
        // is shown as "Cannot join no.example".
        Assert.Equal(char.ToUpperInvariant(error[0]) + error[1..], menu.StatusText!.Text);
        Assert.False(menu.NetworkManager!.IsClientActive);
    }

    [Fact]
    public void A_resolver_that_never_answers_is_given_up_after_its_timeout_in_game_time()
    {
        var menu = Menu;
        _engine.Settings.WriteString(StoredKeys.PlayerName, "Ada");
        menu.Resolver = _ => new TaskCompletionSource<IPAddress[]>().Task;
        menu.IpAdressInputField!.Text = "slow.example:7020";
        menu.JoinGame();
        int frames = 0;
        // The bound of 1000 frames, 20 s of game time, makes a missing timeout fail the range
        // check below instead of looping forever.
        while (Errors.Count() == 0 && frames < 1000)
        {
            _engine.RunFrame(0.02f);
            frames++;
        }
        // Time is counted in frames and not by the wall clock: 4 s at 0.02 s is 200 frames, and
        // 0.05 s leaves room for two either way.
        Assert.InRange(frames * 0.02, Korvex_MenuManager.ResolveTimeout - 0.05, Korvex_MenuManager.ResolveTimeout + 0.05);
        // The message names the host without the port that was typed.
        Assert.Equal(["cannot join slow.example: looking the name up took longer than 4 s"], Errors);
        Assert.False(menu.NetworkManager!.IsClientActive);
    }

    [Fact]
    public void Servers_that_let_the_player_in_are_kept_newest_first_without_repeats_and_a_click_joins_one_again()
    {
        var menu = Menu;
        _engine.Settings.WriteString(StoredKeys.PlayerName, "Ada");
        var manager = menu.NetworkManager!;
        using var host = MultiplayerPeer.Host("Hana", network: _network);
        // The four names lead to one address, so a single host can let them all in. They stay
        // separate entries only because the list keeps what was typed and not what it resolved to.
        FakeResolver(new() { ["a.example"] = [IPAddress.Loopback], ["b.example"] = [IPAddress.Loopback], ["c.example"] = [IPAddress.Loopback], ["d.example"] = [IPAddress.Loopback] });
        var list = _engine.FindAll<RecentServerList>().Single();
        Assert.All(list.ServerButtons, b => Assert.False(b.Node.Shown));

        // Both engines need frames here, as the host has to answer before the client counts as
        // connected. StopClient then frees the client for the next join; the server is kept all
        // the same.
        void Join(string typed)
        {
            menu.IpAdressInputField!.Text = typed;
            menu.JoinGame();
            for (int i = 0; i < 20 && !manager.Net.IsClientConnected; i++)
            {
                _engine.RunFrame(0.02f);
                host.Engine.RunFrame(0.02f);
                _network.Deliver();
            }
            Assert.True(manager.Net.IsClientConnected, $"{typed} should have let the player in");
            manager.Net.StopClient();
        }
        int port = host.Net.Port;
        // Newest first, the list grows as a; b a; a b; c a b; d c a. The second a moves up instead
        // of repeating, and b drops off as the fourth.
        foreach (var name in new[] { "a", "b", "a", "c", "d" }) Join($"{name}.example:{port}");
        Assert.Equal([$"d.example:{port}", $"c.example:{port}", $"a.example:{port}"], Recent);

        // The buttons take up the changed list in a frame.
        _engine.RunFrame(0.02f);
        Assert.Equal(Recent, list.ServerButtons.Select(b => b.Text));
        Assert.All(list.ServerButtons, b => Assert.True(b.Node.Shown));
        // Index 2 is the oldest entry, a.example. Picking it fills in the address field and starts
        // the join without a call to JoinGame here.
        list.Pick(2);
        _engine.RunFrame(0.02f);
        Assert.Equal($"a.example:{port}", menu.IpAdressInputField!.Text);
        Assert.True(manager.IsClientActive);
    }

    [Fact]
    public void A_join_nobody_answers_is_refused_and_named_by_the_transport_not_kept()
    {
        var menu = Menu;
        _engine.Settings.WriteString(StoredKeys.PlayerName, "Ada");
        // No peer listens on this port and the network has no delay set, so the refusal arrives
        // within the ten frames below.
        menu.IpAdressInputField!.Text = "127.0.0.1:7030";
        menu.JoinGame();
        for (int i = 0; i < 10; i++)
        {
            _engine.RunFrame(0.02f);
            _network.Deliver();
        }
        Assert.False(menu.NetworkManager!.IsClientActive);
        Assert.StartsWith("Cannot join 127.0.0.1:7030:", menu.StatusText!.Text);
        // Only a server that let the player in is remembered; a failed attempt leaves the list
        // empty.
        Assert.Empty(Recent);
    }
}
