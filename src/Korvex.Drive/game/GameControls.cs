using Korvex.Drive.Ads;
using Korvex.Media.Ui;
using Korvex.Runtime;
using Korvex.Runtime.Scene;
using Korvex.Runtime.Timing;
using Korvex.Vehicles;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Game;

/// <summary>
/// The level controller of the "GamePlay" scene: starts the chosen level with the chosen car and
/// control scheme, pauses, resumes, restarts, leaves, and pays out the result. Its no-argument
/// operations are bound to the level's buttons.
/// </summary>
internal sealed class GameControls : Component
{
    /// <summary>
    /// These strings are compared with the stored game mode, which GUIScript.SelectMode writes, so
    /// its buttons must pass exactly these spellings.
    /// </summary>
    public const string ButtonsMode = "buttons";
    public const string SteeringMode = "steering";
    public const string TiltMode = "accelator";
    public const int FailurePayoutMin = 1;
    public const int FailurePayoutEnd = 20;
    public const int CompletionPayout = 100;

    private static readonly PerEngine<GameControls?> Current = new();

    /// <summary>The current level's controller.</summary>
    public static GameControls? instance
    {
        get => Current.Value;
        set => Current.Value = value;
    }

    /// <summary>0: the "buttons" scheme's set; 1: a second set the steering schemes hide.</summary>
    public List<SceneNode> buttons = new();

    /// <summary>0 pause, 1 level complete, 2 level failed, 3 loading.</summary>
    public List<SceneNode> panels = new();

    public List<SceneNode> levels = new();

    /// <summary>Per level, why its file could not be read (null: it is good).</summary>
    public List<string?> levelErrors = new();
    public List<SceneNode> playerPosition = new();
    public List<SceneNode> Cars = new();
    public SceneNode? vehicleKit;

    /// <summary>The on-screen Pause: gone once the level is over, as it would do nothing there.</summary>
    public SceneNode? pauseButton;

    /// <summary>The key line (drive, view, pause): gone with Pause, as those keys do nothing over an end panel.</summary>
    public SceneNode? keyLine;
    public int load;
    public FilledImage? loadingBar;
    public Label? perLevelCoins;
    public Label? gameOverCoins;

    private bool _steeringPaused;

    protected override void OnCreated()
    {
        if (GUIScript.LevelNo < levelErrors.Count && levelErrors[GUIScript.LevelNo] is not null)
        {
            // Its error is in the log already; the player is told in the menu and picks another.
            Log.Warning($"level {GUIScript.LevelNo + 1} is refused: its file is bad");
            MenuNotice.Pending = $"Level {GUIScript.LevelNo + 1} cannot be played: its file is damaged. Choose another.";
            GUIScript.check = true;
            Engine.LoadScene(SceneNames.MainUI);
            return;
        }
        vehicleKit!.Shown = true;
        ApplyControlScheme(Engine.Settings.ReadString(StoredKeys.GameModes));
        instance = this;
        Clock.Scale = 1f;
        var car = Cars[store.CarNo];
        car.Shown = true;
        levels[GUIScript.LevelNo].Shown = true;
        var start = playerPosition[GUIScript.LevelNo];
        car.Position = start.Position;
        car.Rotation = start.Rotation;
        HideAllPanels();
        // Level and car are chosen scenes earlier; one line says which met here.
        Log.Info($"level {GUIScript.LevelNo + 1} starts with car {store.CarNo}");
    }

    protected override void OnFrame()
    {
        // Adds a fixed step per frame, whatever the frame time. LoadingRoutine holds the new scene
        // back until the fill reaches 0.9, which from an empty bar takes about 90 frames.
        if (load == 1 && loadingBar is not null) loadingBar.FillAmount += 0.01f;
    }

    public void PauseBtn()
    {
        // Over the complete, failed or loading panel the on-screen Pause would swap that panel for
        // the pause panel, and Resume would then drive on in a level already won or lost.
        if (panels[1].Shown || panels[2].Shown || panels[3].Shown) return;
        vehicleKit!.Shown = false;
        // The on-screen steering goes with the pedals (it stood over the pause panel steering nothing).
        if (buttons[0].Shown) _steeringPaused = true;
        buttons[0].Shown = false;
        Log.Info("paused");
        Clock.Scale = 0f;
        panels[0].Shown = true;
        panels[1].Shown = false;
        panels[2].Shown = false;
    }

