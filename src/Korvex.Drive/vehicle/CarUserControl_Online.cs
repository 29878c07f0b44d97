using Korvex.Drive.Game;
using Korvex.Media.Input;
using Korvex.Runtime.Scene;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Vehicle;

/// <summary>Reads the driver's axes each physics step and drives the car; enabled only on the owning peer.</summary>
public sealed class CarUserControl_Online : Component
{
    public const string SteeringAxis = "Horizontal";
    public const string ThrottleAxis = "Vertical";
    public const string HandbrakeAxis = "Jump";

    private CarController_Online? m_Car;
    private InputSystem? _input;
    private InputAction? _reset;

    protected override void OnCreated()
    {
        m_Car = Get<CarController_Online>();
        _input = Engine.GetSystem<InputSystem>();
        _reset = _input?.Action(DriveActions.Reset);
    }

    protected override void OnPhysicsStep()
    {
        if (m_Car is null) return;
        float h = _input?.GetAxis(SteeringAxis) ?? 0f;
        float v = _input?.GetAxis(ThrottleAxis) ?? 0f;
        float handbrake = _input?.GetAxis(HandbrakeAxis) ?? 0f;
        if (_reset is { WentDown: true }) m_Car.ResetCar();
        // The vertical axis is both accelerator and footbrake: forward drives, back brakes or reverses.
        m_Car.Move(h, v, v, handbrake);
    }
}
