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
        w.WriteNumber("t", Math.Round(Clock.PhysicsTime, 4));
        var p = Node.Position;
        w.WriteStartArray("pos");
        w.WriteNumberValue(p.X);
        w.WriteNumberValue(p.Y);
        w.WriteNumberValue(p.Z);
        w.WriteEndArray();
        var forward = Node.Forward;
        w.WriteNumber("yaw", Math.Round(float.Atan2(forward.X, forward.Z) * Rotations.RadToDeg, 3) + 0.0);
        w.WriteNumber("speed", _car.ForwardSpeed);
        w.WriteNumber("mph", float.Abs(_car.ForwardSpeed) * KitCar.MetresPerSecondToMph);
        w.WriteNumber("steer", _car.SteerAngle);
        w.WriteNumber("pedal", _car.Pedal);
        w.WriteBoolean("handbrake", _car.Handbrake);
        w.WriteStartArray("slip");
        foreach (var wheel in _car.Wheels)
        {
            wheel.TryGetGround(out WheelGround g);
            w.WriteStartArray();
            w.WriteNumberValue(g.ForwardSlip);
            w.WriteNumberValue(g.SidewaysSlip);
            w.WriteEndArray();
        }
        w.WriteEndArray();
        _trace.EndLine();
    }
}
