using Korvex.Media.Input;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Camera;

/// <summary>
/// Frees the locked pointer on Escape and locks it again on a click in the window. While it is
/// free the look axes are held at 0, so moving the pointer out of the window does not turn the view.
/// </summary>
internal sealed class PointerCapture : Component
{
    private InputSystem? _input;

    protected override void OnCreated() => _input = Engine.GetSystem<InputSystem>();

    protected override void OnFrame()
    {
        if (_input is null) return;
        if (_input.PointerLocked && _input.WentDown(Key.Escape)) SetLocked(false);
        else if (!_input.PointerLocked && _input.PointerWentDown) SetLocked(true);
    }

    private void SetLocked(bool locked)
    {
        _input!.PointerLocked = locked;
        float? look = locked ? null : 0f;
        _input.SetAxisOverride(InputSystem.MouseX, look);
        _input.SetAxisOverride(InputSystem.MouseY, look);
    }
}
