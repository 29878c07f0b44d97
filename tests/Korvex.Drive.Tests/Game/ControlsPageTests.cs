/*
 * Drives the key binding page as a player would, by clicking cells and feeding scripted key
 * presses, then compares the input system's bindings with the text in the cells. Most tests go
 * through OpenPage, ClickCell and Keys in that order, since a key press rebinds only while a cell
 * is listening. The last test leaves the menu out and checks on a simulated car that a rebound
 * action obeys its new key alone.
 */
using Korvex.Drive.Game;
using Korvex.Drive.Tests.Vehicle;
using Korvex.Drive.Vehicle;
using Korvex.Media.Input;
using Korvex.Media.Ui;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Tests.Game;

public class ControlsPageTests
{
    private static MenuWorld OpenPage()
    {
        var world = MenuScenes.Start(SceneNames.MainUI);
        world.Click("SettingsBtn");
        world.Click("ControlsBtn");
        return world;
    }

    private static InputSystem Input(MenuWorld world) => world.Engine.GetSystem<InputSystem>()!;

    /// <summary>Scripted keys from the next frame on ("K" goes down and up; "K+" only down), a frame apart, then runs them.</summary>
    private static void Keys(MenuWorld world, params string[] keys)
    {
        var input = Input(world);
        // Scripted frames must lie ahead of the current one. At frame 10, "Escape", "K" becomes
        // Escape down at 11 and up at 12, K down at 12 and up at 13; the four frames run below
        // reach 14, one past the last release.
        long next = input.Frame + 1;
        var lines = keys.Select((k, i) => k.EndsWith('+') ? $"{next + i} down {k[..^1]}" : $"{next + i} down {k}\n{next + i + 1} up {k}");
        Assert.True(InputScript.TryParse(string.Join('\n', lines), input.AxisNames, out var script, out var error), error);
        input.Script = script;
        world.Frames(keys.Length + 2);
    }

    private static string CellText(MenuWorld world, string row, int column)
    {
        var page = world.Controller<ControlsPage>();
        // Cells lie row after row in one list, so row 2, column 1 is at 2 * Columns + 1. A label
        // that matches no row gives -1 and a negative index, which throws.
        int r = page.rows.FindIndex(x => x.Label == row);
        return page.cells[r * ControlsPage.Columns + column]!.Text;
    }

    private static void ClickCell(MenuWorld world, string row, int column)
    {
        int r = world.Controller<ControlsPage>().rows.FindIndex(x => x.Label == row);
        world.Click($"Cell{r}_{column}");
    }

    [Fact]
    public void The_page_opens_from_settings_over_every_menu_page_and_back_returns_to_settings()
    {
        using var world = OpenPage();
        var menu = world.Controller<GUIScript>();
        // The controls page is not one of the menu's seven panels, so none of them counts as shown
        // while it is open.
        Assert.Empty(menu.ShownPages());
        Assert.Equal(7, menu.panels.Count);
        Assert.True(world.Engine.Find("ControlsPage")!.Shown);
        Assert.Equal(("R", "Right arrow", "Left stick X"), (CellText(world, "Reset car", 0), CellText(world, "Steer right", 0), CellText(world, "Steer right", 2)));
        world.Click("ControlsBackBtn");
        Assert.Equal([GUIScript.SettingsPage], menu.ShownPages());
        // Accepts either outcome of going back: the page's node is gone, or it is still there but
        // hidden.
        Assert.False(world.Engine.Find("ControlsPage")?.Shown ?? false);
    }

    [Theory]
    [InlineData("Reset car", 0, "T", "Reset")]
    [InlineData("Horn", 1, "Digit7", "Horn")]
    public void Clicking_a_key_cell_and_pressing_a_key_rebinds_the_action(string row, int column, string key, string action)
    {
        using var world = OpenPage();
        ClickCell(world, row, column);
        Assert.Equal(ControlsPage.ListeningText, CellText(world, row, column));
        Assert.Equal(ControlsPage.ListeningHint, world.Controller<ControlsPage>().hint!.Text);
        Keys(world, key);
        var keys = Input(world).Action(action).Binding.Keys;
        // The column of a key cell is also the index into the action's key list, so column 1 adds
        // or replaces the second key.
        Assert.Equal(Enum.Parse<Key>(key), keys[column]);
        Assert.Equal(ControlsPage.KeyText(Enum.Parse<Key>(key)), CellText(world, row, column));
        // -1 means that no cell is waiting for a key any more.
        Assert.Equal(-1, world.Controller<ControlsPage>().Listening);
    }

