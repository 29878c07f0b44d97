/*
 * Runs the game to its end through GameProcess.Run, with a 60 second limit, and judges it by exit
 * code, printed text and the files it leaves. Input scripts are temporary files whose lines start
 * with a frame number, followed by an event and its arguments, so a later step works only if the
 * earlier ones have already brought up the right screen. The driving test also reads a trace, one
 * JSON object per line, and compares its first and last entries.
 */
using System.Text.Json;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Tests.EndToEnd;

/// <summary>End-to-end: scripted input given to the built game on its command line (headless, so no display is needed).</summary>
[Trait("Category", "EndToEnd")]
public class LauncherInputTests
{
    // Centres of the menu's buttons in window pixels at the default 1280 × 720: the development
    // scenes are on the settings page; exit may first show an advert, closed after its countdown.
    private const string SettingsButton = "770 410", TestDriveButton = "530 490", ShowcaseButton = "740 490";
    private const string ExitButton = "770 476", CloseAdvertButton = "640 42", YesButton = "510 415";

    [Fact]
    public void A_bad_input_line_stops_the_run_before_it_starts_with_one_clear_line()
    {
        using var file = new TempFile("# ok\n1 down W\n2 jump Space\n");
        var (exit, _, err) = GameProcess.Run(null, TimeSpan.FromSeconds(60), "--headless", "--frames", "5", "--input", file.Path);
        Assert.NotEqual(0, exit);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("line 3", line);
        Assert.Contains("unknown event \"jump\"", line);
    }

    /// <summary>
    /// Clicks reach the test drive soon after frame 102, the throttle axis goes to full at 110 and
    /// steering joins at 250, which leaves 150 of the 400 frames for the turn to build up.
    /// </summary>
    [Fact]
    public void A_script_clicks_from_the_menu_into_the_test_drive_and_drives_the_car_round_to_the_right()
    {
        // The start-up screen hands over to the menu after about 92 frames.
        using var script = new TempFile($"100 click {SettingsButton}\n102 click {TestDriveButton}\n110 axis Vertical 1\n250 axis Horizontal 1\n");
        using var trace = new TempFile("");
        var (exit, _, err) = GameProcess.Run(null, TimeSpan.FromSeconds(60), "--headless", "--frames", "400", "--input", script.Path, "--trace", trace.Path);
        Assert.True(exit == 0, $"exit {exit}: {err}");
        Assert.Contains("scene \"TestDrive\" loaded", err);

        var lines = File.ReadAllLines(trace.Path);
        Assert.True(lines.Length > 200, $"{lines.Length} trace lines");
        using var first = JsonDocument.Parse(lines[0]);
        using var last = JsonDocument.Parse(lines[^1]);
        // This is the squared distance over the three axes, with no root taken, hence the
        // comparison with 20 squared. A move of (12, 0, 16) gives 144 + 256 = 400, exactly 20
        // units, and does not pass the strict test.
        float Distance() => Enumerable.Range(0, 3).Sum(i => float.Pow(Pos(last, i) - Pos(first, i), 2));
        Assert.True(Distance() > 20f * 20f, $"the car went from {lines[0]} to {lines[^1]}");
        Assert.True(last.RootElement.GetProperty("mph").GetSingle() > 10f, lines[^1]);
        // Steering right turns the heading towards +X, which the trace counts positive.
        Assert.True(last.RootElement.GetProperty("yaw").GetSingle() > 30f, lines[^1]);
        Assert.Equal(4, last.RootElement.GetProperty("slip").GetArrayLength());
    }

