using Korvex.Media.Ui;
using Korvex.Runtime.Scene;
using Korvex.Runtime.Timing;

namespace Korvex.Drive.Multiplayer;

/// <summary>
/// The play scene's HUD, shared by whichever vehicle is this peer's own: the camera-stance label,
/// timed messages in the centre and at the top, and the pause panel with respawn and disconnect.
/// </summary>
public sealed class Client_Vehicle_UI : Component
{
    public const string Center = "Center";
    public const string TopCenter = "TopCenter";

    public Client_Vehicle_Manager? Client_Manager;
    public Client_Vehicle_Local? Client_Local;
    public Panel? PauseMenuPanel;
    public Label? CameraStanceIntText;
    public Label? CenterMessageText;
    public Label? TopCenterMessageText;

    public void PauseMenu(bool active)
    {
        if (PauseMenuPanel is not null) PauseMenuPanel.IsShown = active;
    }

    public void DisconnectFromGame() => Client_Manager?.OnDisconnectPlayer();

    public void OnRespawnPlayer()
    {
        Client_Manager?.RespawnVehicle();
        if (Client_Local is not null) Client_Local.IsPaused = false;
        PauseMenu(false);
    }

    public void ChangeCameraStanceText(string TextToChange)
    {
        if (CameraStanceIntText is not null) CameraStanceIntText.Text = TextToChange;
    }

    public void ShowMessageToPlayer(string Message, string location, float duration, int FontSize)
    {
        var label = location switch
        {
            Center => CenterMessageText,
            TopCenter => TopCenterMessageText,
            _ => null,
        };
        if (label is null) return;
        label.Text = Message;
        label.FontSize = FontSize;
        StartRoutine(ClearMessage(label, duration));
    }

    // Never cancelled: an earlier message's clear also takes a later one off the same label.
    private static IEnumerable<Wait> ClearMessage(Label MessageTextToClear, float duration)
    {
        yield return Wait.ForSeconds(duration);
        MessageTextToClear.Text = "";
    }
}
