using Korvex.Drive.Game;
using Korvex.Media.Ui;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Multiplayer;

/// <summary>
/// The lobby's row of servers this player joined last (kept in the player's preferences): a click
/// joins one again. Hidden while the list is empty.
/// </summary>
internal sealed class RecentServerList : Component
{
    public Korvex_MenuManager? Menu;
    public Button[] ServerButtons = [];

    /// <summary>The caption over the row, hidden with it.</summary>
    public Label? Caption;

    private IReadOnlyList<string> _shown = [];
    private PlayerPreferences? _preferences;

    protected override void OnActivated()
    {
        _preferences = PlayerPreferences.Of(Engine);
        Refresh();
    }

    protected override void OnFrame()
    {
        // The list changes only when a join gets through; comparing the reference costs nothing.
        if (!ReferenceEquals(Entries(), _shown)) Refresh();
    }

    /// <summary>The button of slot <paramref name="slot"/>: joins its server.</summary>
    public void Pick(int slot)
    {
        if ((uint)slot < (uint)_shown.Count) Menu?.JoinRecent(_shown[slot]);
    }

    private IReadOnlyList<string> Entries() => _preferences?.RecentServers.Value ?? [];

    private void Refresh()
    {
        _shown = Entries();
        for (int i = 0; i < ServerButtons.Length; i++)
        {
            bool used = i < _shown.Count;
            ServerButtons[i].Node.Shown = used;
            if (used) ServerButtons[i].Text = _shown[i];
        }
        if (Caption is not null) Caption.Node.Shown = _shown.Count > 0;
    }
}
