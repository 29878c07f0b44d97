using Korvex.Drive.Camera;
using Korvex.Drive.Content.Scenes;
using Korvex.Drive.Game;
using Korvex.Media.Input;
using Korvex.Media.Ui;
using Korvex.Runtime;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Tests.Game;

/// <summary>
/// The keys a level answers to are the ones the controls page lists: the level's view from above
/// follows the "Camera view" row and its pause the "Pause" row, as bound by default or rebound on
/// the page, at several frame rates.
/// </summary>
public class LevelKeysTests
{
    public static TheoryData<string?, int> Bindings()
    {
        var data = new TheoryData<string?, int>();
        foreach (var key in new[] { null, "B" })
            foreach (int fps in new[] { 30, 60, 144 }) data.Add(key, fps);
        return data;
    }

    [Theory]
    [MemberData(nameof(Bindings))]
    public void The_level_switches_its_view_and_pauses_on_the_keys_the_controls_page_lists(string? rebind, int fps)
    {
        using var world = MenuScenes.Start(SceneNames.MainUI, fps: fps, gamePlay: GamePlayScene.Build);
        world.Click("SettingsBtn");
        world.Click("ControlsBtn");
        if (rebind is not null)
        {
            ClickCell(world, "Camera view");
            Press(world, rebind);
            ClickCell(world, "Pause");
            Press(world, "P");
        }
        string viewKey = CellText(world, "Camera view"), pauseKey = CellText(world, "Pause");
        Assert.Equal(rebind is null ? ("C", "Esc") : ("B", "P"), (viewKey, pauseKey));

        using (world.Engine.Enter()) GUIScript.LevelNo = 0;
        Assert.True(world.Engine.LoadScene(SceneNames.GamePlay));
        world.Frames(3);
        var camera = world.Engine.FindAll<ParkingCamera>().Single();
        var controls = world.Engine.FindAll<GameControls>().Single();
        Assert.Contains($"{viewKey} top view", world.Engine.Find("Keys")!.Get<Label>()!.Text);
        Assert.Contains($"{pauseKey} pause", world.Engine.Find("Keys")!.Get<Label>()!.Text);

        // A key no row lists does nothing; the listed one switches the view and back.
        Press(world, "V");
        Assert.False(camera.TopView);
        Press(world, KeyName(viewKey));
        Assert.True(camera.TopView);
        Press(world, KeyName(viewKey));
        Assert.False(camera.TopView);

        if (rebind is not null)
        {
            Press(world, "Escape");
            Assert.False(controls.panels[0].Shown, "Escape still pauses after pause was rebound");
        }
        Press(world, KeyName(pauseKey));
        Assert.True(controls.panels[0].Shown);
        Press(world, KeyName(pauseKey));
        Assert.False(controls.panels[0].Shown);
    }

    private static string KeyName(string cellText) => cellText == "Esc" ? "Escape" : cellText;

    private static string CellText(MenuWorld world, string row)
    {
        var page = world.Controller<ControlsPage>();
        int r = page.rows.FindIndex(x => x.Label == row);
        return page.cells[r * ControlsPage.Columns]!.Text;
    }

    private static void ClickCell(MenuWorld world, string row)
    {
        int r = world.Controller<ControlsPage>().rows.FindIndex(x => x.Label == row);
        world.Click($"Cell{r}_0");
    }

    /// <summary>The key goes down on the next frame and up on the one after.</summary>
    private static void Press(MenuWorld world, string key)
    {
        var input = world.Engine.GetSystem<InputSystem>()!;
        long next = input.Frame + 1;
        Assert.True(InputScript.TryParse($"{next} down {key}\n{next + 1} up {key}", input.AxisNames, out var script, out var error), error);
        input.Script = script;
        world.Frames(3);
    }
}
