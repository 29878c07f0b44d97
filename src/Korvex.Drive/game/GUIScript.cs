using Korvex.Runtime;
using Korvex.Drive.Ads;
using Korvex.Media.Audio;
using Korvex.Media.Rendering;
using Korvex.Media.Ui;
using Korvex.Runtime.Scene;
using Korvex.Runtime.Timing;

namespace Korvex.Drive.Game;

/// <summary>
/// The main menu's controller: shows one page of <see cref="panels"/> at a time, the coin
/// balance, the lock overlays, and carries every handler the menu's buttons are bound to.
/// </summary>
public sealed class GUIScript : Component
{
    private static readonly PerEngine<int> Level = new();
    private static readonly PerEngine<bool> OpenOnLevels = new();

    public const int FrontPage = 0, LoadingPage = 1, LevelsPage = 2, SettingsPage = 3, ExitPage = 4, Levels20Page = 5, Levels25Page = 6;

    /// <summary>Index of the single-player level being played; a fresh run starts at 0.</summary>
    /// <remarks>Shared across scenes, kept per engine (see <see cref="PerEngine{T}"/>).</remarks>
    public static int LevelNo
    {
        get => Level.Value;
        set => Level.Value = value;
    }

    /// <summary>When true the main menu opens on its first level page; never reset during a run.</summary>
    public static bool check
    {
        get => OpenOnLevels.Value;
        set => OpenOnLevels.Value = value;
    }

    public Label? coins;
    public Label? levelSelectionCoins;
    public Label? levelSelectionCoins20;
    public Label? levelSelectionCoins25;
    public List<SceneNode> panels = new();
    public List<SceneNode> Graphics = new();
    public SceneNode? musicCheck;
    public FilledImage? loadingBar;
    public List<SceneNode> locksButtons = new();
    public int load;
    public bool music;

    /// <summary>The three web pages the menu opens, and the program that opens them.</summary>
    public string privacyPolicyUrl = "";
    public string moreGamesUrl = "";
    public string rateUrl = "";
    public string webOpener = WebOpener.SystemDefault;

    protected override void OnCreated()
    {
        var settings = Engine.Settings;
        SetCoins(coins);
        SetCoins(levelSelectionCoins);
        SetCoins(levelSelectionCoins20);
        SetCoins(levelSelectionCoins25);

        // The indicator starts on low whatever the quality level is.
        for (int k = 0; k < Graphics.Count; k++) Graphics[k].Shown = k == 0;
        music = true;

        // Page 0 keeps its scene state; the page shown is drawn over it.
        for (int k = 1; k < panels.Count; k++) panels[k].Shown = false;
        int first = check ? LevelsPage : FrontPage;
        if (first < panels.Count) panels[first].Shown = true;

        for (int k = 0; k < locksButtons.Count && k <= settings.ReadInt(StoredKeys.Lock); k++) locksButtons[k].Shown = false;
    }

    private void SetCoins(Label? label)
    {
        if (label is not null) label.Text = Engine.Settings.ReadInt(StoredKeys.TotalCoins).ToString();
    }

    protected override void OnFrame()
    {
        if (load == 1 && loadingBar is not null) loadingBar.FillAmount += 0.01f;
    }

    /// <summary>Hides every page in index order, then shows page <paramref name="n"/>.</summary>
    private void ShowPanel(int n)
    {
        for (int k = 0; k < panels.Count; k++) panels[k].Shown = false;
        if (n < panels.Count) panels[n].Shown = true;
    }

    // ---- Pages ---------------------------------------------------------------------------------

    public void MainMenuBtn() => ShowPanel(FrontPage);

    public void playBtn() => ShowPanel(LevelsPage);

    public void SettingBtn() => ShowPanel(SettingsPage);

    public void ExitBtn()
    {
        AdsManager.For(Engine).ShowInterstitial();
        ShowPanel(ExitPage);
    }

    public void ExitYesBtn()
    {
        Log.Info("quit from the menu");
        Engine.Quit(0);
    }

    public void ExitNoBtn() => ShowPanel(FrontPage);

    public void ZeroToTen() => ShowPanel(LevelsPage);

    public void TenT0Twenty() => ShowPanel(Levels20Page);

    public void TwentyFive() => ShowPanel(Levels25Page);

    public void SelectMode(string moode)
    {
        Engine.Settings.WriteString(StoredKeys.GameModes, moode);
        ShowPanel(LevelsPage);
    }

    public void StorePlayBtn() => ShowPanel(LevelsPage);

    // ---- Loads ---------------------------------------------------------------------------------

    /// <summary>Starts level <paramref name="i"/>; the lock is not tested (its overlay covers the button).</summary>
    public void GamePlay(int i)
    {
        AdsManager.For(Engine).ShowInterstitial();
        LevelNo = i;
        load = 1;
        ShowPanel(LoadingPage);
        StartRoutine(splashLoading1());
    }

    public void storeBtn()
    {
        load = 1;
        ShowPanel(LoadingPage);
        StartRoutine(splashLoading());
    }

    private IEnumerable<Wait> splashLoading() => LoadingRoutine.Run(Engine, loadingBar, SceneNames.Store);

    private IEnumerable<Wait> splashLoading1() => LoadingRoutine.Run(Engine, loadingBar, SceneNames.GamePlay);

    // ---- Settings ------------------------------------------------------------------------------

    public void MusicOnOff()
    {
        if (Engine.GetSystem<AudioSystem>() is { } audio) audio.Paused = !audio.Paused;
        musicCheck?.Shown = !music;
        music = !music;
    }

    public void GraphicsHandler(int i)
    {
        int level, indicator;
        switch (i)
        {
            case 1: level = 0; indicator = 0; break;
            case 2: level = 2; indicator = 1; break;
            case 3: level = 4; indicator = 2; break;
            default: return;
        }
        if (GraphicsSettings.Of(Engine) is { } graphics) graphics.QualityLevel = level;
        for (int k = 0; k < Graphics.Count; k++) Graphics[k].Shown = k == indicator;
    }

    // ---- Adverts and web pages -----------------------------------------------------------------

    /// <summary>Nothing is credited for watching.</summary>
    public void WatchAddsBtn() => AdsManager.For(Engine).ShowRewardBasedVideo();

    public void PrivacyPolicy() => WebOpener.Open(Log, webOpener, privacyPolicyUrl);

    public void MoreGamesBtn() => WebOpener.Open(Log, webOpener, moreGamesUrl);

    public void RateBtn() => WebOpener.Open(Log, webOpener, rateUrl);
}
