/*
 * Checks that display and sound choices survive a restart by running the menu several times over
 * one preferences file. Start builds a world with PlayerPreferences opened on that file before the
 * scene starts, and disposing of the world plays the part of quitting. A first run must therefore
 * be disposed of before the next one starts, which is why the earlier runs sit in their own using
 * blocks. The tests also cover when a window size is written and what happens to a file that
 * cannot be read.
 */
using Korvex.Drive.Game;
using Korvex.Media.Audio;
using Korvex.Media.Rendering;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Settings;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Tests.Game;

/// <summary>The player's display and sound choices, kept in their own file, through the menu and a restart.</summary>
public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// empty folder, shared by all the runs within it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("korvex-preferences-").FullName;

    private string FilePath => Path.Combine(_dir, PreferencesFile.FileName);

    /// <summary>
    /// Runs after the test method has ended and its worlds are disposed of, so a save made on their
    /// disposal still finds the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A fresh run of the menu with the preferences file, as the launcher builds it.</summary>
    private MenuWorld Start() => MenuScenes.Start(SceneNames.MainUI, w => w.Engine.AddSystem(PlayerPreferences.Open(FilePath, w.Engine.Log)));

    [Theory]
    [InlineData("Quality0", 0, 0)]
    [InlineData("Quality2", 4, 2)]
    public void Choices_made_in_the_menu_are_in_force_after_a_restart_and_the_page_shows_them(string quality, int level, int indicator)
    {
        using (var first = Start())
        {
            first.Click("SettingsBtn");
            first.Click(quality);
            first.Click("MusicBtn");
            // Master drops five tenths to 0.5 and effects drop eight to 0.2, while music stays at
            // 1. Three different values would reveal channels swapped in the file.
            for (int k = 0; k < 5; k++) first.Click("Volume0Down");
            for (int k = 0; k < 8; k++) first.Click("Volume2Down");
            GraphicsSettings.Of(first.Engine)!.Fullscreen = true;
            first.Frames(1);
        }
        using var again = Start();
        var graphics = GraphicsSettings.Of(again.Engine)!;
        var sound = again.Engine.GetSystem<AudioSystem>()!;
        var menu = again.Controller<GUIScript>();
        Assert.Equal((level, true), (graphics.QualityLevel, graphics.Fullscreen));
        Assert.Equal((true, 0.5f, 1f, 0.2f), (sound.Paused, sound.MasterVolume, sound.MusicVolume, sound.EffectsVolume));
        Assert.Equal(["50%", "100%", "20%"], menu.volumeLabels.Select(l => l.Text));
        Assert.Equal(Enumerable.Range(0, 3).Select(k => k == indicator), menu.Graphics.Select(g => g.Shown));
        Assert.Equal((false, false, true), (menu.music, menu.musicCheck!.Shown, menu.musicOff!.Shown));
        // What the first run wrote must be read back without complaint.
        Assert.Equal(0, again.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void The_time_of_day_chosen_on_the_settings_page_is_in_force_after_a_restart_and_the_button_names_it()
    {
        using (var first = Start())
        {
            first.Click("SettingsBtn");
            Assert.Equal("Day", first.Engine.Find("TimeOfDayBtn")!.Get<Korvex.Media.Ui.Button>()!.Text);
            // The button cycles: two clicks lead from Day to Night, and the click after the
            // restart wraps from Night to Day.
            first.Click("TimeOfDayBtn");
            first.Click("TimeOfDayBtn");
            Assert.Equal(TimeOfDay.Night, SceneLighting.Of(first.Engine)!.TimeOfDay);
            first.Frames(1);
        }
        // Matches the raw text, so the key, the lower-case value and the space after the colon all
        // count.
        Assert.Contains("\"timeOfDay\": \"night\"", File.ReadAllText(FilePath));
        using var again = Start();
        Assert.Equal(TimeOfDay.Night, SceneLighting.Of(again.Engine)!.TimeOfDay);
        again.Click("SettingsBtn");
        Assert.Equal("Night", again.Engine.Find("TimeOfDayBtn")!.Get<Korvex.Media.Ui.Button>()!.Text);
        again.Click("TimeOfDayBtn");
        Assert.Equal(TimeOfDay.Day, SceneLighting.Of(again.Engine)!.TimeOfDay);
    }

    [Fact]
    public void A_window_size_is_kept_once_it_has_held_and_the_last_one_at_the_end()
    {
        using (var first = Start())
        {
            var graphics = GraphicsSettings.Of(first.Engine)!;
            Assert.Equal((1280, 720), graphics.WindowSize); // wanted before a window opens
            graphics.WindowSize = (1000, 600);
            // Ten frames are about 0.17 seconds at 60 fps, which has to stay below the settle time
            // for the next check to mean anything.
            first.Frames(10);
            Assert.DoesNotContain("1000", File.Exists(FilePath) ? File.ReadAllText(FilePath) : ""); // a drag is not written frame by frame
            // The extra 0.1 seconds carries the run clearly past the settle time, despite the
            // rounding to whole frames.
            first.Run(PlayerPreferences.WindowSizeSettleSeconds + 0.1f);
            Assert.Contains("1000", File.ReadAllText(FilePath));
            // No frame runs after this change, so only the disposal of the world can save it.
            graphics.WindowSize = (900, 500);
        }
        using var again = Start();
        Assert.Equal((900, 500), GraphicsSettings.Of(again.Engine)!.WindowSize);
    }

    /// <summary>A run given its size on the command line once left that size as the next start's.</summary>
    [Fact]
    public void A_size_given_for_one_run_is_not_kept_but_a_size_dragged_to_from_it_is()
    {
        using (var first = Start())
        {
            var graphics = GraphicsSettings.Of(first.Engine)!;
            graphics.WindowSize = (1000, 600);
            first.Run(PlayerPreferences.WindowSizeSettleSeconds + 0.1f);
        }
        using (var once = Start())
        {
            // Marks 800 by 600 as belonging to this run. The window then takes that size and holds
            // it past the settle time, so only the mark keeps it out of the file.
            PlayerPreferences.Of(once.Engine)!.SizeForThisRun = (800, 600);
            GraphicsSettings.Of(once.Engine)!.WindowSize = (800, 600);
            once.Run(PlayerPreferences.WindowSizeSettleSeconds + 0.1f);
        }
        using (var dragged = Start())
        {
            var graphics = GraphicsSettings.Of(dragged.Engine)!;
            // Still the size from the first run, which proves that the marked one was not written.
            Assert.Equal((1000, 600), graphics.WindowSize);
            PlayerPreferences.Of(dragged.Engine)!.SizeForThisRun = (800, 600);
            // Differs from the marked size, so it counts as the player's own choice and is saved.
            graphics.WindowSize = (900, 500);
            dragged.Run(PlayerPreferences.WindowSizeSettleSeconds + 0.1f);
        }
        using var again = Start();
        Assert.Equal((900, 500), GraphicsSettings.Of(again.Engine)!.WindowSize);
    }

    /// <summary>
    /// The first content is not JSON at all; the second is valid JSON, but an array where an object
    /// is needed.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[3]")]
    public void A_bad_file_is_kept_aside_with_one_warning_and_the_menu_shows_the_defaults(string content)
    {
        File.WriteAllText(FilePath, content);
        using var world = Start();
        Assert.Equal(1, world.Log.Count(LogLevel.Warning));
        Assert.Contains("kept it as", world.Log.Entries.Single(e => e.Level == LogLevel.Warning).Message);
        // Assert.Single returns the one path it found, so this checks both that a single copy was
        // set aside and that its text is unchanged.
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, "*.corrupt-*"))));
        Assert.Equal(3, GraphicsSettings.Of(world.Engine)!.QualityLevel);
        var menu = world.Controller<GUIScript>();
        Assert.Equal([false, true, false], menu.Graphics.Select(g => g.Shown));
        Assert.True(menu.music);
    }
}
