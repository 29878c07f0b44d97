using Korvex.Drive.Content.Scenes;
using Korvex.Drive.Game;
using Korvex.Media.Ui;
using Korvex.Runtime.Scene;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Tests.Game;

/// <summary>The menu and store scenes as the game builds them, with an empty level scene, and ways to reach their parts.</summary>
internal static class MenuScenes
{
    /// <param name="gamePlay">The level scene's build; empty when not given.</param>
    public static MenuWorld Start(string scene, Action<MenuWorld>? before = null, float fps = 60f, Action<Korvex.Runtime.Engine>? gamePlay = null)
    {
        var world = new MenuWorld(fps: fps);
        world.Engine.Scenes.Register(SceneNames.MainUI, MainUiScene.Build);
        world.Engine.Scenes.Register(SceneNames.Store, StoreScene.Build);
        world.Engine.Scenes.Register(SceneNames.GamePlay, gamePlay ?? (static _ => { }));
        before?.Invoke(world);
        world.Engine.Start(scene);
        return world;
    }

    public static T Controller<T>(this MenuWorld world) where T : Component => world.Engine.FindAll<T>().Single();

    /// <summary>Clicks the button on the node called <paramref name="name"/> (it must be on a shown page).</summary>
    public static void Click(this MenuWorld world, string name)
    {
        var node = world.Engine.Find(name) ?? throw new InvalidOperationException($"no shown node \"{name}\"");
        var button = node.Get<Button>()!;
        Assert.True(button.IsActive, $"{name} is not active");
        button.Click();
    }

    /// <summary>The indices of the pages shown.</summary>
    public static int[] ShownPages(this GUIScript menu) => Enumerable.Range(0, menu.panels.Count).Where(k => menu.panels[k].Shown).ToArray();
}