    [Fact]
    public void A_key_cell_of_an_axis_rebinds_that_direction_and_a_key_moves_off_the_other_cell()
    {
        using var world = OpenPage();
        ClickCell(world, "Accelerate", 0);
        // Accelerate has W as its second key. Pressing W in the first cell replaces the first key
        // and empties the second cell, which leaves W alone.
        Keys(world, "W"); // already the other key: it moves to this cell
        Assert.Equal([Key.W], Input(world).GetAxisBinding(InputSystem.Vertical).PositiveKeys);
        Assert.Equal(("W", ControlsPage.EmptyText), (CellText(world, "Accelerate", 0), CellText(world, "Accelerate", 1)));
        ClickCell(world, "Steer left", 1);
        // While a cell listens, Delete clears it instead of being bound, so only the left arrow
        // remains.
        Keys(world, "Delete");
        Assert.Equal([Key.Left], Input(world).GetAxisBinding(InputSystem.Horizontal).NegativeKeys);
    }

    [Fact]
    public void Escape_cancels_and_leaves_the_binding_as_it_was()
    {
        using var world = OpenPage();
        ClickCell(world, "Horn", 0);
        // K follows the Escape on purpose: had the cell gone on listening, K would have replaced
        // G.
        Keys(world, "Escape", "K");
        Assert.Equal([Key.G], Input(world).Action("Horn").Binding.Keys);
        Assert.Equal("G", CellText(world, "Horn", 0));
        Assert.Equal(ControlsPage.IdleHint, world.Controller<ControlsPage>().hint!.Text);
    }

    [Fact]
    public void A_key_on_a_gamepad_cell_is_ignored_and_listening_goes_on()
    {
        using var world = OpenPage();
        var before = CellText(world, "Horn", ControlsPage.PadColumn);
        ClickCell(world, "Horn", ControlsPage.PadColumn);
        Keys(world, "K");
        Assert.Equal(ControlsPage.ListeningText, CellText(world, "Horn", ControlsPage.PadColumn));
        Keys(world, "Escape");
        Assert.Equal(before, CellText(world, "Horn", ControlsPage.PadColumn));
    }

    [Fact]
    public void Reset_to_defaults_restores_every_binding()
    {
        using var world = OpenPage();
        // One action and one axis direction are changed, so the reset has to restore both kinds of
        // binding.
        ClickCell(world, "Reset car", 0);
        Keys(world, "T");
        ClickCell(world, "Steer right", 0);
        Keys(world, "L");
        world.Click("ResetControlsBtn");
        Assert.Equal([Key.R], Input(world).Action("Reset").Binding.Keys);
        Assert.Equal([Key.Right, Key.D], Input(world).GetAxisBinding(InputSystem.Horizontal).PositiveKeys);
        Assert.Equal(("R", "Right arrow"), (CellText(world, "Reset car", 0), CellText(world, "Steer right", 0)));
    }

    /// <summary>Resets counted as jumps of the car by more than half a metre in one frame (a reset lifts it by 1 m).</summary>
    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void A_rebound_reset_key_resets_the_car_once_per_press_and_the_old_key_no_longer_does(float fps)
    {
        using var f = new CarFixture(1f / fps);
        f.Car.Get<CarUserControl_Online>()!.Enabled = true;
        f.Input.SetActionBinding(DriveActions.Reset with { Keys = [Key.T] });
        long start = f.Input.Frame;
        var script = new System.Text.StringBuilder();
        for (int i = 0; i < 8; i++)
        {
            // Presses start at 0.2 s and come 1.3 s apart, converted to frames so that the timing
            // holds at each rate: at 60 fps the first falls on start + 13.
            long frame = start + 1 + (long)((0.2f + 1.3f * i) * fps);
            // The old key comes third and sixth (i = 2 and 5), between presses of the new one, so
            // a reset from it would raise the count above 6.
            string key = i % 3 == 2 ? "R" : "T"; // six presses of T, two of R
            script.Append($"{frame} down {key}\n{frame + 1} up {key}\n");
        }
        Assert.True(InputScript.TryParse(script.ToString(), f.Input.AxisNames, out var parsed, out var error), error);
        f.Input.Script = parsed;
        int resets = 0;
        float last = f.Car.Position.Y;
        // The last press comes at 9.3 s, so 10.6 s leaves over a second for its reset to show.
        for (int n = 0; n < (int)(10.6f * fps); n++)
        {
            f.Frames(1);
            // Only a rise counts. The fall back to the ground gives a negative difference, and
            // comparing with the previous frame counts each lift once.
            if (f.Car.Position.Y - last > 0.5f) resets++;
            last = f.Car.Position.Y;
        }
        Assert.Equal(6, resets);
    }
}
