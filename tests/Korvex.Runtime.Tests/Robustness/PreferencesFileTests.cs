/*
 * Checks that preferences are read from and saved to a JSON file, and what happens when that file
 * is damaged, partly wrong or unreadable. Opening a PreferencesFile fills the preference objects
 * passed to it, and setting a value afterwards saves without a separate call. A second Choices
 * opened on the same path therefore plays the part of a restarted game. Each test has its own
 * temporary folder and logger, and warnings are counted to show what the user is told.
 */
using Korvex.Runtime.Logging;
using Korvex.Runtime.Settings;

namespace Korvex.Runtime.Tests.Robustness;

// Writes go through the atomic writer, whose fault hook the settings tests set.
[Collection(nameof(SettingsStoreTests))]
public sealed class PreferencesFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvex-preferences-").FullName;
    private readonly Logger _log = new() { WriteToStandardError = false };
    private readonly LogCapture _capture;

    public PreferencesFileTests() => _capture = _log.Capture();

    private string FilePath => Path.Combine(_dir, PreferencesFile.FileName);

    public void Dispose()
    {
        _capture.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private sealed class Choices
    {
        public readonly IntPreference Quality = new("quality", 3, 0, 5);
        public readonly BoolPreference Music = new("music", true);
        public readonly ChoicePreference Time = new("timeOfDay", "day", "day", "dusk", "night");
        public readonly TextListPreference Recent = new("recentServers", 3, 20);

        /// <summary>
        /// Binds this instance's four preferences to the file, so their Value properties show what
        /// was loaded once Open returns.
        /// </summary>
        public PreferencesFile Open(string path, Logger log) => PreferencesFile.Open(path, [Quality, Music, Time, Recent], log);
    }

    [Fact]
    public void Choices_survive_a_restart_and_a_missing_file_means_the_defaults_without_a_word()
    {
        var first = new Choices();
        first.Open(FilePath, _log);
        Assert.Equal((3, true, "day"), (first.Quality.Value, first.Music.Value, first.Time.Value));
        Assert.False(File.Exists(FilePath)); // nothing chosen, nothing written

        first.Quality.Value = 9; // brought into range
        first.Music.Value = false;
        first.Time.Value = "noon"; // not a choice: ignored
        first.Time.Value = "night";
        // The list keeps three entries, newest first and without repeats: a; b a; c b a; a c b;
        // then d a c, where b drops off the end.
        foreach (var a in new[] { "a", "b", "c", "a", "d" }) first.Recent.PutFirst(a);

        var again = new Choices();
        again.Open(FilePath, _log);
        Assert.Equal((5, false, "night"), (again.Quality.Value, again.Music.Value, again.Time.Value));
        Assert.Equal(["d", "a", "c"], again.Recent.Value);
        Assert.Equal(0, _log.WarningCount + _log.ErrorCount);
    }

    /// <summary>
    /// Empty text, JSON cut short, and two complete JSON values whose root is not an object.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"version\":1,\"quality\":")]
    [InlineData("[1,2]")]
    [InlineData("\"quality\"")]
    public void A_file_that_is_not_a_preferences_file_is_kept_aside_with_one_warning_and_the_defaults_apply(string content)
    {
        File.WriteAllText(FilePath, content);
        var choices = new Choices();
        choices.Open(FilePath, _log);
        Assert.Equal((3, true, "day"), (choices.Quality.Value, choices.Music.Value, choices.Time.Value));
        Assert.Equal(1, _log.WarningCount);
        var aside = Assert.Single(Directory.GetFiles(_dir, PreferencesFile.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        // The bad file was moved and not copied, so the path is free for the save below.
        Assert.False(File.Exists(FilePath));

        choices.Quality.Value = 1; // a fresh file from here on
        var again = new Choices();
        again.Open(FilePath, _log);
        Assert.Equal(1, again.Quality.Value);
        Assert.Equal(1, _log.WarningCount);
    }

    [Fact]
    public void A_bad_member_keeps_its_default_and_is_named_the_rest_is_read_and_another_build_s_members_survive_a_save()
    {
        // quality has the wrong type, timeOfDay is not one of the choices, and one number among
        // the recentServers drops the whole list. mirrors is unknown and version is 2, yet neither
        // adds a warning, so three are expected.
        File.WriteAllText(FilePath, """{"version":2,"quality":"high","music":false,"timeOfDay":"noon","recentServers":["x",3],"mirrors":{"left":true}}""");
        var choices = new Choices();
        choices.Open(FilePath, _log);
        Assert.Equal((3, false, "day"), (choices.Quality.Value, choices.Music.Value, choices.Time.Value));
        Assert.Empty(choices.Recent.Value);
        var warnings = _capture.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Equal(3, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("\"quality\""));
        Assert.Contains(warnings, w => w.Contains("\"timeOfDay\""));
        Assert.Contains(warnings, w => w.Contains("\"recentServers\""));
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));

        // This save must carry the unknown mirrors member over with its value as it was, while the
        // version is written as 1 and not the 2 that was read.
        choices.Quality.Value = 4;
        var text = File.ReadAllText(FilePath);
        Assert.Contains("\"mirrors\": {\"left\":true}", text.Replace("\r", ""));
        Assert.Contains("\"version\": 1", text);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_left_alone_and_not_written_over()
    {
        File.WriteAllText(FilePath, """{"quality":1}""");
        SettingsFileReader.FaultHook = _ => throw new IOException("Input/output error");
        var choices = new Choices();
        try
        {
            choices.Open(FilePath, _log);
        }
        finally
        {
            // The hook is static, so it is cleared even when Open throws; left set, it would break
            // reads in later tests.
            SettingsFileReader.FaultHook = null;
        }
        Assert.Equal(3, choices.Quality.Value);
        Assert.Equal(1, _log.WarningCount);
        // After a failed read the file's contents are unknown, so a save here would replace the
        // stored 1 with values based on defaults.
        choices.Quality.Value = 5;
        Assert.Equal("""{"quality":1}""", File.ReadAllText(FilePath));
    }
}
