using Korvex.Media.Input;
using Korvex.Media.Ui;
using Korvex.Runtime.Scene;

namespace Korvex.Vehicles;

/// <summary>
/// The driving apparatus: a scene object holding the on-screen pedals and steering wheel that
/// feeds the shown car from the input axes every physics step. Hiding its node stops the
/// driving input (the car coasts to a hold) and hides its on-screen controls.
/// </summary>
/// <remarks>
/// Sources, in order: the "Horizontal" axis (keys, gamepad stick, an on-screen wheel or steer
/// button while held); then, with <see cref="KitSettings.SteerByTilt"/>, the tilt, which on the
/// desktop is the pointer's horizontal position across the window once the pointer has moved.
/// "Vertical" is the pedal, "Jump" the handbrake.
/// </remarks>
public sealed class DrivingKit : Component
{
    /// <summary>Axis values smaller than this count as no input, so tilt can take over.</summary>
    public const float AxisDeadZone = 0.02f;

    /// <summary>Tilt within this fraction of the middle counts as level.</summary>
    public const float TiltDeadZone = 0.06f;

    private InputSystem? _input;
    private UiSystem? _ui;
    private KitCar? _car;
    private bool _pointerSeen;

    /// <summary>The cars this kit may drive; it drives the first that is active.</summary>
    public KitCar[] Cars { get; set; } = Array.Empty<KitCar>();

    /// <summary>The on-screen steering wheel's node, shown while <see cref="KitSettings.SteerWithWheel"/> is on.</summary>
    public SceneNode? WheelControl { get; set; }

    /// <summary>Steer per unit of tilt (the pointer at a window edge is a tilt of 1).</summary>
    public float TiltSensitivity { get; set; } = 1.4f;

    /// <summary>The last tilt read, −1 (left) to 1.</summary>
    public float Tilt { get; private set; }

    public KitCar? Car => _car;

    protected override void OnActivated()
    {
        _input ??= Engine.GetSystem<InputSystem>();
        _ui ??= Engine.GetSystem<UiSystem>();
        ShowWheel();
    }

    protected override void OnDeactivated() => _car?.Drive(0f, 0f, false);

    protected override void OnFrame()
    {
        ShowWheel();
        if (_input is { } input && !_pointerSeen && input.PointerDelta != default) _pointerSeen = true;
    }

    protected override void OnPhysicsStep()
    {
        if (_input is not { } input || FindCar() is not { } car) return;
        float steer = input.GetAxis(InputSystem.Horizontal);
        if (float.Abs(steer) < AxisDeadZone && KitSettings.Instance.SteerByTilt) steer = ReadTilt(input) * TiltSensitivity;
        car.Drive(steer, input.GetAxis(InputSystem.Vertical), input.GetAxis(InputSystem.Jump) > 0.5f);
    }

    private float ReadTilt(InputSystem input)
    {
        if (!_pointerSeen) return Tilt = 0f;
        float half = (_ui?.ScreenSize.X ?? UiSystem.ReferenceResolution.X) / 2f;
        float tilt = Math.Clamp((input.PointerPosition.X - half) / half, -1f, 1f);
        return Tilt = float.Abs(tilt) < TiltDeadZone ? 0f : tilt;
    }

    private KitCar? FindCar()
    {
        if (_car is { IsActive: true }) return _car;
        _car = null;
        for (int i = 0; i < Cars.Length; i++)
            if (Cars[i].IsActive) return _car = Cars[i];
        return null;
    }

    private void ShowWheel()
    {
        if (WheelControl is { } wheel) wheel.Shown = KitSettings.Instance.SteerWithWheel;
    }
}
