using Korvex.Physics;
using Korvex.Runtime.Hosting;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;

namespace Korvex.Vehicles;

/// <summary>
/// Writes one trace line per physics step for a kit car when a trace is open: time, position,
/// heading (degrees from +Z toward +X), speed (m/s along the heading, and mph), the front wheels'
/// steer, the driver's pedal and handbrake, and each wheel's [forward, sideways] slip.
/// </summary>
public sealed class KitCarTrace : Component
{
    private KitCar? _car;
    private TraceWriter? _trace;

    protected override void OnCreated()
    {
        _car = Get<KitCar>();
        _trace = Engine.GetSystem<TraceWriter>();
    }

    protected override void OnPhysicsStep()
    {
        if (_trace is null || _car is null) return;
        var w = _trace.BeginLine();
        TraceFields.WritePose(w, Clock.PhysicsTime, Node);
        w.WriteNumber("speed", _car.ForwardSpeed);
        w.WriteNumber("mph", float.Abs(_car.ForwardSpeed) * SpeedUnits.MetresPerSecondToMph);
        w.WriteNumber("steer", _car.SteerAngle);
        w.WriteNumber("pedal", _car.Pedal);
        w.WriteBoolean("handbrake", _car.Handbrake);
        TraceFields.WriteSlips(w, _car.Wheels);
        _trace.EndLine();
    }
}
