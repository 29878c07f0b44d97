using Korvex.Media.Ui;
using Korvex.Net;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Multiplayer;

/// <summary>
/// The lobby's list of games heard on the local network: one button per game, which fills the
/// address field when clicked. Nothing answering is normal and leaves the lobby as it is.
/// </summary>
internal sealed class LanGameList : Component
{
    public TextField? IpAdressInputField;
    public Button[] GameButtons = [];
    public Label? EmptyText;

    private LanScanner? _scanner;
    private int _shownVersion = -1;
    // Games said in the log once each (a script or a test waits for the line); bounded against a flood of answers.
    private readonly HashSet<(string, int)> _said = new();
    private const int MostSaid = 64;

    protected override void OnActivated()
    {
        bool broadcast = Engine.GetSystem<MultiplayerOptions>() is { LanBroadcast: true };
        // Port 0 lets a host answer on a free port, but leaves a lobby no port to ask on: every probe would fail.
        bool look = MultiplayerOptions.DiscoveryOf(Engine) && MultiplayerOptions.LanPortOf(Engine) != 0;
        _scanner = look ? LanScanner.Start(MultiplayerOptions.LanPortOf(Engine), broadcast) : null;
        if (_scanner is null && look) Log.Warning("cannot look for network games: no socket could be opened");
        if (EmptyText is not null) EmptyText.Text = _scanner is null ? "Cannot look for games on this network" : "Looking for games on your network...";
        _shownVersion = -1;
        Refresh();
    }

    protected override void OnDeactivated()
    {
        _scanner?.Dispose();
        _scanner = null;
    }

    protected override void OnFrame()
    {
        if (_scanner is null) return;
        _scanner.Poll();
        if (_scanner.Version != _shownVersion) Refresh();
    }

    /// <summary>The button of slot <paramref name="slot"/>: its game's address goes into the address field.</summary>
    public void Pick(int slot)
    {
        if (_scanner is null || (uint)slot >= (uint)_scanner.Games.Count || IpAdressInputField is null) return;
        // With its port, so that a game on another port than this lobby's joins as it is.
        var game = _scanner.Games[slot];
        IpAdressInputField.Text = new NetAddress(game.AddressText, game.Port).ToString();
    }

    private void Refresh()
    {
        var games = _scanner?.Games ?? [];
        _shownVersion = _scanner?.Version ?? 0;
        for (int i = 0; i < GameButtons.Length; i++)
        {
            var button = GameButtons[i];
            bool used = i < games.Count;
            button.Node.Shown = used;
            if (used)
            {
                var g = games[i];
                if (_said.Count < MostSaid && _said.Add((g.AddressText, g.Port))) Log.Info($"game heard at {new NetAddress(g.AddressText, g.Port)}");
                button.Text = $"{Client_Vehicle_Manager.PlateText(g.Name.Length > 0 ? g.Name : "Game")} - {g.AddressText}  ({g.Players}/{g.MaxPlayers})";
            }
        }
        if (EmptyText is not null) EmptyText.Node.Shown = games.Count == 0;
    }
}
