/*
 * Puts odd things at the settings path, such as damaged JSON, a FIFO, a device link or a folder,
 * and checks what SettingsStore.Open salvages, how it warns and what becomes of the original. A
 * table maps case names to a maker and the expected outcome; the theory builds the case,
 * fingerprints the path, opens the store, writes once and compares fingerprints. The facts after
 * it pin down single behaviours, such as the warning text. Test instances have their own temporary
 * folder, but SettingsFileReader.FaultHook is static, so a test that sets it must clear it again
 * after the open.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Security.Cryptography;
using System.Text;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Settings;

namespace Korvex.Runtime.Tests.Robustness;

/// <summary>
/// Whatever stands at the settings path, the game starts, says so in at most one warning, keeps
/// every entry it can read and never writes over something it could not read.
/// </summary>
[Collection(nameof(SettingsStoreTests))]
[UnsupportedOSPlatform("windows")] // FIFOs, links to devices and mode bits are the point here
public sealed class SettingsFileKindsTests : IDisposable
{
    /// <summary>
    /// Has no bad entry, so it loads without a warning and gives 250 coins. The fault tests also
    /// use it as the exact content that must still be on disk afterwards.
    /// </summary>
    private const string Good = "{\"version\":1,\"ints\":{\"TotalCoins\":250,\"onecar\":1},\"strings\":{\"PlayerName\":\"Zoe\"}}";

    private readonly string _dir = Directory.CreateTempSubdirectory("korvex-settings-").FullName;
    private readonly Logger _log = new() { WriteToStandardError = false };

    private string FilePath => Path.Combine(_dir, "settings.json");

    public void Dispose()
    {
        // The hook is static and outlives this instance: left set by a test that failed half way,
        // it would make later opens in the process fail too.
        SettingsFileReader.FaultHook = null;
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Where the original ends up: read as it is, left untouched (not saved over), or moved aside.</summary>
    public enum Kept { InUse, Untouched, Aside }

    /// <summary>
    /// A privileged process reads a file whatever its mode bits say, so the "no read permission"
    /// case then expects 250 coins and no warning. This field must stay above Cases: static
    /// initializers run in textual order, and below it the table would see false.
    /// </summary>
    private static readonly bool ModeBitsBindUs = !Environment.IsPrivilegedProcess;

    // name → (make it at the path, coins readable afterwards, warns, where the original ends up)
    private static readonly Dictionary<string, (Action<string> Make, int Coins, bool Warns, Kept Kept)> Cases = new()
    {
        ["good"] = (p => File.WriteAllText(p, Good), 250, false, Kept.InUse),
        ["byte-order mark"] = (p => File.WriteAllBytes(p, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Good)]), 250, false, Kept.InUse),
        ["invalid UTF-8 in a value"] = (p => File.WriteAllBytes(p, Latin1Name()), 250, true, Kept.Aside),
        ["invalid UTF-8 in a key"] = (p => File.WriteAllBytes(p, [.. "{\"ints\":{\"TotalCoins\":250,\"Zo"u8, 0xEB, .. "\":1}}"u8]), 250, true, Kept.Aside),
        ["bad value among good"] = (p => File.WriteAllText(p, "{\"ints\":{\"TotalCoins\":250,\"lock\":\"three\",\"onecar\":1.5}}"), 250, true, Kept.Aside),
        ["nested objects and arrays"] = (p => File.WriteAllText(p, "{\"ints\":{\"lock\":{\"a\":[1,{}]},\"TotalCoins\":250,\"onecar\":[1]},\"strings\":{\"PlayerName\":[\"x\"]},\"ints2\":{\"deep\":[[{}]]}}"), 250, true, Kept.Aside),
        ["sections of the wrong kind"] = (p => File.WriteAllText(p, "{\"strings\":[1,2],\"ints\":{\"TotalCoins\":250}}"), 250, true, Kept.Aside),
        ["nesting deeper than the reader goes"] = (p => File.WriteAllText(p, "{\"ints\":{\"TotalCoins\":250},\"extra\":" + new string('[', 5000) + new string(']', 5000) + "}"), 250, true, Kept.Aside),
        ["duplicate keys"] = (p => File.WriteAllText(p, "{\"ints\":{\"TotalCoins\":1,\"TotalCoins\":250}}"), 250, false, Kept.InUse),
        ["very long strings"] = (p => File.WriteAllText(p, $"{{\"ints\":{{\"TotalCoins\":250,\"{new string('k', 100_000)}\":\"no\"}},\"strings\":{{\"PlayerName\":\"{new string('n', 600_000)}\"}}}}"), 250, true, Kept.Aside),
        ["truncated"] = (p => File.WriteAllText(p, "{\"version\":1,\"ints\":{\"TotalCoins\":250,\"lock\":12"), 250, true, Kept.Aside),
        ["empty"] = (p => File.WriteAllText(p, ""), 0, true, Kept.Aside),
        ["not an object"] = (p => File.WriteAllText(p, "[250]"), 0, true, Kept.Aside),
        ["binary"] = (p => File.WriteAllBytes(p, [0, 1, 0xFF, 0xFE, 0x7B]), 0, true, Kept.Aside),
        ["huge"] = (p => { using var f = File.Create(p); f.SetLength(3L << 30); }, 0, true, Kept.Aside),
        ["fifo"] = (p => Assert.Equal(0, mkfifo(p, 0b110_000_000)), 0, true, Kept.Aside),
        ["link to an endless device"] = (p => File.CreateSymbolicLink(p, "/dev/zero"), 0, true, Kept.Aside),
        ["folder"] = (p => Directory.CreateDirectory(Path.Combine(p, "inside")), 0, true, Kept.Aside),
        ["read fails"] = (p => { File.WriteAllText(p, Good); SettingsFileReader.FaultHook = _ => throw new IOException("Input/output error"); }, 0, true, Kept.Untouched),
        ["no read permission"] = (p => { File.WriteAllText(p, Good); File.SetUnixFileMode(p, UnixFileMode.None); },
            ModeBitsBindUs ? 0 : 250, ModeBitsBindUs, ModeBitsBindUs ? Kept.Untouched : Kept.InUse),
    };

    /// <summary>
    /// Passes just the names, which a test runner can serialise and list as separate cases; the
    /// delegates in the table could not be. The test looks up the rest by name.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Any_file_at_the_path_starts_the_game_and_keeps_what_could_be_read(string name)
    {
        var (make, coins, warns, kept) = Cases[name];
        make(FilePath);
        // Taken before the open, because the open may already move the original aside.
        var original = Fingerprint(FilePath);
        using var capture = _log.Capture();

        var store = OpenWithin(FilePath);
        // The fault covers the open alone. With reading working again, an untouched file below
        // proves that the store remembers the failure and does not depend on it lasting.
        SettingsFileReader.FaultHook = null;

        Assert.Equal(coins, store.ReadInt("TotalCoins"));
        // Compares the whole sequence of levels, so a second warning or a stray error fails as
        // well as a missing warning.
        Assert.Equal(warns ? [LogLevel.Warning] : [], capture.Entries.Select(e => e.Level));
        // The "very long strings" case has a bad entry under a key of 100,000 characters; a
        // warning that quoted it in full would break this limit.
        Assert.All(capture.Entries, e => Assert.True(e.Message.Length < 1000, $"a {e.Message.Length}-character line"));

        // This save is what could destroy the original, so the checks on the original come after
        // it. The value is looked for again after the reopen.
        store.WriteInt("lock", 3);
        var asides = Directory.GetFileSystemEntries(_dir, "settings.json.corrupt-*");
        switch (kept)
        {
            // The write above has replaced the content by now, so the fingerprint is not compared;
            // it is enough that nothing was moved aside.
            case Kept.InUse:
                Assert.Empty(asides);
                break;
            case Kept.Untouched:
                Assert.Empty(asides);
                Assert.Equal(original, Fingerprint(FilePath));
                break;
            case Kept.Aside:
                // Comparing fingerprints shows that the thing itself was moved: a link must still
                // be a link to the same target, and a folder must still hold its entry.
                Assert.Equal(original, Fingerprint(Assert.Single(asides)));
                break;
        }
        // An untouched file never received the write, so a reopen could not find "lock" there. In
        // the other cases the salvaged coins and the new value must both be on disk.
        if (kept != Kept.Untouched)
        {
            var reopened = SettingsStore.Open(FilePath, new Logger { WriteToStandardError = false });
            Assert.Equal((coins, 3), (reopened.ReadInt("TotalCoins"), reopened.ReadInt("lock")));
        }
    }

    [Fact]
    public void A_bad_entry_is_dropped_by_name_and_the_salvage_is_saved_at_once()
    {
        // The string under "ints" and the number under "strings" are the two bad entries, one in
        // each section. The leading U+FEFF is written as a UTF-8 byte-order mark, which must not
        // stop the salvage.
        File.WriteAllText(FilePath, "\uFEFF{\"ints\":{\"TotalCoins\":250,\"lock\":\"three\",\"onecar\":1},\"strings\":{\"GameModes\":7,\"PlayerName\":\"Zoe\"}}");
        using var capture = _log.Capture();

        SettingsStore.Open(FilePath, _log);
        // No write this run: the next start must still see the salvaged entries.
        var next = SettingsStore.Open(FilePath, new Logger { WriteToStandardError = false });

        var warning = Assert.Single(capture.Entries).Message;
        Assert.Contains("dropped 2 bad entries: \"lock\", \"GameModes\"", warning);
        Assert.Equal((250, 1, "Zoe"), (next.ReadInt("TotalCoins"), next.ReadInt("onecar"), next.ReadString("PlayerName")));
        Assert.False(next.Contains("lock") || next.Contains("GameModes"));
    }

    [Fact]
    public void A_name_saved_in_another_encoding_drops_only_that_name()
    {
        File.WriteAllBytes(FilePath, Latin1Name());

        var store = SettingsStore.Open(FilePath, _log);

        Assert.Equal(250, store.ReadInt("TotalCoins"));
        // A dropped string reads like an absent one, while "GameModes", which follows it in the
        // file, must still be read.
        Assert.Equal("", store.ReadString("PlayerName"));
        Assert.Equal("buttons", store.ReadString("GameModes"));
        Assert.Equal(1, _log.WarningCount);
    }

    [Fact]
    public void A_cut_number_is_not_read_short()
    {
        // The text ends straight after the digits, so 12 could be the start of 125 or 1200. The
        // entry is therefore dropped, whereas the comma after 250 proves that number complete.
        File.WriteAllText(FilePath, "{\"ints\":{\"TotalCoins\":250,\"lock\":12");

        var store = SettingsStore.Open(FilePath, _log);

        Assert.Equal(250, store.ReadInt("TotalCoins"));
        Assert.False(store.Contains("lock"));
    }

    [Fact]
    public void A_file_that_failed_to_read_is_never_saved_over_and_reads_back_later()
    {
        File.WriteAllText(FilePath, Good);
        SettingsFileReader.FaultHook = _ => throw new IOException("Input/output error");
        using var capture = _log.Capture();

        var store = SettingsStore.Open(FilePath, _log);
        SettingsFileReader.FaultHook = null;
        // After a failed read the store works in memory: the 5 can be read back from this store,
        // but the file keeps its 250, as the next open shows.
        store.WriteInt("TotalCoins", 5);

        Assert.Equal(5, store.ReadInt("TotalCoins"));
        Assert.Contains("left it untouched", Assert.Single(capture.Entries).Message);
        Assert.Equal(Good, File.ReadAllText(FilePath));
        Assert.Equal(250, SettingsStore.Open(FilePath, _log).ReadInt("TotalCoins"));
    }

    [Fact]
    public void A_save_too_large_to_read_back_is_refused_and_the_file_kept()
    {
        var store = SettingsStore.Open(FilePath, _log);
        store.WriteInt("TotalCoins", 250);
        using var capture = _log.Capture();

        // Each "n" takes one byte in UTF-8, so the name alone fills the limit and the JSON around
        // it goes past. Saving it would leave a file the reader refuses, and the coins saved
        // earlier would be lost with it.
        store.WriteString("PlayerName", new string('n', SettingsFileReader.MaxBytes));

        Assert.Equal(LogLevel.Error, Assert.Single(capture.Entries).Level);
        Assert.Equal(250, SettingsStore.Open(FilePath, _log).ReadInt("TotalCoins"));
    }

    /// <summary>
    /// In UTF-8, 0xEB starts a three-byte sequence, and the quote after it cannot continue one.
    /// That makes the name invalid while the text on both sides stays plain ASCII.
    /// </summary>
    private static byte[] Latin1Name() =>
        [.. "{\"ints\":{\"TotalCoins\":250},\"strings\":{\"PlayerName\":\"Zo"u8, 0xEB, .. "\",\"GameModes\":\"buttons\"}}"u8];

    /// <summary>Opens the store, failing instead of hanging the suite if opening blocks (a FIFO).</summary>
    private SettingsStore OpenWithin(string path)
    {
        // Opening a FIFO for reading blocks until a writer appears, so the open runs on another
        // thread and the wait has a limit. An exception from the open comes out of Wait wrapped in
        // an AggregateException.
        var open = Task.Run(() => SettingsStore.Open(path, _log));
        if (open.Wait(TimeSpan.FromSeconds(10))) return open.Result;
        using (new FileStream(path, FileMode.Open, FileAccess.Write)) { } // let the blocked open go
        Assert.Fail("opening the settings store blocked");
        return null!;
    }

    /// <summary>What stands at the path, without reading anything that could block or never end.</summary>
    private static string Fingerprint(string path)
    {
        // The order of the checks matters. A link is described by its target and not followed,
        // since /dev/zero never ends; a folder must be caught before Length, which throws for one.
        // A FIFO reports length 0, so it is never opened, and the 3 GiB file is described by its
        // size alone.
        var info = new FileInfo(path);
        if (info.LinkTarget is { } target) return $"link to {target}";
        if (Directory.Exists(path)) return "folder with " + string.Join(",", Directory.GetFileSystemEntries(path).Select(Path.GetFileName));
        if (info.Length is 0 or > SettingsFileReader.MaxBytes) return $"{info.Length} bytes";
        var mode = File.GetUnixFileMode(path);
        // The "no read permission" file has no mode bits set, so hashing needs the owner's read
        // bit for a moment. The finally block restores the old mode, or the store would meet a
        // readable file.
        File.SetUnixFileMode(path, mode | UnixFileMode.UserRead);
        try
        {
            return $"{info.Length} bytes, {Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)))}";
        }
        finally
        {
            File.SetUnixFileMode(path, mode);
        }
    }

    /// <summary>
    /// Returns 0 on success, which the "fifo" case asserts. The mode given there, 0b110_000_000, is
    /// octal 600: read and write for the owner.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPStr)] string path, uint mode);
}
