/*
 * Checks that a key-value settings store keeps its data through restarts, interrupted writes,
 * damaged files and files of a newer format, and how the file's location is chosen. Writes reach
 * the disk without a separate save call, so reopening the same path shows what a restarted game
 * would read. AtomicFile.FaultHook is called with the stage a write has reached, and throwing from
 * it simulates a crash there. That hook is static, so the class runs in a collection without
 * parallel runs and Dispose clears it.
 */
using Korvex.Runtime.Logging;
using Korvex.Runtime.Settings;

namespace Korvex.Runtime.Tests.Robustness;

// The fault hook is process-wide: keep these tests out of parallel runs.
[Collection(nameof(SettingsStoreTests))]
[CollectionDefinition(nameof(SettingsStoreTests), DisableParallelization = true)]
public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvex-settings-").FullName;
    private readonly Logger _log = new() { WriteToStandardError = false };

    private string FilePath => Path.Combine(_dir, "settings.json");

    public void Dispose()
    {
        // Cleared here as well, in case a test fails before it reaches its own reset.
        AtomicFile.FaultHook = null;
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Absent_keys_read_as_zero_and_empty_and_values_survive_a_restart()
    {
        var store = SettingsStore.Open(FilePath, _log);
        Assert.Equal(0, store.ReadInt("TotalCoins"));
        Assert.Equal("", store.ReadString("PlayerName"));
        Assert.False(store.Contains("TotalCoins"));

        store.WriteInt("TotalCoins", 250);
        store.WriteString("PlayerName", "Zoë \"quick\" \u2603");
        // A negative value, and a key that is also a C# keyword, must come back unchanged.
        store.WriteInt("lock", -3);

        var reopened = SettingsStore.Open(FilePath, _log);
        Assert.Equal(250, reopened.ReadInt("TotalCoins"));
        Assert.Equal(-3, reopened.ReadInt("lock"));
        Assert.Equal("Zoë \"quick\" \u2603", reopened.ReadString("PlayerName"));
        Assert.True(reopened.Contains("PlayerName"));
        Assert.Equal(0, _log.WarningCount + _log.ErrorCount);
    }

    [Theory]
    [InlineData(AtomicFile.WriteStage.TempCreated, false)]
    [InlineData(AtomicFile.WriteStage.HalfWritten, false)]
    [InlineData(AtomicFile.WriteStage.Flushed, false)]
    [InlineData(AtomicFile.WriteStage.Renamed, true)]
    public void A_write_interrupted_at_any_stage_leaves_the_old_or_the_new_value(AtomicFile.WriteStage stage, bool newValueLands)
    {
        // Written before the hook is set, so 100 is safely the old value when the second write is
        // interrupted.
        SettingsStore.Open(FilePath, _log).WriteInt("TotalCoins", 100);

        // A crash leaves the temporary file behind: simulate it by keeping a copy before the hook throws.
        AtomicFile.FaultHook = s =>
        {
            if (s != stage) return;
            // GetFiles returns a finished array, so the copies made in the loop are not visited
            // themselves. Their names still match settings.json.tmp-*, which lets the check after
            // reopening show that leftovers are removed.
            foreach (var tmp in Directory.GetFiles(_dir, "settings.json.tmp-*")) File.Copy(tmp, tmp + "-crash", overwrite: true);
            throw new IOException("simulated crash");
        };
        var store = SettingsStore.Open(FilePath, _log);
        // The simulated crash must not escape from WriteInt; an exception here would fail the
        // test.
        store.WriteInt("TotalCoins", 200);
        AtomicFile.FaultHook = null;

        var after = SettingsStore.Open(FilePath, new Logger { WriteToStandardError = false });
        // Only at the Renamed stage is the new file already in place, so 200 is read there and 100
        // after the three earlier stages.
        Assert.Equal(newValueLands ? 200 : 100, after.ReadInt("TotalCoins"));
        Assert.Empty(Directory.GetFiles(_dir, "settings.json.tmp-*"));
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
    }

    /// <summary>
    /// Besides broken JSON and a wrong root, a single bad entry condemns the file: text or
    /// 99999999999, beyond the int limit of 2147483647, under ints, or a number under strings.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"ints\":{\"TotalCoins\":")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":{\"TotalCoins\":\"many\"}}")]
    [InlineData("{\"ints\":{\"TotalCoins\":99999999999}}")]
    [InlineData("{\"strings\":{\"PlayerName\":7}}")]
    public void A_corrupt_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(FilePath, content);
        using var capture = _log.Capture();

        var store = SettingsStore.Open(FilePath, _log);

        Assert.Equal(0, store.ReadInt("TotalCoins"));
        Assert.False(store.Contains("PlayerName"));
        // Single also proves that nothing else was logged.
        var warning = Assert.Single(capture.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("corrupt", warning.Message);
        var aside = Assert.Single(Directory.GetFiles(_dir, "settings.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));

        store.WriteInt("TotalCoins", 5);
        Assert.Equal(5, SettingsStore.Open(FilePath, _log).ReadInt("TotalCoins"));
    }

    [Fact]
    public void A_file_a_newer_game_wrote_is_kept_aside_whole_and_said_so_and_the_entries_this_game_reads_go_on()
    {
        // Has a higher version and a garage member beside the ints and strings the store reads.
        // The whole text must survive in the file kept aside.
        const string Newer = "{\"version\":2,\"ints\":{\"TotalCoins\":300},\"strings\":{\"PlayerName\":\"Ada\"},\"garage\":{\"paint\":[1,2]}}";
        File.WriteAllText(FilePath, Newer);
        using var capture = _log.Capture();

        var store = SettingsStore.Open(FilePath, _log);

        Assert.Equal(300, store.ReadInt("TotalCoins"));
        Assert.Equal("Ada", store.ReadString("PlayerName"));
        var warning = Assert.Single(capture.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("written by a newer version of the game (format 2; this one reads 1)", warning.Message);
        var aside = Assert.Single(Directory.GetFiles(_dir, "settings.json.newer-*"));
        Assert.Equal(Newer, File.ReadAllText(aside));
        // No value has been written through the store yet, so Open itself must have put the
        // version 1 file in place.
        Assert.Contains("\"version\": 1", File.ReadAllText(FilePath));

        // A file of this game's own version, or one naming none, opens without a word.
        File.WriteAllText(FilePath, "{\"version\":1,\"ints\":{\"lock\":2}}");
        Assert.Equal(2, SettingsStore.Open(FilePath, _log).ReadInt("lock"));
        File.WriteAllText(FilePath, "{\"ints\":{\"lock\":3}}");
        Assert.Equal(3, SettingsStore.Open(FilePath, _log).ReadInt("lock"));
        // The capture still holds only the first warning, so the two later opens logged nothing.
        Assert.Single(capture.Entries);
    }

    [Fact]
    public void A_save_that_cannot_reach_the_disk_is_logged_and_the_value_is_kept_in_memory()
    {
        // An ordinary file stands where the settings folder should be, so writing below it fails
        // whatever rights the user running the tests has.
        var blocked = Path.Combine(_dir, "file-not-folder");
        File.WriteAllText(blocked, "x");
        var store = SettingsStore.Open(Path.Combine(blocked, "settings.json"), _log);
        // Starts after Open, so the one expected entry comes from the failed write.
        using var capture = _log.Capture();

        store.WriteInt("TotalCoins", 7);

        Assert.Equal(7, store.ReadInt("TotalCoins"));
        Assert.Equal(LogLevel.Error, Assert.Single(capture.Entries).Level);
    }

    [Fact]
    public void Location_prefers_the_command_line_then_the_environment_then_the_config_folder()
    {
        Assert.Equal("/tmp/a.json", SettingsLocation.Resolve("/tmp/a.json", "korvex-drive"));
        // Environment variables belong to the whole process, so the earlier value is kept and put
        // back in the finally block.
        var old = Environment.GetEnvironmentVariable(SettingsLocation.EnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(SettingsLocation.EnvironmentVariable, "/tmp/b.json");
            Assert.Equal("/tmp/b.json", SettingsLocation.Resolve(null, "korvex-drive"));
            Environment.SetEnvironmentVariable(SettingsLocation.EnvironmentVariable, null);
            // Setting null removed the variable, leaving the config folder. Only the end of the
            // path is compared, because the start depends on the machine and user.
            Assert.EndsWith(Path.Combine("korvex-drive", "settings.json"), SettingsLocation.Resolve(null, "korvex-drive"));
        }
        finally
        {
            Environment.SetEnvironmentVariable(SettingsLocation.EnvironmentVariable, old);
        }
    }
}
