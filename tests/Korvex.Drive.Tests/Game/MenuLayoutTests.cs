using System.Numerics;
using Korvex.Drive.Game;
using Korvex.Media.Ui;
using Korvex.Runtime.Scene;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Tests.Game;

/// <summary>
/// No text on a menu page sits under a button it does not belong to: the settings page's
/// "Time of day" caption once lay beneath the Controls button, hidden from the player.
/// </summary>
public class MenuLayoutTests
{
    // Headless there is no font to measure with; the UI font's letters average under 0.6 of its size.
    private const float LetterWidth = 0.6f;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void No_caption_of_a_menu_page_is_hidden_under_a_button(int width, int height)
    {
        using var world = MenuScenes.Start(SceneNames.MainUI);
        world.Ui.ScreenSize = new Vector2(width, height);
        var menu = world.Controller<GUIScript>();
        for (int page = 0; page < menu.panels.Count; page++)
        {
            foreach (var p in menu.panels) p.Shown = p == menu.panels[page];
            world.Frames(1);
            var buttons = world.Ui.Widgets.OfType<Button>().Where(b => b.IsActive && b.Node.ShownInTree).ToList();
            foreach (var label in world.Ui.Widgets.OfType<Label>().Where(l => l.IsActive && l.Node.ShownInTree && l.Text.Length > 0))
            {
                var text = TextBox(label, world.Ui.ScreenSize.Y / 720f);
                foreach (var button in buttons)
                {
                    if (IsWithin(label.Node, button.Node)) continue;
                    Assert.False(Overlap(text, button.ScreenRect), $"page {page}: \"{label.Text}\" ({label.Node.Name}) lies under the button \"{button.Text}\" ({button.Node.Name})");
                }
            }
        }
    }

    private static Rect TextBox(Label label, float scale)
    {
        var r = label.ScreenRect;
        float w = Math.Min(r.Width, label.Text.Length * label.FontSize * scale * LetterWidth);
        float h = Math.Min(r.Height, label.FontSize * scale);
        float x = label.Alignment switch
        {
            TextAlignment.Left => r.X,
            TextAlignment.Right => r.Right - w,
            _ => r.Center.X - w / 2f,
        };
        return new Rect(x, r.Center.Y - h / 2f, w, h);
    }

    private static bool IsWithin(SceneNode node, SceneNode ancestor)
    {
        for (var n = node; n is not null; n = n.Parent)
            if (n == ancestor) return true;
        return false;
    }

    private static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
