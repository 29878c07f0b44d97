/*
 * Exercises the main menu scene without a window, through button clicks or direct calls on
 * GUIScript, and checks the pages shown, the stored settings, the sound and graphics state and the
 * scene loads. Each test owns a world, built by Menu or by MenuScenes.Start directly, and disposes
 * of it at the end. Whatever the menu should find on opening is set in the start callback, which
 * runs after the scenes are registered and before the engine starts. After that, Click works on
 * shown pages only, so tests must walk to a page before using its buttons.
 */
using Korvex.Drive.Game;
using Korvex.Media.Audio;
using Korvex.Media.Rendering;
using Korvex.Runtime.Logging;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Tests.Game;

public class MainMenuTests
{
    /// <summary>
    /// Seeds the stored values before the scene starts. A null lock leaves its key unwritten, which
    /// differs from storing 0, while coins are always written; fps only sets the length of a frame.
    /// </summary>
    private static MenuWorld Menu(int? locked = null, int coins = 0, bool check = false, float fps = 60f) => MenuScenes.Start(SceneNames.MainUI, w =>
    {
        if (locked is { } l) w.Engine.Settings.WriteInt(StoredKeys.Lock, l);
        w.Engine.Settings.WriteInt(StoredKeys.TotalCoins, coins);
        // Written on each call, false included, so the opening page depends on the argument and
        // not on what the static held before.
        GUIScript.check = check;
    }, fps);

    /// <summary>
    /// The open count is the lock held within 0 to 24, plus one, since levels count from 0: 3 opens
    /// levels 0 to 3, which is 4, and 99 opens all 25. A missing key counts as 0.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    [InlineData(24, 25)]
    [InlineData(99, 25)]
    public void Lock_overlays_are_removed_from_level_0_up_to_the_stored_lock_and_the_menu_still_finishes(int? locked, int open)
    {
        using var world = Menu(locked, coins: 345);
        var menu = world.Controller<GUIScript>();
        Assert.Equal(25, menu.locksButtons.Count);
        // TakeWhile stops at the first overlay still shown, so a gap among the open levels would
        // shorten the count. With the next check it proves one unbroken open run followed by
        // locked levels alone.
        Assert.Equal(open, menu.locksButtons.TakeWhile(l => !l.Shown).Count());
        Assert.All(menu.locksButtons.Skip(open), l => Assert.True(l.Shown));
        Assert.Equal(["345", "345", "345", "345"], new[] { menu.coins!.Text, menu.levelSelectionCoins!.Text, menu.levelSelectionCoins20!.Text, menu.levelSelectionCoins25!.Text });
        Assert.Equal([0], menu.ShownPages());
        Assert.True(menu.music);
        Assert.Equal([false, true, false], menu.Graphics.Select(g => g.Shown)); // quality 3, the default, has shadows: medium
    }

