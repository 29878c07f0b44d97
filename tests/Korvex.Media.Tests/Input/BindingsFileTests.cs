/*
 * Checks that key bindings survive a restart through a file, and that a damaged file costs as
 * little as possible. Each Load builds a new input system with the same declared actions and
 * attaches it to the same path, so a second Load in a test plays the part of the next run.
 * Attaching reads the file, and later binding changes write it. Warnings and errors are read back
 * from a captured log. xUnit makes a new instance for each test case, so the folder and the log
 * are not shared between cases.
 */
using System.Runtime.InteropServices;
using Korvex.Media.Input;
using Korvex.Runtime.Logging;

namespace Korvex.Media.Tests.Input;

public sealed class BindingsFileTests : IDisposable
{
    private static readonly ActionBinding Horn = new("Horn") { Keys = [Key.G] };
    private static readonly ActionBinding Reset = new("Reset") { Keys = [Key.R], Gamepad = GamepadInput.ButtonEast };

    private readonly string _dir = Directory.CreateTempSubdirectory("bindings-").FullName;
    private readonly Logger _log = new() { WriteToStandardError = false };
    private readonly LogCapture _capture;

    /// <summary>
    /// Capturing starts before any input system is attached, so warnings raised while the file is
    /// read are caught too.
    /// </summary>
    public BindingsFileTests() => _capture = _log.Capture();

    private string FilePath => Path.Combine(_dir, BindingsFile.FileName);

    /// <summary>
    /// Actions are declared before the file is attached, because names in the file are checked
    /// against the declared ones: an undeclared action such as "Siren" gets a warning.
    /// </summary>
    private static InputSystem Input()
    {
        var input = new InputSystem();
        input.Action(Horn);
        input.Action(Reset);
        return input;
    }

    /// <summary>
    /// With text given, the file is overwritten first. With null the path is left as it is, whether
    /// that is a file saved earlier, nothing, a pipe or a folder.
    /// </summary>
    private InputSystem Load(string? text = null)
    {
        if (text is not null) File.WriteAllText(FilePath, text);
        var input = Input();
        BindingsFile.Attach(input, FilePath, _log);
        return input;
    }

    private string[] Warnings => _capture.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();

