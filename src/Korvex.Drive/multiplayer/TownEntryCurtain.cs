using System.Numerics;
using Korvex.Media.Rendering;
using Korvex.Media.Ui;
using Korvex.Runtime;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Multiplayer;

/// <summary>
/// The loading screen of the town: it covers the window from the scene's start until this peer's
/// own car has arrived and a few frames have been drawn since, while the town and the cars
/// already there are drawn for the first time underneath. Those first frames are the slow ones
/// (every mesh goes to the graphics driver, every car already in the game arrives at once); a
/// player sees them as loading rather than as a frozen town. It lifts anyway after
/// <see cref="LongestSeconds"/>, so a car that never comes leaves the town in view.
/// </summary>
internal sealed class TownEntryCurtain : Component
{
    public const string Name = "TownEntryCurtain";

    /// <summary>Frames drawn with the own car in the town before the curtain lifts.</summary>
    public const int FramesAfterCar = 20;

    public const float LongestSeconds = 8f;

    private int _framesWithCar;
    private float _shown;

    public Client_Vehicle_UI? hud;

    /// <summary>Whether the curtain has lifted.</summary>
    public bool Lifted { get; private set; }

    public static TownEntryCurtain Add(Engine engine, Client_Vehicle_UI hud)
    {
        var screen = new SceneNode(Name) { Layer = Layers.Ui };
        screen.Attach(new Panel { Color = new Vector4(0.05f, 0.06f, 0.09f, 1f), Roundness = 0f, BlocksPointer = true, Rect = UiRect.Fill });
        screen.AddChild("Text").Attach(new Label
        {
            Text = "Entering the town...",
            FontSize = 40,
            Color = Colors.Rgb(210, 215, 225),
            Rect = UiRect.At(UiRect.Center, Vector2.Zero, new Vector2(900f, 60f)),
        });
        var curtain = screen.Attach(new TownEntryCurtain { hud = hud });
        engine.Add(screen);
        return curtain;
    }

    protected override void OnFrame()
    {
        if (Lifted) return;
        _shown += Clock.UnscaledDelta;
        if (hud?.Client_Local is not null) _framesWithCar++;
        if (_framesWithCar < FramesAfterCar && _shown < LongestSeconds) return;
        Lifted = true;
        Node.Shown = false;
    }
}
