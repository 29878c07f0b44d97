/*
 * Exercises the widgets through whole engine frames: pointer and key events go in, and clicks,
 * confirmed texts and screen rectangles come out. Most tests build their widgets in the TestGame
 * callback, subscribe once the constructor has returned, then step frames that line up with the
 * frame numbers in the script. Where press and release must be set apart by hand, a FakeDevice
 * replaces the script. The FilledImage tests need no game, as the fill amount is a plain property.
 */
using System.Numerics;
using Korvex.Media.Ui;
using Korvex.Runtime.Scene;

namespace Korvex.Media.Tests.Ui;

public class WidgetBehaviourTests
{
    // A 200×50 button whose top left is at (100, 100) in the 1280×720 reference layout.
    private static readonly UiRect ButtonRect = UiRect.At(UiRect.TopLeft, new Vector2(100f, 100f), new Vector2(200f, 50f));

    /// <summary>
    /// The left and top edges belong to the button and the right edge does not: x runs from 100 up
    /// to, but not including, 300. Two buttons side by side therefore never share a click.
    /// </summary>
    [Theory]
    [InlineData(150, 120, 1)]
    [InlineData(100, 100, 1)]   // top-left corner is inside
    [InlineData(300, 120, 0)]   // right edge is outside
    [InlineData(99, 120, 0)]
    [InlineData(500, 500, 0)]
    public void Click_counts_only_inside_the_button(int x, int y, int expected)
    {
        Button? button = null;
        using var game = new TestGame(e => button = e.Create("B").Attach(new Button { Rect = ButtonRect }), $"1 click {x} {y}");
        int clicks = 0;
        // The scene is already built when the constructor returns but no frame has run, so the
        // handler is in place before the click of frame 1.
        button!.Clicked += () => clicks++;
        game.Frame(3);
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void Press_inside_and_release_outside_is_no_click_and_release_inside_is_one()
    {
        // A script's click has one position, so a device is used here to press in one place and
        // let go in another.
        var device = new FakeDevice();
        Button? button = null;
        using var game = new TestGame(e => button = e.Create("B").Attach(new Button { Rect = ButtonRect }), device: device);
        int clicks = 0;
        button!.Clicked += () => clicks++;

        device.PointerPosition = new Vector2(150, 120);
        // The press and the release each get a frame of their own, because the button has to see
        // the pointer down before it can see it come up.
        device.PointerDown = true;
        game.Frame();
        Assert.True(button.IsPressed);
        device.PointerPosition = new Vector2(600, 600);
        device.PointerDown = false;
        game.Frame();
        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);

        device.PointerPosition = new Vector2(150, 120);
        device.PointerDown = true;
        game.Frame();
        device.PointerDown = false;
        game.Frame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Hidden_panel_hides_and_disables_its_children_until_shown_again()
    {
        Panel? panel = null;
        Button? button = null;
        using var game = new TestGame(e =>
        {
            var root = e.Create("Root");
            panel = root.Attach(new Panel());
            button = root.AddChild("B").Attach(new Button { Rect = ButtonRect });
        }, "2 click 150 120\n4 click 150 120");
        int clicks = 0;
        button!.Clicked += () => clicks++;
        // The panel is hidden before the first frame, so the click of frame 2 finds no button. The
        // click of frame 4 comes after it is shown again and must count.
        panel!.IsShown = false;
        game.Frame(2);
        Assert.Equal(0, clicks);
        Assert.DoesNotContain(button, game.Ui.Widgets);
        panel.IsShown = true;
        game.Frame(2);
        Assert.Equal(1, clicks);
        Assert.Contains(button, game.Ui.Widgets);
    }

    [Fact]
    public void Front_most_widget_takes_the_click_and_a_blocking_panel_shields_what_is_behind()
    {
        Button? back = null, front = null;
        Panel? cover = null;
        using var game = new TestGame(e =>
        {
            back = e.Create("Back").Attach(new Button { Rect = ButtonRect });
            front = e.Create("Front").Attach(new Button { Rect = ButtonRect });
            // Created last, so it lies in front of both buttons. It starts hidden to let the first
            // click through to the front button.
            cover = e.Create("Cover").Attach(new Panel { BlocksPointer = true });
            cover.IsShown = false;
        }, "1 click 150 120\n2 click 150 120");
        int backClicks = 0, frontClicks = 0;
        back!.Clicked += () => backClicks++;
        front!.Clicked += () => frontClicks++;
        game.Frame();
        Assert.Equal((0, 1), (backClicks, frontClicks));
        cover!.IsShown = true;
        game.Frame();
        // Unchanged counts show that the panel took the second click, although it has no handler
        // of its own.
        Assert.Equal((0, 1), (backClicks, frontClicks));
    }

    [Fact]
    public void Layout_scales_from_the_reference_resolution_with_the_window()
    {
        Button? button = null;
        Label? corner = null;
        using var game = new TestGame(e =>
        {
            var panel = e.Create("Panel").Attach(new Panel { Rect = UiRect.Inset(10f) });
            button = panel.Node.AddChild("B").Attach(new Button { Rect = ButtonRect });
            corner = e.Create("Corner").Attach(new Label { Rect = UiRect.At(UiRect.BottomRight, new Vector2(-20f, -20f), new Vector2(100f, 40f)) });
        }, "1 click 400 250");
        // Doubles the 1280×720 reference. The script's click at (400, 250) is in window pixels and
        // would miss the button at its unscaled place, which ends at x = 310 and y = 160.
        game.Ui.ScreenSize = new Vector2(2560, 1440);
        int clicks = 0;
        button!.Clicked += () => clicks++;
        game.Frame();
        // Twice the reference: the inset is 20 px and the button starts 200 px inside it.
        Assert.Equal(new Rect(220f, 220f, 400f, 100f), button.ScreenRect);
        // Offset and size double too: the right edge is at 2560 - 40 = 2520 and the left edge 200
        // px before it, at 2320.
        Assert.Equal(new Rect(2560f - 40f - 200f, 1440f - 40f - 80f, 200f, 80f), corner!.ScreenRect);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// NaN needs care of its own, since an ordinary clamp compares and lets it through; it has to
    /// come out as 0, while infinity goes to 1.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Fill_amount_is_clamped_to_0_to_1(float set, float expected)
    {
        var bar = new FilledImage { FillAmount = set };
        Assert.Equal(expected, bar.FillAmount);
    }

    [Fact]
    public void Loading_bar_steps_reach_nine_tenths_on_the_91st_add_and_stop_at_full()
    {
        var bar = new FilledImage();
        int steps = 0;
        // The cast compares in double, where even the float nearest to 0.9 is slightly below 0.9.
        // Together with the rounding of repeated adds of 0.01f, this makes it take 91 steps
        // instead of 90.
        while ((double)bar.FillAmount < 0.9) { bar.FillAmount += 0.01f; steps++; }
        Assert.Equal(91, steps);
        // Fifty more adds would carry the sum to about 1.4 if the setter did not stop it at 1.
        for (int i = 0; i < 50; i++) bar.FillAmount += 0.01f;
        Assert.Equal(1f, bar.FillAmount);
    }

    [Fact]
    public void Bound_handlers_receive_their_int_and_string_arguments()
    {
        Button? level = null, mode = null;
        using var game = new TestGame(e =>
        {
            level = e.Create("Level").Attach(new Button { Rect = ButtonRect });
            mode = e.Create("Mode").Attach(new Button { Rect = UiRect.At(UiRect.TopLeft, new Vector2(100f, 300f), new Vector2(200f, 50f)) });
        }, "1 click 150 120\n2 click 150 320");
        var got = new List<object>();
        // The value is given at binding time and handed to the handler on each click. The shared
        // list also shows that the clicks arrived in script order.
        level!.Bind(i => got.Add(i), 7);
        mode!.Bind(s => got.Add(s), "steering");
        game.Frame(2);
        Assert.Equal(new object[] { 7, "steering" }, got);
    }

    [Fact]
    public void Text_field_types_and_confirms_on_enter_then_on_losing_focus()
    {
        TextField? field = null;
        // The first part types a capital H under Shift, a plain i, and an x that Backspace
        // removes, so Enter confirms "Hi". The # notes inside the text are script comments, which
        // the parser drops.
        var script = """
            1 click 150 120     # focus the field
            2 down LeftShift
            3 down H
            3 up H
            4 up LeftShift
            5 down I
            6 down X
            7 down Backspace
            8 down Enter
            10 click 150 120    # focus again: all selected; Right keeps the text
            11 down Right
            11 up Right
            12 down Digit2
            13 click 900 600    # elsewhere: focus is lost
            """;
        using var game = new TestGame(e => field = e.Create("F").Attach(new TextField { Rect = ButtonRect, Placeholder = "name" }), script);
        var confirmed = new List<string>();
        field!.Confirmed += confirmed.Add;
        game.Frame();
        Assert.True(field.IsFocused);
        // Runs up to frame 8, where Enter confirms the text and also ends the focus.
        game.Frame(7);
        Assert.Equal(new[] { "Hi" }, confirmed);
        Assert.False(field.IsFocused);
        // Frames 9 to 13. Focusing selects the whole text, so without the Right key the 2 would
        // replace "Hi" instead of following it. The click elsewhere then confirms without Enter.
        game.Frame(5);
        Assert.Equal(new[] { "Hi", "Hi2" }, confirmed);
        Assert.Equal("Hi2", field.Text);
    }

    /// <summary>
    /// Typing replaces the selection, Backspace deletes all of it, and Left drops it but keeps the
    /// text, with the next letter added at the end.
    /// </summary>
    [Theory]
    [InlineData("3 down N\n3 up N\n4 down O", "no")]
    [InlineData("3 down Backspace\n3 up Backspace\n4 down O", "o")]
    [InlineData("3 down Left\n3 up Left\n4 down O", "Set a name!o")]
    public void A_prefilled_field_is_selected_on_focus_so_typing_replaces_it(string keys, string text)
    {
        TextField? field = null;
        using var game = new TestGame(e => field = e.Create("F").Attach(new TextField { Rect = ButtonRect, Text = "Set a name!" }), "2 click 150 120\n" + keys);
        // Stops right after the focusing click of frame 2, before the first key, to catch the
        // selection while it is still there.
        game.Frame(2);
        Assert.True(field!.IsAllSelected);
        game.Frame(3);
        Assert.Equal(text, field.Text);
        Assert.False(field.IsAllSelected);
    }

    [Fact]
    public void Text_field_going_away_confirms_and_typing_without_focus_changes_nothing()
    {
        TextField? field = null;
        // B, C and D fill the three places, so the E of frame 6 is dropped.
        using var game = new TestGame(e => field = e.Create("F").Attach(new TextField { Rect = ButtonRect, MaxLength = 3 }), "1 down A\n2 click 150 120\n3 down B\n4 down C\n5 down D\n6 down E");
        var confirmed = new List<string>();
        field!.Confirmed += confirmed.Add;
        game.Frame(6);
        Assert.Equal("bcd", field.Text); // the first A came before focus; the field holds at most 3
        // Hiding the node must confirm the text as losing focus does, or what was typed would be
        // lost. The check waits one frame for the UI to take notice.
        field.Node.Shown = false;
        game.Frame();
        Assert.Equal(new[] { "bcd" }, confirmed);
        Assert.Null(game.Ui.Focused);
    }

    /// <summary>
    /// Asks for its button anew in each frame and counts the frames in which the call returns true.
    /// </summary>
    private sealed class ImmediateUser : Component
    {
        public int Clicks;
        protected override void OnFrame()
        {
            if (Gui.Button(new Rect(10f, 10f, 100f, 40f), "Go")) Clicks++;
        }
    }

    [Fact]
    public void Immediate_button_reports_a_click_once_in_the_frame_it_happens()
    {
        ImmediateUser? user = null;
        // The button spans x from 10 to 110 and y from 10 to 50, so the first click hits it and
        // the second, at x = 500, misses.
        using var game = new TestGame(e => user = e.Create("U").Attach(new ImmediateUser()), "3 click 50 30\n5 click 500 30");
        game.Frame(2);
        Assert.Equal(0, user!.Clicks);
        game.Frame();
        Assert.Equal(1, user.Clicks);
        game.Frame(3);
        Assert.Equal(1, user.Clicks);
        // Six frames have each asked for the button, yet one entry remains: the list must not grow
        // from frame to frame.
        Assert.Single(game.Ui.ImmediateButtons);
    }
}
