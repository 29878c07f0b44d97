/*
 * Runs the GamePlay scene in a headless engine, so a test can press controls, step time and read
 * the outcome. The constructor sets the level, car, control scheme and preset first and starts the
 * scene last, because the scene takes up these choices as it starts. The game's static state is
 * reached inside Engine.Enter, which ties it to this fixture's engine. Time moves only when a test
 * calls Frames or Seconds.
 */
using Korvex.Ads;
using Korvex.Drive.Ads;
using Korvex.Drive.Content;
using Korvex.Drive.Game;
using Korvex.Media.Input;
using Korvex.Physics;
using Korvex.Runtime;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Scene;
using Korvex.Runtime.Settings;
using Korvex.Vehicles;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Tests.Game;

/// <summary>The game's "GamePlay" scene in a quiet headless engine, started on a chosen level and car.</summary>
internal sealed class LevelFixture : IDisposable
{
    public LevelFixture(int level = 0, int car = 0, float frameTime = 1f / 60, string? gameModes = null, SettingsStore? settings = null, int seed = 1, Action? preset = null)
    {
        FrameTime = frameTime;
        var log = new Logger { WriteToStandardError = false };
        Engine = new Engine(new EngineOptions { Log = log, Settings = settings, Seed = seed });
        // Capture begins before the systems are installed, so messages from set-up and scene start
        // are in the log too.
        Log = Engine.Log.Capture();
        GameSystems.Install(Engine);
        // Adverts load at once and always fill, so every request can be seen being answered.
        Ads = Engine.AddSystem(new AdService(new AdServiceOptions { LoadSeconds = 0f, FillRate = 1f }));
        GameContent.Register(Engine);
        using (Engine.Enter())
        {
            AdsManager.Instance.InitializeAds();
            GUIScript.LevelNo = level;
            store.CarNo = car;
            if (gameModes is not null) Engine.Settings.WriteString(StoredKeys.GameModes, gameModes);
            // The preset runs after the scheme is written, so it can override it, and still before
            // the scene starts.
            preset?.Invoke();
        }
        Engine.Start(SceneNames.GamePlay);
    }

    public float FrameTime { get; }
    public AdService Ads { get; }
    public Engine Engine { get; }
    public LogCapture Log { get; }

    public InputSystem Input => Engine.GetSystem<InputSystem>()!;

    public GameControls Controls
    {
        // Read afresh on each call, so after a restart this gives the new scene's controller.
        get { using (Engine.Enter()) return GameControls.instance!; }
    }

    public SceneNode Car => Controls.Cars[CarNo];

    public int CarNo
    {
        get { using (Engine.Enter()) return store.CarNo; }
    }

    public KitCar KitCar => Car.Get<KitCar>()!;

    public Body Body => Car.Get<Body>()!;

    public SceneNode Panel(int i) => Controls.panels[i];

    public SceneNode? Find(string name) => Engine.Find(name);

    /// <summary>Calls a button handler as the UI would, inside the engine.</summary>
    public void Call(Action handler)
    {
        using (Engine.Enter()) handler();
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Engine.RunFrame(FrameTime);
    }

    /// <summary>
    /// Rounds to whole frames: 0.3 s at 144 fps is 43.2, so 43 frames run.
    /// </summary>
    public void Seconds(float seconds) => Frames((int)float.Round(seconds / FrameTime));

    public void Dispose()
    {
        // The capture is closed before the engine whose log it listens to.
        Log.Dispose();
        Engine.Dispose();
    }
}
