using System.Numerics;
using Korvex.Drive.Game;
using Korvex.Media.Rendering;
using Korvex.Media.Ui;
using Korvex.Runtime;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Content.Scenes;

/// <summary>
/// The stand-in main menu in the "MainUI" scene: one button for each scene that can be played so
/// far, and Quit. The development scenes it opens get the way back to it.
/// </summary>
public static class DevelopmentMenuScene
{
    private static readonly Vector2 ButtonSize = new(380f, 58f);

    public static void Build(Engine engine)
    {
        var screen = new SceneNode("DevelopmentMenu") { Layer = Layers.Ui };
        var menu = screen.Attach(new DevelopmentMenu());
        var panel = TitleScreen.AddPanel(screen, "MenuPanel", titleY: -220f);
        panel.AddChild("Caption").Attach(new Label
        {
            Text = "Development menu: what can be played so far",
            FontSize = 22,
            Color = TitleScreen.CaptionColour,
            Rect = UiRect.At(UiRect.Center, new Vector2(0f, -150f), new Vector2(900f, 30f)),
        });
        AddButton(panel, "TestDriveBtn", "Test drive", -60f, Colors.Rgb(40, 110, 200)).Bind(menu.TestDrive);
        AddButton(panel, "ShowcaseBtn", "Showcase", 15f, Colors.Rgb(40, 110, 200)).Bind(menu.Showcase);
        AddButton(panel, "MultiplayerBtn", "Multiplayer", 90f, Colors.Rgb(40, 150, 90)).Bind(menu.Multiplayer);
        AddButton(panel, "QuitBtn", "Quit", 165f, Colors.Rgb(150, 50, 45)).Bind(menu.Quit);
        panel.AddChild("Hint").Attach(new Label
        {
            Text = "In the test drive or the showcase, Esc comes back here",
            FontSize = 20,
            Color = Colors.Rgb(150, 160, 175),
            Rect = UiRect.At(UiRect.Bottom, new Vector2(0f, -60f), new Vector2(900f, 30f)),
        });
        engine.Add(screen);
    }

    /// <summary>Esc back to the menu, with a corner hint saying so.</summary>
    public static void AddWayBack(Engine engine)
    {
        var node = new SceneNode("BackToMenu") { Layer = Layers.Ui };
        node.Attach(new BackToMenuKey());
        node.Attach(new Label
        {
            Text = "Esc: menu",
            FontSize = 18,
            Alignment = TextAlignment.Right,
            Color = Colors.Rgb(225, 228, 235),
            Rect = UiRect.At(UiRect.TopRight, new Vector2(-20f, 16f), new Vector2(200f, 28f)),
        });
        engine.Add(node);
    }

    private static Button AddButton(SceneNode panel, string name, string text, float y, Vector4 colour) =>
        panel.AddChild(name).Attach(new Button
        {
            Text = text,
            FontSize = 26,
            Color = colour,
            Rect = UiRect.At(UiRect.Center, new Vector2(0f, y), ButtonSize),
        });
}
