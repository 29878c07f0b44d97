/*
 * Checks that changes to widgets reach their screen rectangles and the list of widgets within a
 * single frame. Each step makes a change, runs one frame and reads the result, so a change that
 * needed a second frame would fail. The first test changes rectangles, parents and visibility from
 * outside a frame, the second from a component in the middle of one.
 */
using System.Numerics;
using Korvex.Media.Ui;
using Korvex.Runtime.Scene;

namespace Korvex.Media.Tests.Ui;

/// <summary>Layout is kept only between changes, so every kind of change must reach the screen.</summary>
public class LayoutUpdateTests
{
    private static readonly UiRect Small = UiRect.At(UiRect.TopLeft, new Vector2(10f, 10f), new Vector2(100f, 50f));

    [Fact]
    public void Resizing_moving_to_another_panel_adding_and_removing_widgets_all_show_in_the_next_layout()
    {
        Panel? left = null, right = null;
        Label? label = null;
        using var game = new TestGame(e =>
        {
            left = e.Create("Left").Attach(new Panel { Rect = UiRect.At(UiRect.TopLeft, Vector2.Zero, new Vector2(400f, 400f)) });
            right = e.Create("Right").Attach(new Panel { Rect = UiRect.At(UiRect.TopLeft, new Vector2(600f, 0f), new Vector2(400f, 400f)) });
            label = left.Node.AddChild("Label").Attach(new Label { Rect = Small });
        });
        game.Frame();
        Assert.Equal(new Rect(10f, 10f, 100f, 50f), label!.ScreenRect);

        label.Rect = UiRect.At(UiRect.TopLeft, new Vector2(20f, 30f), new Vector2(100f, 50f));
        game.Frame();
        Assert.Equal(new Rect(20f, 30f, 100f, 50f), label.ScreenRect);

        label.Node.SetParent(right!.Node, keepWorldPose: false);
        game.Frame();
        // The label keeps its own offset and takes on that of its new panel: 600 + 20 across, 0 +
        // 30 down.
        Assert.Equal(new Rect(620f, 30f, 100f, 50f), label.ScreenRect);

        // Moving the panel's node under another root changes the ancestry of the label too.
        var holder = game.Engine.Create("Holder");
        holder.Attach(new Panel { Rect = UiRect.At(UiRect.TopLeft, new Vector2(0f, 100f), new Vector2(1000f, 500f)) });
        right.Node.SetParent(holder, keepWorldPose: false);
        game.Frame();
        // The holder's 100 is added down the chain although neither the label nor its direct
        // parent changed its rectangle.
        Assert.Equal(new Rect(620f, 130f, 100f, 50f), label.ScreenRect);

        var late = left!.Node.AddChild("Late").Attach(new Label { Rect = Small });
        game.Frame();
        Assert.Contains(late, game.Ui.Widgets);
        Assert.Equal(new Rect(10f, 10f, 100f, 50f), late.ScreenRect);

        late.Enabled = false;
        // Hiding the holder takes the right panel and the label below it out as well, while the
        // late label goes by its own switch, so the left panel alone remains.
        holder.Shown = false;
        game.Frame();
        Assert.Equal(new Widget[] { left }, game.Ui.Widgets);
    }

    [Fact]
    public void A_widget_shown_during_a_frame_is_laid_out_before_that_frame_is_drawn()
    {
        Label? label = null;
        using var game = new TestGame(e =>
        {
            label = e.Create("Label").Attach(new Label { Rect = Small });
            label.Node.Shown = false;
        });
        game.Frame();
        Assert.Empty(game.Ui.Widgets);
        // The target is shown from OnFrame, after the frame has begun, so a layout settled at the
        // start of the frame would miss it.
        game.Engine.Create("Shower").Attach(new ShowOnFrame { Target = label!.Node });
        game.Frame();
        Assert.Equal(new Widget[] { label }, game.Ui.Widgets);
        Assert.Equal(new Rect(10f, 10f, 100f, 50f), label.ScreenRect);
    }

    private sealed class ShowOnFrame : Component
    {
        /// <summary>
        /// Has to be set before the next frame runs, since OnFrame uses it without a null check.
        /// </summary>
        public SceneNode? Target;
        protected override void OnFrame() => Target!.Shown = true;
    }
}
