namespace Korvex.Media.Input;

/// <summary>Where <see cref="InputSystem.StartCapture"/> stands.</summary>
public enum CaptureState
{
    Idle,
    /// <summary>Waiting for the next key or gamepad control.</summary>
    Listening,
    /// <summary>A key or control was pressed: <see cref="InputSystem.Captured"/>.</summary>
    Captured,
    /// <summary>Escape went down first.</summary>
    Cancelled,
}
