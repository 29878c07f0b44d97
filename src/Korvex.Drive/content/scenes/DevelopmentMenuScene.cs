using System.Numerics;
using Korvex.Drive.Game;
using Korvex.Media.Rendering;
using Korvex.Media.Ui;
using Korvex.Runtime;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Content.Scenes;

/// <summary>The way back from a development scene (reached from the menu's settings page) to the menu.</summary>
internal static class DevelopmentMenuScene
{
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
}
