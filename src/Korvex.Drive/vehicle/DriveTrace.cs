using Korvex.Physics;
using Korvex.Runtime.Hosting;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Vehicle;

/// <summary>
/// Writes one trace line per physics step for the driven car when a trace is open (--trace).
/// <c>gear</c> is the drive model's index (0 is first gear) and <c>revs</c> its 0-to-1 fraction; <c>slip</c>
/// follows the car's wheel order: front left, front right, rear left, rear right. A car with driver input
/// traces only while that input is on, so in a network game only this peer's own car writes.
/// </summary>
internal sealed class DriveTrace : Component
{
    private CarController_Online? _car;
    private TraceWriter? _trace;
    private CarUserControl_Online? _input;

    protected override void OnCreated()
    {
        _car = Get<CarController_Online>();
        _trace = Engine.GetSystem<TraceWriter>();
        _input = Get<CarUserControl_Online>();
    }

    protected override void OnPhysicsStep()
    {
        if (_trace is null || _car is null || _input is { Enabled: false }) return;
        var w = _trace.BeginLine();
        TraceFields.WritePose(w, Clock.PhysicsTime, Node);
        w.WriteNumber("mph", _car.CurrentSpeed);
        w.WriteNumber("gear", _car.m_GearNum);
        w.WriteNumber("revs", _car.Revs);
        w.WriteNumber("torque", _car.m_CurrentTorque);
        w.WriteNumber("steer", _car.m_SteerAngle);
        TraceFields.WriteSlips(w, _car.m_WheelColliders);
        _trace.EndLine();
    }
}
