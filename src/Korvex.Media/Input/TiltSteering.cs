using Korvex.Media.Ui;
using Korvex.Runtime.Scene;

namespace Korvex.Media.Input;

/// <summary>
/// Steering by tilting the device, simulated on the desktop: the pointer's distance from the
/// middle of the window is the tilt, fed to the "Horizontal" axis while this is enabled.
/// </summary>
public sealed class TiltSteering : Component
{
    private InputSystem? _input;
    private UiSystem? _ui;

    /// <summary>Axis value per unit of tilt (the pointer at a window edge is a tilt of 1).</summary>
    public float Sensitivity { get; set; } = 1.5f;

    /// <summary>The last tilt, −1 (left) to 1 (right).</summary>
    public float Tilt { get; private set; }

    protected override void OnActivated()
    {
        _input ??= Engine.GetSystem<InputSystem>();
        _ui ??= Engine.GetSystem<UiSystem>();
    }

    protected override void OnFrame()
    {
        if (_input is null) return;
        float half = (_ui?.ScreenSize.X ?? UiSystem.ReferenceResolution.X) / 2f;
        Tilt = Math.Clamp((_input.PointerPosition.X - half) / half, -1f, 1f);
        _input.SetAxisOverride(InputSystem.Horizontal, Math.Clamp(Tilt * Sensitivity, -1f, 1f));
    }

    protected override void OnDeactivated() => _input?.SetAxisOverride(InputSystem.Horizontal, null);
}