    [Fact]
    public void Changes_are_saved_as_made_and_read_back_by_the_next_run()
    {
        // Attaching with no file present must not create one; the first change does.
        var first = Load();
        Assert.False(File.Exists(FilePath));
        first.SetActionBinding(Horn with { Keys = [Key.T, Key.Digit5], Gamepad = GamepadInput.ButtonSouth });
        var steer = first.GetAxisBinding(InputSystem.Horizontal);
        // The empty list matters here: it must be read back as no negative keys, not taken as a
        // missing entry that falls back to the default keys.
        first.SetAxisBinding(steer with { PositiveKeys = [Key.L], NegativeKeys = [], GamepadNegative = GamepadInput.LeftTrigger });

        var second = Load();
        Assert.Equal([Key.T, Key.Digit5], second.Action("Horn").Binding.Keys);
        Assert.Equal(GamepadInput.ButtonSouth, second.Action("Horn").Binding.Gamepad);
        var read = second.GetAxisBinding(InputSystem.Horizontal);
        Assert.Equal([Key.L], read.PositiveKeys);
        Assert.Empty(read.NegativeKeys);
        Assert.Equal((GamepadInput.LeftStickX, GamepadInput.LeftTrigger), (read.GamepadPositive, read.GamepadNegative));
        // What the file does not hold (tuning, the pointer) stays as declared.
        Assert.Equal(steer.Sensitivity, read.Sensitivity);
        Assert.Equal(Reset, second.Action("Reset").Binding);
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// "[1, 2]" is valid JSON but not an object. The last case breaks off before its closing
    /// braces, and although its key T could be read, Horn keeps G: a file that fails to parse is
    /// dropped as a whole.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("  \n")]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("{\"actions\": {\"Horn\": {\"keys\": [\"T\"]}")]
    public void A_file_that_is_not_a_bindings_file_is_moved_aside_with_one_warning_and_defaults_apply(string text)
    {
        var input = Load(text);
        Assert.Equal(Horn, input.Action("Horn").Binding);
        Assert.Single(Warnings);
        Assert.Contains("default controls", Warnings[0]);
        Assert.False(File.Exists(FilePath));
        // The bad content is kept under a new name beside the old path, so a player's edits are
        // not lost.
        Assert.Single(Directory.GetFiles(_dir, BindingsFile.FileName + ".corrupt-*"));
        // The next change writes a good file in its place.
        input.SetActionBinding(Horn with { Keys = [Key.J] });
        Assert.Equal([Key.J], Load().Action("Horn").Binding.Keys);
    }

    [Fact]
    public void A_pipe_in_the_files_place_does_not_hang_the_start_and_is_moved_aside()
    {
        // Windows has no mkfifo, so the test passes there without checking anything.
        if (OperatingSystem.IsWindows()) return;
        // Opening a pipe to read blocks until some writer opens it, and none does here, so a plain
        // read of the path would never return. The mode lets the owner read and write.
        Assert.Equal(0, mkfifo(FilePath, 0b110_000_000));
        var input = Load();
        Assert.Equal(Horn, input.Action("Horn").Binding);
        Assert.Single(Warnings);
        Assert.False(File.Exists(FilePath));
    }

    /// <summary>
    /// Creates a named pipe and returns 0 on success, which the caller asserts so that a failed
    /// setup is not taken for a pass.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPStr)] string path, uint mode);

    [Fact]
    public void A_folder_in_the_files_place_is_moved_aside()
    {
        Directory.CreateDirectory(FilePath);
        Load();
        Assert.Single(Warnings);
        Assert.False(Directory.Exists(FilePath));
    }

    [Fact]
    public void An_unknown_key_keeps_that_entrys_default_and_is_named_once()
    {
        // Reset also lists the valid key T and a gamepad value, but one bad key makes the whole
        // entry keep its default. Q9 stands in two entries and still gives a single warning. The
        // axis entry is independent and applies.
        var input = Load("""
            {"actions": {"Horn": {"keys": ["Q9"]}, "Reset": {"keys": ["Q9", "T"], "gamepad": "None"}},
             "axes": {"Jump": {"positive": ["J"]}}}
            """);
        Assert.Equal(Horn, input.Action("Horn").Binding);
        Assert.Equal(Reset, input.Action("Reset").Binding);
        Assert.Equal([Key.J], input.GetAxisBinding(InputSystem.Jump).PositiveKeys);
        Assert.Single(Warnings);
        Assert.Contains("unknown key \"Q9\" in \"Horn\"", Warnings[0]);
        Assert.True(File.Exists(FilePath)); // one bad entry does not cost the file
    }

    /// <summary>
    /// Each case has one fault and shows how far it reaches. Of two entries with the same name the
    /// later wins, so Horn is Y. A fault inside Horn leaves it at G. An unknown name elsewhere does
    /// not stop Horn from becoming T, and the lower-case "t" is read as Key.T.
    /// </summary>
    [Theory]
    [InlineData("""{"actions": {"Horn": {"keys": ["T"]}, "Horn": {"keys": ["Y"]}}}""", "\"Horn\" appears twice", Key.Y)]
    [InlineData("""{"actions": {"Horn": {"keys": "T"}}}""", "not a list of keys", Key.G)]
    [InlineData("""{"actions": {"Horn": {"gamepad": "Joystick9"}}}""", "unknown gamepad control \"Joystick9\"", Key.G)]
    [InlineData("""{"actions": {"Horn": 5}}""", "not an object", Key.G)]
    [InlineData("""{"actions": {"Horn": {"keys": ["T"]}, "Siren": {"keys": ["S"]}}}""", "unknown action \"Siren\"", Key.T)]
    [InlineData("""{"axes": {"Throttle": {}}, "actions": {"Horn": {"keys": ["t"]}}}""", "unknown axis \"Throttle\"", Key.T)]
    public void Odd_entries_are_named_in_one_warning_and_the_rest_applies(string text, string named, Key horn)
    {
        var input = Load(text);
        Assert.Equal([horn], input.Action("Horn").Binding.Keys);
        Assert.Single(Warnings);
        Assert.Contains(named, Warnings[0]);
    }

    [Fact]
    public void Reset_to_defaults_is_saved_too()
    {
        var input = Load("""{"actions": {"Horn": {"keys": ["T"]}}, "axes": {"Vertical": {"positive": ["I"]}}}""");
        input.ResetBindings();
        var again = Load();
        Assert.Equal(Horn, again.Action("Horn").Binding);
        Assert.Equal([Key.Up, Key.W], again.GetAxisBinding(InputSystem.Vertical).PositiveKeys);
    }

    [Fact]
    public void A_failing_save_is_one_error_and_the_binding_still_applies()
    {
        // An ordinary file stands where the path needs a folder, so nothing can be written beneath
        // it.
        var blocked = Path.Combine(_dir, "file-not-folder");
        File.WriteAllText(blocked, "");
        var input = Input();
        BindingsFile.Attach(input, Path.Combine(blocked, BindingsFile.FileName), _log);
        input.SetActionBinding(Horn with { Keys = [Key.T] });
        input.SetActionBinding(Horn with { Keys = [Key.Y] });
        Assert.Equal([Key.Y], input.Action("Horn").Binding.Keys);
        // Two changes were made but one error is logged, so a fault that lasts does not repeat
        // itself in the log.
        Assert.Equal(1, _capture.Count(LogLevel.Error));
    }

    public void Dispose()
    {
        _capture.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
