/*
 * Checks when the loading screen lets the main menu open. StartUp builds a small engine whose
 * start scene holds just a bar and LoadingUi, with an empty menu scene that can be given a load
 * time. The tests then count frames until the scene name changes: both the bar and the load must
 * be ready. The last test runs the real game content instead.
 */
using Korvex.Drive.Content;
using Korvex.Drive.Game;
using Korvex.Media.Ui;
using Korvex.Runtime;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Scene;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Tests.Game;

public class LoadingScreenTests
{
    /// <summary>
    /// The scene builder runs during engine.Start and fills in the bar, so the bar may be returned
    /// only after that call. The caller disposes the engine.
    /// </summary>
    private static (Engine Engine, FilledImage Bar) StartUp(float startFill = 0f, float menuLoadSeconds = 0f)
    {
        var engine = new Engine(new EngineOptions { Log = new Logger { WriteToStandardError = false } });
        FilledImage? bar = null;
        engine.Scenes.Register(SceneNames.Startup, e =>
        {
            var screen = new SceneNode("LoadingUi");
            bar = screen.AddChild("Bar").Attach(new FilledImage { FillAmount = startFill });
            screen.Attach(new LoadingUi { loadingBar = bar });
            e.Add(screen);
        });
        engine.Scenes.Register(SceneNames.MainUI, _ => { }, menuLoadSeconds);
        engine.Start();
        return (engine, bar!);
    }

    /// <summary>
    /// Checking both frames pins the bar's pace: 90 steps leave it short of 0.9 and the 91st lets
    /// the menu open, which fits steps of about a hundredth.
    /// </summary>
    [Fact]
    public void An_empty_bar_allows_the_main_menu_on_the_91st_frame_not_the_90th()
    {
        var (engine, bar) = StartUp();
        using (engine)
        {
            for (int i = 0; i < 90; i++) engine.RunFrame(1f / 60);
            Assert.Equal(SceneNames.Startup, engine.SceneName);
            Assert.True((double)bar.FillAmount < 0.9, $"after 90 steps the bar is {bar.FillAmount:R}");
            engine.RunFrame(1f / 60);
            Assert.Equal(SceneNames.MainUI, engine.SceneName);
        }
    }

    /// <summary>
    /// Widened to double, 0.9f lies just under 0.9, so it takes the first step to carry the bar
    /// over the mark.
    /// </summary>
    [Fact]
    public void A_bar_that_starts_at_nine_tenths_allows_activation_on_the_first_step()
    {
        var (engine, _) = StartUp(startFill: 0.9f);
        using (engine)
        {
            engine.RunFrame(1f / 60);
            Assert.Equal(SceneNames.MainUI, engine.SceneName);
        }
    }

    /// <summary>
    /// A 3 s load takes about 180 frames. At frame 150 the bar is full but the load is not done, so
    /// the screen stays; by frame 190 the menu is open.
    /// </summary>
    [Fact]
    public void A_slow_load_keeps_the_screen_up_while_the_bar_fills_and_stays_full()
    {
        var (engine, bar) = StartUp(menuLoadSeconds: 3f);
        using (engine)
        {
            for (int i = 0; i < 150; i++) engine.RunFrame(1f / 60);
            Assert.Equal(SceneNames.Startup, engine.SceneName);
            Assert.Equal(1f, bar.FillAmount);
            for (int i = 0; i < 40; i++) engine.RunFrame(1f / 60);
            Assert.Equal(SceneNames.MainUI, engine.SceneName);
        }
    }

    /// <summary>
    /// The same 91 frames suffice with the clock scale at 0, so the bar must advance by frames and
    /// not by game time.
    /// </summary>
    [Fact]
    public void Loading_proceeds_while_game_time_is_stopped()
    {
        var (engine, _) = StartUp();
        using (engine)
        {
            engine.Clock.Scale = 0f;
            for (int i = 0; i < 91; i++) engine.RunFrame(1f / 60);
            Assert.Equal(SceneNames.MainUI, engine.SceneName);
        }
    }

    /// <summary>
    /// 200 frames leave ample room beyond the 91 the bar needs. Capture starts before the systems
    /// are installed, so a warning or error during registration fails the test too.
    /// </summary>
    [Fact]
    public void The_game_content_starts_on_the_loading_screen_and_reaches_the_main_menu()
    {
        using var engine = new Engine(new EngineOptions { Log = new Logger { WriteToStandardError = false } });
        using var log = engine.Log.Capture();
        GameSystems.Install(engine);
        GameContent.Register(engine);
        engine.Start();
        Assert.Equal(SceneNames.Startup, engine.SceneName);
        for (int i = 0; i < 200; i++) engine.RunFrame(1f / 60);
        Assert.Equal(SceneNames.MainUI, engine.SceneName);
        Assert.Contains(log.Entries, e => e.Message == "scene \"MainUI\" loaded");
        Assert.Equal(0, log.Count(LogLevel.Warning) + log.Count(LogLevel.Error));
    }
}
