using System.Numerics;
using Korvex.Drive.Content.Town;
using Korvex.Drive.Game;
using Korvex.Drive.Multiplayer;
using Korvex.Drive.Vehicle;
using Korvex.Media.Rendering;
using Korvex.Media.Ui;
using Korvex.Runtime;
using Korvex.Runtime.Scene;
using Korvex.Drive.Shared;
using Korvex.Drive.Data.Town;

namespace Korvex.Drive.Content.Scenes;

/// <summary>
/// The play scene's HUD object "Client_UI": the stance label top left, the two message labels,
/// the key hints, the own car's speed bottom right, the town's map top right, and the pause
/// panel with its respawn and disconnect buttons (hidden at start).
/// </summary>
internal static class MultiplayerHud
{
    public const string Name = "Client_UI";

    /// <summary>The key line, from the player's bindings ("C camera   Esc pause   H headlights   G horn   F2 fps" by default).</summary>
    public static string Hints(Engine engine) => KeyHints.For(engine, "",
        (DriveActions.Camera, "camera"), (DriveActions.Pause, "pause"), (DriveActions.Headlights, "headlights"), (DriveActions.Horn, "horn")) + GamePlayScene.FrameRateHint;

    /// <summary>Side of the map in reference pixels.</summary>
    public const float MapSize = 220f;

    public static Client_Vehicle_UI Add(Engine engine, TownInfo? town = null)
    {
        var screen = new SceneNode(Name) { Layer = Layers.Ui };
        var hud = screen.Attach(new Client_Vehicle_UI());
        hud.CameraStanceIntText = screen.AddChild("CameraStanceText").Attach(new Label
        {
            FontSize = 26,
            Alignment = TextAlignment.Left,
            Rect = UiRect.At(UiRect.TopLeft, new Vector2(24f, 18f), new Vector2(420f, 34f)),
        });
        hud.TopCenterMessageText = screen.AddChild("TopCenterMessageText").Attach(new Label
        {
            FontSize = 30,
            Color = Colors.Rgb(255, 220, 130),
            Rect = UiRect.At(UiRect.Top, new Vector2(0f, 20f), new Vector2(1000f, 60f)),
        });
        hud.CenterMessageText = screen.AddChild("CenterMessageText").Attach(new Label
        {
            FontSize = 60,
            Rect = UiRect.At(UiRect.Center, new Vector2(0f, -150f), new Vector2(1200f, 140f)),
        });
        screen.AddChild("KeyHints").Attach(new Label
        {
            Text = Hints(engine),
            FontSize = 18,
            Color = Colors.Rgb(210, 215, 225),
            // Over white lane paint the line is lost without a plate of its own.
            Plate = Colors.Rgb(12, 16, 24, 170),
            Alignment = TextAlignment.Left,
            Rect = UiRect.At(UiRect.BottomLeft, new Vector2(24f, -18f), new Vector2(700f, 26f)),
        });

        var speed = screen.AddChild("Speed").Attach(new Label
        {
            FontSize = 44,
            Alignment = TextAlignment.Right,
            Rect = UiRect.At(UiRect.BottomRight, new Vector2(-28f, -16f), new Vector2(260f, 56f)),
        });
        screen.Attach(new SpeedReadout { label = speed, target = () => hud.Client_Local?.Node });
        if (town is not null)
        {
            var sketch = screen.AddChild("TownMap").Attach(new Sketch
            {
                Lines = TownMap.Roads(town, out var corner, out float side),
                Rect = UiRect.At(UiRect.TopRight, new Vector2(-20f, 20f), new Vector2(MapSize, MapSize)),
            });
            screen.Attach(new TownMap { sketch = sketch, hud = hud, corner = corner, side = side });
        }

        var pause = screen.AddChild("PauseMenuPanel");
        hud.PauseMenuPanel = pause.Attach(new Panel
        {
            Color = Colors.Rgb(16, 20, 28, 225),
            BlocksPointer = true,
            Rect = UiRect.At(UiRect.Center, new Vector2(0f, 40f), new Vector2(420f, 250f)),
        });
        pause.AddChild("Title").Attach(new Label { Text = "Paused", FontSize = 34, Rect = UiRect.At(UiRect.Top, new Vector2(0f, 18f), new Vector2(380f, 44f)) });
        AddButton(pause, "RespawnBtn", "Respawn", 84f, Colors.Rgb(40, 110, 200)).Bind(hud.OnRespawnPlayer);
        AddButton(pause, "DisconnectBtn", "Disconnect", 158f, Colors.Rgb(150, 50, 45)).Bind(hud.DisconnectFromGame);
        pause.Shown = false;

        engine.Add(screen);
        return hud;
    }

    private static Button AddButton(SceneNode panel, string name, string text, float top, Vector4 colour) =>
        panel.AddChild(name).Attach(new Button { Text = text, FontSize = 26, Color = colour, Rect = UiRect.At(UiRect.Top, new Vector2(0f, top), new Vector2(340f, 56f)) });
}
