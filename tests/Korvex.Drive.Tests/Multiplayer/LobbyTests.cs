/*
 * Drives the lobby's menu on a full game engine by calling what its controls call, then checks
 * labels, settings, log and network state. The constructor starts the lobby for each test with
 * settings held in memory, so a name or vehicle stored by one test is not seen by another. Tests
 * that need the network or a name lookup use RunFor, which lets real time pass between frames. The
 * tests that expect to host or join store a name first, as the menu refuses without one.
 */
using System.Net;
using System.Net.Sockets;
using Korvex.Drive.Content;
using Korvex.Drive.Content.Scenes;
using Korvex.Drive.Game;
using Korvex.Drive.Multiplayer;
using Korvex.Runtime;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Settings;

namespace Korvex.Drive.Tests.Multiplayer;

/// <summary>The lobby on its own engine, driven through the operations its controls are bound to.</summary>
[Collection(MultiplayerCollection.Name)]
public sealed class LobbyTests : IDisposable
{
    private readonly Engine _engine;
    private readonly LogCapture _log;

    public LobbyTests()
    {
        var log = new Logger { WriteToStandardError = false };
        _engine = new Engine(new EngineOptions { Log = log, Settings = SettingsStore.InMemory(log) });
        // Captured before the game's systems are installed, so errors raised during start-up are
        // recorded as well.
        _log = log.Capture();
        GameSystems.Install(_engine);
        GameContent.Register(_engine);
        _engine.Start(LobbyScene.Name);
        _engine.RunFrame(0.02f);
    }

    public void Dispose() => _engine.Dispose();

    private Korvex_MenuManager Menu => _engine.FindAll<Korvex_MenuManager>().Single();

    /// <summary>
    /// Evaluated anew on each use, so it also holds errors logged since the last look.
    /// </summary>
    private IEnumerable<string> Errors => _log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port; the probe is closed on return so
    /// that the game can bind it.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>
    /// The limit is real time, not game time: sockets and name lookups need it, hence the short
    /// sleep after each frame. It returns without failing when time runs out, so callers must check
    /// the result themselves.
    /// </summary>
    private void RunFor(double seconds, Func<bool>? until = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds && until?.Invoke() != true)
        {
            _engine.RunFrame(0.02f);
            Thread.Sleep(5);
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
        // Entering an empty field must not count as a name, so the next attempt to host is refused
        // as well, giving the third error.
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
        menu.SelectVehicle(2);
        // A frame after each choice lets the replaced preview go before the turntables are
        // counted.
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
        // Written straight to the settings, so the menu finds a name without the input field being
        // used.
        _engine.Settings.WriteString(StoredKeys.PlayerName, "Hana");
        menu.GamePort = FreePort();
        menu.IpAdressInputField!.Text = "127.0.0.1";
        menu.JoinGame();
        RunFor(0.2);
        Assert.True(menu.NetworkManager!.IsClientActive, "the join should still be trying: nobody answers");

        menu.StartupHost();
        Assert.True(menu.NetworkManager.IsHost);
        var lines = _log.Entries.Select(e => e.Message).ToList();
        // The log's order shows that the client tried to connect before the server opened on the
        // same port.
        Assert.True(lines.IndexOf($"connecting to 127.0.0.1:{menu.GamePort}") < lines.IndexOf($"server listening on port {menu.GamePort}"));
        RunFor(5, () => _engine.SceneName == FreeDriveScene.Name && _engine.FindAll<Client_Vehicle_Manager>().Count == 1);
        Assert.Equal(FreeDriveScene.Name, _engine.SceneName);
        Assert.Single(_engine.FindAll<Client_Vehicle_Manager>(), v => v.IsLocalPlayer && v.PlayerNamePlate!.Text == "Hana");
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_address_that_does_not_resolve_is_said_on_screen_and_in_the_log_while_frames_go_on()
    {
        var menu = Menu;
        _engine.Settings.WriteString(StoredKeys.PlayerName, "Ada");
        menu.IpAdressInputField!.Text = "no-such-host.invalid";
        menu.JoinGame();
        // Checked before any frame runs: JoinGame returns while the lookup is still going on.
        Assert.StartsWith("Looking up no-such-host.invalid", menu.StatusText!.Text);
        // The .invalid ending is reserved and does not resolve. Waiting 2 s beyond the timeout
        // covers both a quick refusal and a lookup that runs to its limit.
        RunFor(Korvex_MenuManager.ResolveTimeout + 2, () => menu.StatusText.Text.StartsWith("Cannot join"));
        Assert.StartsWith("Cannot join no-such-host.invalid:", menu.StatusText.Text);
        Assert.Contains(Errors, e => e.StartsWith("cannot join no-such-host.invalid:"));
        Assert.False(menu.NetworkManager!.IsClientActive);
    }
}
