namespace Korvex.Media.Input;

public sealed partial class InputSystem
{
    // ---- Capture ------------------------------------------------------------------------

    public CaptureState Capture { get; private set; }

    /// <summary>What the last capture caught, once <see cref="Capture"/> is <see cref="CaptureState.Captured"/>.</summary>
    public CapturedInput Captured { get; private set; }

    /// <summary>
    /// Listens for the next key or gamepad control to go down from the next frame's sample on;
    /// Escape cancels. Keys held now count only once pressed again. The edges still reach
    /// their readers as usual.
    /// </summary>
    public void StartCapture()
    {
        Capture = CaptureState.Listening;
        Captured = default;
    }

    /// <summary>Back to idle, whatever the capture came to.</summary>
    public void EndCapture() => Capture = CaptureState.Idle;

    private void Listen()
    {
        if (_keys.WentDownThisFrame((int)Key.Escape))
        {
            Capture = CaptureState.Cancelled;
            return;
        }
        for (int i = 1; i < KeyCount; i++)
        {
            if (!_keys.WentDownThisFrame(i)) continue;
            Captured = new CapturedInput((Key)i);
            Capture = CaptureState.Captured;
            return;
        }
        for (int i = 1; i < PadCount; i++)
        {
            if (!_pads.WentDownThisFrame(i)) continue;
            Captured = new CapturedInput(Key.None, (GamepadInput)i, float.Sign(_pad[i]));
            Capture = CaptureState.Captured;
            return;
        }
    }
}
