using Korvex.Runtime;
using Korvex.Drive.Ads;
using Korvex.Media.Audio;
using Korvex.Media.Rendering;
using Korvex.Media.Ui;
using Korvex.Runtime.Scene;
using Korvex.Runtime.Timing;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Game;

/// <summary>
/// The main menu's controller: shows one page of <see cref="panels"/> at a time, the coin
/// balance, the lock overlays, and carries every handler the menu's buttons are bound to.
/// </summary>
internal sealed class GUIScript : Component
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

    /// <summary>Shown while music is off, in musicCheck's place: the page always says which is in force.</summary>
    public SceneNode? musicOff;
    /// <summary>Says what of the chosen quality waits for the next start (smooth edges come with the window).</summary>
    public Label? qualityNote;
    /// <summary>The player's volumes in percent: everything, music, the other sounds (by <see cref="VolumeDown"/>'s channel).</summary>
    public List<Label> volumeLabels = new();

    /// <summary>How much one press of a volume button changes it.</summary>
    public const float VolumeStep = 0.1f;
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
        var balance = StoredProgress.ReadCoins(settings, Log).ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var label in new[] { coins, levelSelectionCoins, levelSelectionCoins20, levelSelectionCoins25 })
            if (label is not null) label.Text = balance;

        // The page shows what is in force (a stored choice, the command line), not a fixed start.
        ShowQuality();
        music = Engine.GetSystem<AudioSystem>() is not { Paused: true };
        ShowMusic();
        ShowVolumes();

        // Page 0 keeps its scene state; the page shown is drawn over it.
        for (int k = 1; k < panels.Count; k++) panels[k].Shown = false;
        int first = check ? LevelsPage : FrontPage;
        if (first < panels.Count) panels[first].Shown = true;

        int unlocked = StoredProgress.ReadLock(settings, Log);
        for (int k = 0; k < locksButtons.Count && k <= unlocked; k++) locksButtons[k].Shown = false;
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

    /// <summary>Music on or off is the global audio pause; the flag and its indicator follow it, so they never disagree.</summary>
    public void MusicOnOff()
    {
        music = !music;
        if (Engine.GetSystem<AudioSystem>() is { } audio) audio.Paused = !music;
        ShowMusic();
    }

    private void ShowMusic()
    {
        musicCheck?.Shown = music;
        musicOff?.Shown = !music;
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
        ShowQuality(indicator);
    }

    /// <summary>Channel 0 everything, 1 music, 2 the other sounds; kept in the preferences like the rest.</summary>
    public void VolumeDown(int channel) => ChangeVolume(channel, -VolumeStep);

    public void VolumeUp(int channel) => ChangeVolume(channel, VolumeStep);

    private void ChangeVolume(int channel, float by)
    {
        if (Engine.GetSystem<AudioSystem>() is not { } audio) return;
        // Whole steps, so ten presses down from full are silence and not a rounding short of it.
        static float Step(float v, float by) => float.Round((v + by) * 10f) / 10f;
        switch (channel)
        {
            case 0: audio.MasterVolume = Step(audio.MasterVolume, by); break;
            case 1: audio.MusicVolume = Step(audio.MusicVolume, by); break;
            case 2: audio.EffectsVolume = Step(audio.EffectsVolume, by); break;
            default: return;
        }
        ShowVolumes();
    }

    private void ShowVolumes()
    {
        if (Engine.GetSystem<AudioSystem>() is not { } audio) return;
        float[] volumes = [audio.MasterVolume, audio.MusicVolume, audio.EffectsVolume];
        for (int k = 0; k < volumeLabels.Count && k < volumes.Length; k++) volumeLabels[k].Text = $"{float.Round(volumes[k] * 100f):0}%";
    }

    /// <summary>The indicator of the quality in force: levels 0-1 low, 2-3 medium, 4-5 high.</summary>
    public static int IndicatorOf(int qualityLevel) => qualityLevel <= 1 ? 0 : qualityLevel <= 3 ? 1 : 2;

    private void ShowQuality(int? indicator = null)
    {
        var graphics = GraphicsSettings.Of(Engine);
        int shown = indicator ?? IndicatorOf(graphics?.QualityLevel ?? 0);
        for (int k = 0; k < Graphics.Count; k++) Graphics[k].Shown = k == shown;
        if (qualityNote is null) return;
        qualityNote.Text = graphics is not { SmoothEdgesWaitForRestart: true } ? ""
            : graphics.AntiAliasing ? "Smooth edges come with the next start; the rest applies now"
            : "Smooth edges stay until the next start; the rest applies now";
    }

    // ---- Adverts and web pages -----------------------------------------------------------------

    /// <summary>Nothing is credited for watching.</summary>
    public void WatchAddsBtn() => AdsManager.For(Engine).ShowRewardBasedVideo();

    public void PrivacyPolicy() => WebOpener.Open(Log, webOpener, privacyPolicyUrl);

    public void MoreGamesBtn() => WebOpener.Open(Log, webOpener, moreGamesUrl);

    public void RateBtn() => WebOpener.Open(Log, webOpener, rateUrl);
}
