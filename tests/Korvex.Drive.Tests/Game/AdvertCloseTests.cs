/*
 * Compares the rectangle of an interstitial's Close button with those of the controls of a level
 * and of the menu pages, at several window sizes. Each test collects the controls while their
 * pages are shown, then brings up the advert and passes both to AssertClear.
 */
using System.Numerics;
using Korvex.Ads;
using Korvex.Drive.Game;
using Korvex.Media.Ui;
using Korvex.Runtime.Scene;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Tests.Game;

/// <summary>
/// An interstitial's Close button never sits over a control of the scene behind it, so the
/// click after closing (a double click, a missed one) lands on nothing.
/// </summary>
public class AdvertCloseTests
{
    /// <summary>
    /// Three 16:9 sizes and one 4:3 size (800 x 600), so the layout is tried at different scales
    /// and shapes.
    /// </summary>
    public static TheoryData<int, int> Windows() => new() { { 1280, 720 }, { 800, 600 }, { 1920, 1080 }, { 640, 360 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Close_clears_every_control_of_a_level(int width, int height)
    {
        using var f = new LevelFixture(gameModes: "buttons");
        var ui = f.Engine.GetSystem<UiSystem>()!;
        ui.ScreenSize = new Vector2(width, height);
        // Every page and control set at once: the panel that comes after the advert included.
        foreach (var node in f.Controls.panels.Concat(f.Controls.buttons)) node.Shown = true;
        f.Frames(1);
        var controls = Controls(ui);
        // Guards against an empty list, with which AssertClear would pass without comparing
        // anything.
        Assert.Contains(controls, c => c.Node.Name == "PauseBtn");
        foreach (var node in f.Controls.panels) node.Shown = false;
        f.Call(f.Controls.GameOver);
        Assert.IsType<Interstitial>(f.Ads.Showing);
        AssertClear(f.Engine, ui, controls, () => f.Frames(1));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Close_clears_every_control_of_every_menu_page(int width, int height)
    {
        using var world = MenuScenes.Start(SceneNames.MainUI);
        world.Ui.ScreenSize = new Vector2(width, height);
        var menu = world.Controller<GUIScript>();
        var controls = new List<Widget>();
        foreach (var page in menu.panels)
        {
            // Shows one page at a time and runs a frame before its controls are collected.
            foreach (var p in menu.panels) p.Shown = p == page;
            world.Frames(1);
            controls.AddRange(Controls(world.Ui));
        }
        // The loop leaves only the last page shown, so the front page is brought back before
        // ExitBtn is clicked.
        menu.panels[GUIScript.FrontPage].Shown = true;
        Korvex.Drive.Ads.AdsManager.For(world.Engine).InitializeAds();
        world.Run(1.1f); // the interstitial loads
        world.Click("ExitBtn");
        Assert.IsType<Interstitial>(world.Ads.Showing);
        AssertClear(world.Engine, world.Ui, controls, () => world.Frames(1));
    }

    /// <summary>
    /// The type pattern is tested as a whole before the &amp;&amp;, so the advert exclusion applies
    /// to all four control types.
    /// </summary>
    private static List<Widget> Controls(UiSystem ui) =>
        ui.Widgets.Where(w => w is Button or AxisButton or SteeringWheel or TextField && !IsAdvert(w.Node)).ToList();

    /// <summary>
    /// Goes by the name of the topmost node, so anything under "AdBanner", for example, counts as
    /// an advert.
    /// </summary>
    private static bool IsAdvert(SceneNode node) => node.Root.Name.StartsWith("Ad", StringComparison.Ordinal);

    private static void AssertClear(Korvex.Runtime.Engine engine, UiSystem ui, List<Widget> controls, Action frame)
    {
        frame();
        var close = ui.Widgets.OfType<Button>().Single(b => b.Text == "Close" && IsAdvert(b.Node)).ScreenRect;
        // An empty rectangle at the origin would overlap no control on the screen and let the test
        // pass for nothing.
        Assert.True(close.Width > 0f);
        foreach (var c in controls)
        {
            var r = c.ScreenRect;
            // Strict comparisons let edges touch: a control ending at x = 100 does not overlap a
            // Close button starting at 100.
            bool overlaps = r.X < close.Right && close.X < r.Right && r.Y < close.Bottom && close.Y < r.Bottom;
            Assert.False(overlaps, $"Close {close} covers {c.Node.Name} {r}");
        }
    }
}
