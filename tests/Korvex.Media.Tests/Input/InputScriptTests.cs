/*
 * Pins down the text format of input scripts and how a running game replays one. Most tests call
 * InputScript.TryParse directly and compare the events or the error it hands back. The wait test
 * plays its script through a TestGame instead, because the hold ends when a line reaches that
 * game's log. Another test ties the input option's help to the members of InputEventKind, so the
 * format, the enum and the help have to change together.
 */
using System.Numerics;
using Korvex.Media.Input;

namespace Korvex.Media.Tests.Input;

public class InputScriptTests
{
    /// <summary>
    /// The known axis names handed to the parser; a name outside this list is reported as unknown.
    /// "Mouse X" holds a space, so an axis name can run over more than one word before its value.
    /// </summary>
    private static readonly string[] Axes = { "Horizontal", "Vertical", "Jump", "Mouse X", "Mouse Y" };

    [Fact]
    public void Parses_every_event_kind_skipping_comments_and_blank_lines_in_frame_order()
    {
        // The lines stand in frame order 3, 1, 3, 2, 2, 4 to prove the sort. Events of one frame
        // must keep their text order: axis before click in frame 2, down before up in frame 3. The
        // text also mixes line endings, writes a key in lower case and puts two spaces in "Mouse
        // X", which must still match the axis with one.
        var text = "# replay\n\n3 down Space   # jump\n1 pointer 10.5 20\n3 up space\n2 axis Horizontal -0.25\r\n2 click 640 360\n4 axis Mouse  X 2.5\n";
        Assert.True(InputScript.TryParse(text, Axes, out var script, out var error), error);
        Assert.Equal(new[]
        {
            new InputEvent(1, InputEventKind.Pointer, Position: new Vector2(10.5f, 20f)),
            new InputEvent(2, InputEventKind.Axis, Axis: "Horizontal", Value: -0.25f),
            new InputEvent(2, InputEventKind.Click, Position: new Vector2(640, 360)),
            new InputEvent(3, InputEventKind.Down, Key.Space),
            new InputEvent(3, InputEventKind.Up, Key.Space),
            new InputEvent(4, InputEventKind.Axis, Axis: "Mouse X", Value: 2.5f),
        }, script.Events);
    }

    [Fact]
    public void A_text_event_types_the_rest_of_its_line_inner_spaces_kept()
    {
        // The spaces before the # go with the comment, while the double space inside the name
        // stays. "textual" begins with the event's own word, so cutting off more than the first
        // "text" would damage it.
        Assert.True(InputScript.TryParse("7 text Ada  Lovelace 2  # name\n8 text textual", Axes, out var script, out var error), error);
        Assert.Equal(new[]
        {
            new InputEvent(7, InputEventKind.Text, Text: "Ada  Lovelace 2"),
            new InputEvent(8, InputEventKind.Text, Text: "textual"),
        }, script.Events);
    }

    [Fact]
    public void A_wait_holds_the_script_until_the_log_has_its_line_and_later_events_come_as_many_frames_later()
    {
        // Frames 1 to 10 run with no matching log line, so the script stands still at its frame 3
        // and the W pressed in frame 2 stays held.
        using var game = new TestGame(script: "2 down W\n3 wait game heard at 127.0.0.1\n3 up W\n5 down Space\n");
        game.Frame(10);
        Assert.True(game.Input.IsHeld(Key.W), "W stays down while the script waits");
        Assert.False(game.Input.IsHeld(Key.Space));
        // The logged line goes on with ":7030" after the awaited text, so a wait must not ask for
        // the whole line to be equal.
        game.Log.Info("game heard at 127.0.0.1:7030");
        game.Frame();
        Assert.False(game.Input.IsHeld(Key.W), "the events of the wait's frame come in the frame after the line");
        game.Frame();
        Assert.False(game.Input.IsHeld(Key.Space));
        game.Frame();
        Assert.True(game.Input.IsHeld(Key.Space), "two frames after the wait's frame, as the script has it");
    }

    /// <summary>
    /// Several rows hold input that a plain library parse could let through: NaN is a valid float,
    /// 1e40 overflows to infinity, and Enum.TryParse takes numbers and comma lists such as "7" and
    /// "A,B".
    /// </summary>
    [Theory]
    [InlineData("1 wait", 1, "takes the text of a log line")]
    [InlineData("0 down W", 1, "frame must be a whole number from 1")]
    [InlineData("# ok\n-3 down W", 2, "frame must be a whole number")]
    [InlineData("x down W", 1, "frame must be")]
    [InlineData("5", 1, "an event")]
    [InlineData("1 down W\n2 press W", 2, "unknown event \"press\"")]
    [InlineData("1 down Wubble", 1, "unknown key \"Wubble\"")]
    [InlineData("1 down 7", 1, "unknown key \"7\"")]
    [InlineData("1 down A,B", 1, "unknown key")]
    [InlineData("1 down", 1, "takes one key name")]
    [InlineData("1 up W W", 1, "takes one key name")]
    [InlineData("1 axis Steering 1", 1, "unknown axis \"Steering\"")]
    [InlineData("1 axis Vertical fast", 1, "a number or none")]
    [InlineData("1 axis Vertical NaN", 1, "a number or none")]
    [InlineData("1 axis Vertical", 1, "an axis name and a value")]
    [InlineData("1 text", 1, "takes the characters to type")]
    [InlineData("1 axis Mouse Z 1", 1, "unknown axis \"Mouse Z\"")]
    [InlineData("\n\n1 click 10", 3, "x and y")]
    [InlineData("1 pointer -1 5", 1, "0 or more")]
    [InlineData("1 pointer 1e40 5", 1, "0 or more")]
    public void Bad_lines_are_reported_with_their_line_number(string text, int line, string message)
    {
        Assert.False(InputScript.TryParse(text, Axes, out var script, out var error));
        Assert.StartsWith($"line {line}: ", error);
        Assert.Contains(message, error);
        Assert.Empty(script.Events);
    }

    [Fact]
    public void Missing_file_is_refused_with_its_name()
    {
        // A fresh Guid in the name keeps the path from matching a file left in the temp folder.
        var path = Path.Combine(Path.GetTempPath(), $"korvex-no-such-{Guid.NewGuid():N}.txt");
        Assert.False(InputScript.TryLoad(path, Axes, out _, out var error));
        Assert.Contains(path, error);
    }

    [Fact]
    public void Overlong_line_content_is_shortened_in_the_message()
    {
        Assert.False(InputScript.TryParse("1 down " + new string('Q', 5000), Axes, out _, out var error));
        Assert.True(error.Length < 300, error);
    }

    /// <summary>--help named six of the seven events ("wait" was missing): it names every one a script may hold.</summary>
    [Fact]
    public void The_input_option_help_names_every_event_a_script_takes()
    {
        // Single throws unless exactly one option is named "input". The word boundaries below stop
        // a short kind such as "up" from being found inside a longer word.
        string help = Korvex.Media.Hosting.WindowOptions.All.Single(o => o.Name == "input").Help;
        foreach (var kind in Enum.GetNames<InputEventKind>())
            Assert.Matches($@"\b{kind.ToLowerInvariant()}\b", help);
    }
}