    /// <summary>
    /// Each visit goes through the settings page and returns with Escape, pressed and released one
    /// frame apart. The 190 frames between the exit click and the advert click let the countdown
    /// run out before the confirmation is answered.
    /// </summary>
    [Fact]
    public void The_menu_opens_each_scene_Escape_comes_back_and_Quit_ends_the_run()
    {
        using var script = new TempFile(
            $"100 click {SettingsButton}\n102 click {TestDriveButton}\n110 down Escape\n111 up Escape\n" +
            $"120 click {SettingsButton}\n122 click {ShowcaseButton}\n130 down Escape\n131 up Escape\n" +
            $"140 click {ExitButton}\n330 click {CloseAdvertButton}\n335 click {YesButton}\n");
        // The frame count is only a ceiling far beyond the script's last event at 335: the run is
        // meant to end by the menu's quit.
        var (exit, _, err) = GameProcess.Run(null, TimeSpan.FromSeconds(60), "--headless", "--frames", "100000", "--input", script.Path);
        Assert.True(exit == 0, $"exit {exit}: {err}");
        Assert.Equal($"[info] {GameVersion.Full}", err.Split('\n')[0].Trim());
        // Keeps the scene loads and the quit message in the order printed, so the exact comparison
        // below fails on a missing, repeated or extra scene as well as on a wrong order.
        var scenes = err.Split('\n').Where(l => l.Contains(" loaded") || l.Contains("quit")).Select(l => l.Trim()).ToArray();
        Assert.Equal(new[]
        {
            "[info] scene \"Startup\" loaded", "[info] scene \"MainUI\" loaded", "[info] scene \"TestDrive\" loaded",
            "[info] scene \"MainUI\" loaded", "[info] scene \"Showcase\" loaded", "[info] scene \"MainUI\" loaded",
            "[info] quit from the menu",
        }, scenes);
    }

    /// <summary>
    /// Exit code 2 marks a command line that is refused. The empty trace case expects 0, because
    /// the run itself completes and only reports that nothing was written.
    /// </summary>
    [Theory]
    [InlineData(2, "option --screenshot needs a window", "--headless", "--frames", "3", "--screenshot", "never.png")]
    [InlineData(2, "option --port needs --host, --server or --join", "--headless", "--frames", "3", "--port", "7001")]
    [InlineData(2, "scene FreeDrive is the network game: start it with --host or --join", "--headless", "--frames", "3", "--scene", "FreeDrive")]
    [InlineData(0, "is empty: only a driven car (test drive, town, level, or this peer's own in a network game) or the walker writes one", "--headless", "--frames", "3", "--trace", "{trace}")]
    [InlineData(2, "option --vehicle needs a whole number from 0 to 2, not \"7\"", "--headless", "--frames", "3", "--vehicle", "7")]
    [InlineData(2, "there is no scene named \"Nope\" (--help lists them)", "--headless", "--frames", "3", "--scene", "Nope")]
    [InlineData(0, "Korvex Drive 0.", "--version")]
    [InlineData(0, "Startup (the launch scene), MainUI, Store, GamePlay, Showcase, NetTest, TestDrive", "--help")]
    public void A_command_line_that_would_do_nothing_says_so(int expectedExit, string expectedText, params string[] args)
    {
        using var trace = new TempFile("");
        // Attribute arguments must be constants, so the {trace} placeholder is swapped for the
        // real temporary path here; other arguments pass through unchanged.
        var (exit, output, err) = GameProcess.Run(null, TimeSpan.FromSeconds(60), args.Select(a => a.Replace("{trace}", trace.Path)).ToArray());
        Assert.True(exit == expectedExit, $"exit {exit}: {err}");
        // The two streams are joined because the cases do not say which one carries their text.
        Assert.Contains(expectedText, output + err);
    }

    /// <summary>The release script runs this: the graphics library once printed two lines of its own beside ours.</summary>
    [Fact]
    public void Writing_the_icon_prints_one_line_and_the_picture()
    {
        using var folder = new TempFolder();
        var icon = folder.File("icon.png");
        var (exit, output, err) = GameProcess.Run(null, TimeSpan.FromSeconds(60), "--write-icon", icon);
        Assert.True(exit == 0, $"exit {exit}: {err}");
        // The whole of standard output must be this one line, so anything else printed there fails
        // the test; standard error is shown only when the exit code is wrong.
        Assert.Equal([$"icon written to {icon}"], output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.True(new FileInfo(icon).Length > 0);
    }

    /// <summary>
    /// Reads one coordinate of a trace entry, axis 0 to 2; an entry without "pos" throws and so
    /// fails the test.
    /// </summary>
    private static float Pos(JsonDocument line, int axis) => line.RootElement.GetProperty("pos")[axis].GetSingle();
}