    public void ResumeBtn()
    {
        vehicleKit!.Shown = true;
        if (_steeringPaused) buttons[0].Shown = true;
        _steeringPaused = false;
        Log.Info("resume");
        Clock.Scale = 1f;
        panels[0].Shown = false;
        panels[1].Shown = false;
        panels[2].Shown = false;
    }

    public void ReatartBtn()
    {
        vehicleKit!.Shown = true;
        Engine.LoadScene(SceneNames.GamePlay);
    }

    public void HomeBtn()
    {
        AdsManager.Instance.ShowInterstitial();
        load = 1;
        Log.Info("home");
        HideLevelButtons();
        HideAllPanels();
        panels[3].Shown = true;
        StartRoutine(splashLoading());
    }

    public void Next()
    {
        HideAllPanels();
        panels[3].Shown = true;
        load = 1;
        // Makes the main menu open on its first level page; Next leads there, not straight into
        // the following level.
        GUIScript.check = true;
        StartRoutine(splashLoading());
    }

    public void WatchAdsBtn() => AdsManager.Instance.ShowRewardBasedVideo();

    public void GameOver()
    {
        AdsManager.Instance.ShowInterstitial();
        int coins = Engine.Random.Range(FailurePayoutMin, FailurePayoutEnd);
        if (gameOverCoins is not null) gameOverCoins.Text = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var settings = Engine.Settings;
        StoredProgress.AddCoins(settings, Log, coins);
        EndDriving();
        panels[0].Shown = false;
        panels[1].Shown = false;
        panels[2].Shown = true;
    }

    public void GameComplete()
    {
        var settings = Engine.Settings;
        if (GUIScript.LevelNo >= StoredProgress.ReadLock(settings, Log)) settings.WriteInt(StoredKeys.Lock, GUIScript.LevelNo + 1);
        AdsManager.Instance.ShowInterstitial();
        if (perLevelCoins is not null) perLevelCoins.Text = "100";
        StoredProgress.AddCoins(settings, Log, CompletionPayout);
        EndDriving();
        panels[0].Shown = false;
        panels[1].Shown = true;
        panels[2].Shown = false;
    }

    // The level is over: the pedals, the on-screen steering, View, Pause and the key line go, so
    // nothing stands over the panel but the panel.
    private void EndDriving()
    {
        vehicleKit!.Shown = false;
        buttons[0].Shown = false;
        HideLevelButtons();
    }

    private void HideLevelButtons()
    {
        buttons[1].Shown = false;
        if (pauseButton is not null) pauseButton.Shown = false;
        if (keyLine is not null) keyLine.Shown = false;
    }

    /// <summary>
    /// Each known mode sets both steering flags, so nothing from an earlier scheme lingers in the
    /// shared kit settings. An unknown mode changes neither flags nor button sets.
    /// </summary>
    private void ApplyControlScheme(string mode)
    {
        var kit = KitSettings.Instance;
        switch (mode)
        {
            case ButtonsMode:
                buttons[0].Shown = true;
                kit.SteerWithWheel = false;
                kit.SteerByTilt = false;
                break;
            case SteeringMode:
                buttons[0].Shown = false;
                buttons[1].Shown = false;
                kit.SteerWithWheel = true;
                kit.SteerByTilt = false;
                break;
            case TiltMode:
                buttons[0].Shown = false;
                buttons[1].Shown = false;
                kit.SteerWithWheel = false;
                kit.SteerByTilt = true;
                break;
        }
    }

    private void HideAllPanels()
    {
        for (int i = 0; i < panels.Count; i++) panels[i].Shown = false;
    }

    private IEnumerable<Wait> splashLoading() => LoadingRoutine.Run(Engine, loadingBar, SceneNames.MainUI);
}