    [Fact]
    public void Negative_stored_coins_and_lock_show_0_coins_and_level_1_open_with_one_warning_each()
    {
        using var world = Menu(locked: -5, coins: -50);
        var menu = world.Controller<GUIScript>();
        // Exactly one hidden overlay at the front means that only level index 0 leads the list
        // open; a lock of -5 therefore acts as 0.
        Assert.Single(menu.locksButtons.TakeWhile(l => !l.Shown));
        Assert.Equal(["0", "0", "0", "0"], new[] { menu.coins!.Text, menu.levelSelectionCoins!.Text, menu.levelSelectionCoins20!.Text, menu.levelSelectionCoins25!.Text });
        var warnings = world.Log.Entries.Where(e => e.Level == Korvex.Runtime.Logging.LogLevel.Warning).Select(e => e.Message).ToList();
        // The exact count also catches repeats: the balance fills four labels, yet may warn only
        // once.
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("\"TotalCoins\" is -50"));
        Assert.Contains(warnings, w => w.Contains("\"lock\" is -5"));
    }

    [Fact]
    public void Once_check_is_set_the_menu_opens_on_the_first_level_page()
    {
        using var world = Menu(check: true);
        Assert.Equal([0, 2], world.Controller<GUIScript>().ShownPages()); // page 0 keeps its scene state under it
        world.Click("Level1");
        // The loading page replaces both shown pages, including page 0, which the check flag had
        // left under the level page.
        Assert.Equal([1], world.Controller<GUIScript>().ShownPages());
    }

    [Fact]
    public void Every_page_handler_is_bound_to_a_button_that_shows_its_page()
    {
        using var world = Menu();
        var menu = world.Controller<GUIScript>();
        (string Button, int Page)[] walk =
        [
            ("PlayBtn", 2), ("Tab1", 5), ("Tab2", 6), ("Tab0", 2), ("BackBtn", 0),
            ("SettingsBtn", 3), ("LevelsBtn", 2), ("BackBtn", 0), ("ExitBtn", 4), ("ExitNoBtn", 0),
        ];
        // The order matters, because Click fails for a button that is not on a shown page. Each
        // step starts from the page the last one opened: Tab2, for instance, is clicked on page 5
        // and leads to page 6.
        foreach (var (button, page) in walk)
        {
            world.Click(button);
            Assert.Equal([page], menu.ShownPages());
        }
        // The walk ended on page 0 through ExitNoBtn, so the exit page has to be opened again
        // before its Yes button can be clicked.
        world.Click("ExitBtn");
        world.Click("ExitYesBtn");
        Assert.True(world.Engine.QuitRequested);
        Assert.Equal(0, world.Engine.ExitCode);
    }

    /// <summary>
    /// The second value is the exact string kept under GameModes, spelling included. The buttons
    /// are clicked straight from the opening page, with no step in between.
    /// </summary>
    [Theory]
    [InlineData("ButtonsModeBtn", "buttons")]
    [InlineData("SteeringModeBtn", "steering")]
    [InlineData("TiltModeBtn", "accelator")]
    public void The_mode_buttons_store_their_scheme_and_open_the_level_page(string button, string mode)
    {
        using var world = Menu();
        world.Click(button);
        Assert.Equal(mode, world.Engine.Settings.ReadString(StoredKeys.GameModes));
        Assert.Equal([2], world.Controller<GUIScript>().ShownPages());
    }

    [Theory]
    [InlineData(1, 0, new[] { true, false, false })]
    [InlineData(2, 2, new[] { false, true, false })]
    [InlineData(3, 4, new[] { false, false, true })]
    public void Graphics_buttons_set_quality_0_2_or_4_with_their_indicator(int button, int level, bool[] indicators)
    {
        using var world = Menu();
        world.Click("SettingsBtn");
        // The rows count buttons from 1 and the scene's nodes from 0, so button 3 is the node
        // "Quality2" and gives level 4.
        world.Click($"Quality{button - 1}");
        var menu = world.Controller<GUIScript>();
        Assert.Equal(level, GraphicsSettings.Of(world.Engine)!.QualityLevel);
        Assert.Equal(indicators, menu.Graphics.Select(g => g.Shown));
    }

    /// <summary>
    /// 0 and 4 lie just outside the accepted range of 1 to 3, and -1 stands for negatives.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(-1)]
    public void Other_graphics_arguments_change_nothing(int argument)
    {
        using var world = Menu();
        var menu = world.Controller<GUIScript>();
        // Moves the level off its default of 3 first. The medium indicator is lit for both 2 and
        // 3, so only the level check below can tell an ignored argument from a return to the
        // default.
        menu.GraphicsHandler(2);
        menu.GraphicsHandler(argument);
        Assert.Equal(2, GraphicsSettings.Of(world.Engine)!.QualityLevel);
        Assert.Equal([false, true, false], menu.Graphics.Select(g => g.Shown));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Music_shows_the_audio_pause_in_force_and_twice_returns_it(bool pausedBefore)
    {
        // The pause is set before the menu opens, so the menu has to take over the audio system's
        // state instead of imposing its own.
        using var world = MenuScenes.Start(SceneNames.MainUI, w => w.Engine.GetSystem<AudioSystem>()!.Paused = pausedBefore);
        var menu = world.Controller<GUIScript>();
        var audio = world.Engine.GetSystem<AudioSystem>()!;
        // Exactly one of "On" and "Off" stands beside the button, the one in force.
        Assert.Equal((!pausedBefore, !pausedBefore, pausedBefore), (menu.music, menu.musicCheck!.Shown, menu.musicOff!.Shown));
        world.Click("SettingsBtn");
        world.Click("MusicBtn");
        // The music flag is the opposite of the pause. Starting unpaused, one click gives paused
        // true, "On" hidden, "Off" shown and music false.
        Assert.Equal((!pausedBefore, pausedBefore, !pausedBefore, pausedBefore), (audio.Paused, menu.musicCheck.Shown, menu.musicOff.Shown, menu.music));
        world.Click("MusicBtn");
        Assert.Equal((pausedBefore, !pausedBefore, pausedBefore, !pausedBefore), (audio.Paused, menu.musicCheck.Shown, menu.musicOff.Shown, menu.music));
    }

    [Fact]
    public void The_volume_buttons_step_by_a_tenth_within_0_and_100_percent_and_show_it()
    {
        using var world = Menu();
        var menu = world.Controller<GUIScript>();
        var audio = world.Engine.GetSystem<AudioSystem>()!;
        world.Click("SettingsBtn");
        Assert.Equal(["100%", "100%", "100%"], menu.volumeLabels.Select(l => l.Text));
        world.Click("Volume1Up"); // already full
        // Twelve steps down from 100% would end at -20% without the lower limit.
        for (int k = 0; k < 12; k++) world.Click("Volume1Down");
        world.Click("Volume0Down");
        world.Click("Volume2Down");
        world.Click("Volume2Down");
        world.Click("Volume2Up");
        // Buttons 0, 1 and 2 drive master, music and effects in that order. Effects go 1, 0.9, 0.8
        // and back to 0.9, and the floats are compared exactly, so rounding error that built up
        // over the steps would fail here.
        Assert.Equal((0.9f, 0f, 0.9f), (audio.MasterVolume, audio.MusicVolume, audio.EffectsVolume));
        Assert.Equal(["90%", "0%", "90%"], menu.volumeLabels.Select(l => l.Text));
    }

    /// <summary>
    /// Six levels share three indicators, two each: the indicator is the level divided by 2,
    /// rounded down. The quality buttons set even levels only, but the default of 3 is odd, so the
    /// odd ones need covering too.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(5, 2)]
    public void The_quality_indicator_shows_the_level_in_force_when_the_menu_opens(int level, int indicator)
    {
        using var world = MenuScenes.Start(SceneNames.MainUI, w => GraphicsSettings.Of(w.Engine)!.QualityLevel = level);
        Assert.Equal(Enumerable.Range(0, 3).Select(k => k == indicator), world.Controller<GUIScript>().Graphics.Select(g => g.Shown));
    }

    [Fact]
    public void Smooth_edges_chosen_in_a_window_opened_without_them_are_said_to_wait_for_the_next_start()
    {
        // With smooth edges not in force, the note depends on the level chosen: the default 3
        // leaves it empty, "Quality2" (level 4) fills it and "Quality1" (level 2) clears it again.
        using var world = MenuScenes.Start(SceneNames.MainUI, w => GraphicsSettings.Of(w.Engine)!.SmoothEdgesInForce = false);
        var note = world.Controller<GUIScript>().qualityNote!;
        Assert.Equal("", note.Text);
        world.Click("SettingsBtn");
        world.Click("Quality2");
        Assert.Contains("next start", note.Text);
        world.Click("Quality1");
        Assert.Equal("", note.Text);
    }

    [Fact]
    public void The_menu_music_loops()
    {
        using var world = Menu();
        var music = world.Engine.Find("MenuMusic")!.Get<SoundSource>()!;
        Assert.True(music.IsPlaying);
        Assert.True(music.Loop);
        // Runs one second past the end of the clip, when a sound played once would have stopped.
        world.Run(music.Clip!.Length + 1f);
        Assert.True(music.IsPlaying);
    }

    /// <summary>
    /// The wait is counted in frames, not seconds: 91 frames last about 3 seconds at 30 fps but
    /// only 0.6 at 144, and the load must come on the same frame in each case.
    /// </summary>
    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void A_level_button_loads_the_level_behind_the_loading_page_on_the_91st_frame(float fps)
    {
        using var world = Menu(locked: 6, fps: fps);
        var menu = world.Controller<GUIScript>();
        world.Click("PlayBtn");
        world.Click("Level5");
        // Button names count levels from 1 and LevelNo from 0, so "Level5" selects 4.
        Assert.Equal(4, GUIScript.LevelNo);
        Assert.Equal(1, menu.load);
        Assert.Equal([1], menu.ShownPages());
        // Stopping at 90 frames and then running one more pins the load to the exact frame; a
        // single run of 91 would also accept an earlier one.
        world.Frames(90);
        Assert.Equal(SceneNames.MainUI, world.Engine.SceneName);
        world.Frames(1);
        Assert.Equal(SceneNames.GamePlay, world.Engine.SceneName);
    }

    [Fact]
    public void Choosing_a_level_pays_no_attention_to_the_lock_and_the_store_loads_without_an_interstitial()
    {
        using (var world = Menu())
        {
            // No lock is stored, so only level 0 is open, yet a direct call with 7 still loads.
            // The argument goes into LevelNo unchanged.
            world.Controller<GUIScript>().GamePlay(7);
            world.Frames(91);
            Assert.Equal((7, SceneNames.GamePlay), (GUIScript.LevelNo, world.Engine.SceneName));
        }
        using (var world = Menu())
        {
            world.Click("StoreBtn");
            world.Frames(91);
            Assert.Equal(SceneNames.Store, world.Engine.SceneName);
            Assert.Null(world.Ads.Showing);
        }
    }

    [Fact]
    public void A_web_page_runs_the_opener_with_one_line_and_a_missing_opener_gives_one_warning()
    {
        using var world = Menu();
        var menu = world.Controller<GUIScript>();
        // "true" is the Unix command that ignores its arguments and succeeds, so the opener runs
        // without starting a browser.
        menu.webOpener = "true";
        world.Click("PrivacyBtn");
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Info && e.Message.Contains(menu.privacyPolicyUrl));
        menu.webOpener = "/nonexistent/korvex-opener";
        world.Click("RateBtn");
        Assert.Single(world.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains(menu.rateUrl, world.Log.Entries.Single(e => e.Level == LogLevel.Warning).Message);
        // The opener is still missing, so this second attempt must add a second warning: one for
        // each click, not one for each run.
        world.Click("MoreGamesBtn");
        Assert.Equal(2, world.Log.Count(LogLevel.Warning));
    }
}
