using System.Numerics;
using Korvex.Media.Audio;
using Korvex.Media.Rendering;
using Korvex.Physics;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;

namespace Korvex.Vehicles;

/// <summary>
/// A single-player car on four <see cref="SuspensionWheel"/>s, driven by whoever calls
/// <see cref="Drive"/> each physics step (the <see cref="DrivingKit"/>). One pedal axis: forward
/// drives, or brakes while rolling backwards; backward brakes while rolling forwards, and once
/// stopped drives in reverse. Let go, the car rolls to a stop and is held there.
/// </summary>
/// <remarks>Wheel order everywhere: front left, front right, rear left, rear right.</remarks>
public sealed class KitCar : Component
{
    /// <summary>Below this speed (m/s) the pedal changes between braking and driving the other way.</summary>
    public const float TurnaroundSpeed = 0.4f;

    /// <summary>Below this speed with no pedal the car is held by its brakes.</summary>
    public const float HoldSpeed = 0.3f;

    private Body? _body;
    private float _steer, _pedal;
    private bool _handbrake;

    public KitCarTuning Tuning { get; set; } = new();

    public SuspensionWheel[] Wheels { get; set; } = Array.Empty<SuspensionWheel>();

    /// <summary>The visible wheels, posed from their wheel's suspension, steer and spin every frame.</summary>
    public SceneNode[] WheelModels { get; set; } = Array.Empty<SceneNode>();

    public ShapeView[] BrakeLights { get; set; } = Array.Empty<ShapeView>();

    public ShapeView[] ReverseLights { get; set; } = Array.Empty<ShapeView>();

    public SoundSource? EngineSound { get; set; }

    /// <summary>Speed along the car's heading, m/s; negative going backwards.</summary>
    public float ForwardSpeed { get; private set; }

    /// <summary>Degrees the front wheels are turned now; positive to the right.</summary>
    public float SteerAngle { get; private set; }

    public bool IsBraking { get; private set; }

    /// <summary>Reverse is engaged: the last drive asked was backwards.</summary>
    public bool InReverse { get; private set; }

    public float Steer => _steer;

    public float Pedal => _pedal;

    public bool Handbrake => _handbrake;

    /// <summary>Sets the driver's inputs: steer −1 (left) to 1, pedal −1 (brake, reverse) to 1 (accelerate).</summary>
    public void Drive(float steer, float pedal, bool handbrake)
    {
        _steer = float.IsFinite(steer) ? Math.Clamp(steer, -1f, 1f) : 0f;
        _pedal = float.IsFinite(pedal) ? Math.Clamp(pedal, -1f, 1f) : 0f;
        _handbrake = handbrake;
    }

    protected override void OnCreated()
    {
        _body = Get<Body>();
        if (_body is not null) _body.CenterOfMass = Tuning.CentreOfMass;
        for (int i = 0; i < Wheels.Length; i++) (i < 2 ? Tuning.FrontWheels : Tuning.RearWheels).ApplyTo(Wheels[i]);
    }

    protected override void OnActivated() => EngineSound?.Play();

    protected override void OnDeactivated()
    {
        EngineSound?.Stop();
        Drive(0f, 0f, false);
    }

    protected override void OnPhysicsStep()
    {
        if (_body is null || Wheels.Length != 4) return;
        var t = Tuning;
        float v = Vector3.Dot(_body.Velocity, Node.Forward);
        ForwardSpeed = v;

        float speedShare = Math.Clamp(float.Abs(v) / float.Max(t.TopSpeed, 0.1f), 0f, 1f);
        float lockNow = t.MaxSteerAngle + (t.SteerAngleAtTopSpeed - t.MaxSteerAngle) * speedShare;
        SteerAngle = Scalar.MoveTowards(SteerAngle, _steer * lockNow, t.SteerSpeed * Clock.Delta);
        Wheels[0].SteerAngle = SteerAngle;
        Wheels[1].SteerAngle = SteerAngle;

        float drive = 0f, brake = 0f;
        if (_pedal > 0f)
        {
            if (v < -TurnaroundSpeed) brake = _pedal;
            else { drive = _pedal * Taper(v, t.TopSpeed) * t.MotorTorque; InReverse = false; }
        }
        else if (_pedal < 0f)
        {
            if (v > TurnaroundSpeed) brake = -_pedal;
            else { drive = _pedal * Taper(-v, t.ReverseTopSpeed) * t.ReverseTorque; InReverse = true; }
        }

        float footBrake = brake * t.BrakeTorque;
        if (_pedal == 0f) footBrake = float.Abs(v) < HoldSpeed ? 0.5f * t.BrakeTorque : t.CoastBrakeTorque;
        IsBraking = brake > 0f || _handbrake;

        int driven = t.DriveWheels == KitDriveWheels.All ? 4 : 2;
        for (int i = 0; i < 4; i++)
        {
            bool front = i < 2;
            bool powered = t.DriveWheels == KitDriveWheels.All || (front ? t.DriveWheels == KitDriveWheels.Front : t.DriveWheels == KitDriveWheels.Rear);
            var wheel = Wheels[i];
            wheel.MotorTorque = powered && brake == 0f ? drive / driven : 0f;
            wheel.BrakeTorque = !front && _handbrake ? float.Max(footBrake, t.HandbrakeTorque) : footBrake;
        }
    }

    protected override void OnFrame()
    {
        int n = Math.Min(Wheels.Length, WheelModels.Length);
        for (int i = 0; i < n; i++)
        {
            Wheels[i].GetModelPose(out var position, out var rotation);
            WheelModels[i].SetPose(position, rotation);
        }
        bool reversing = InReverse && _pedal < 0f;
        for (int i = 0; i < BrakeLights.Length; i++) BrakeLights[i].Visible = IsBraking;
        for (int i = 0; i < ReverseLights.Length; i++) ReverseLights[i].Visible = reversing;
        if (EngineSound is { } sound)
        {
            var t = Tuning;
            float share = Math.Clamp(float.Abs(ForwardSpeed) / float.Max(t.TopSpeed, 0.1f), 0f, 1f);
            sound.Pitch = t.IdlePitch + (t.TopPitch - t.IdlePitch) * share + 0.08f * float.Abs(_pedal);
        }
    }

    /// <summary>Full drive up to a fifth below the top speed, none at it.</summary>
    private static float Taper(float speed, float top)
    {
        if (speed <= 0f) return 1f;
        return Math.Clamp((top - speed) / float.Max(0.2f * top, 0.01f), 0f, 1f);
    }

}
