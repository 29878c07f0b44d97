using System.Numerics;
using Korvex.Media.Rendering;
using Korvex.Media.Ui;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Content.Scenes;

/// <summary>The full-window backdrop with the game's title that the loading screen and the menu share.</summary>
internal static class TitleScreen
{
    public static readonly Vector4 CaptionColour = Colors.Rgb(170, 180, 195);

    /// <summary>Adds the backdrop under <paramref name="screen"/>, its title <paramref name="titleY"/> from the centre; returns it.</summary>
    public static SceneNode AddPanel(SceneNode screen, string name, float titleY)
    {
        var panel = screen.AddChild(name);
        panel.Attach(new Panel { Color = Colors.Rgb(18, 22, 30), Roundness = 0f, BlocksPointer = true });
        panel.AddChild("Title").Attach(new Label
        {
            Text = "Korvex Drive",
            FontSize = 72,
            Rect = UiRect.At(UiRect.Center, new Vector2(0f, titleY), new Vector2(900f, 100f)),
        });
        return panel;
    }
}
