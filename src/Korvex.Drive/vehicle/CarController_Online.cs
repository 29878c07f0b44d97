using System.Numerics;
using Korvex.Media.Rendering;
using Korvex.Media.Rendering.Meshes;
using Korvex.Net;
using Korvex.Physics;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;
using Korvex.Drive.Data;

namespace Korvex.Drive.Vehicle;

/// <summary>
/// The drive model of a multiplayer car: each physics step on the owning peer it turns the four
/// driver inputs into steer angles, motor and brake torques, helps the velocity follow the
/// heading, caps the speed, runs a five-gear box and the engine revolutions, and ends with the
/// wheel-spin effects and traction control. Remote copies only show the relayed inputs.
/// </summary>
public sealed class CarController_Online : Networked, INetworkedClass
{
    public const uint CmdMoveId = 0x56293848;
    public const uint RpcMoveId = 0x76B5811E;

    /// <summary>Number of gears, shared by all cars.</summary>
    public const int NoOfGears = 5;

    public CarDriveType m_CarDriveType = CarDriveType.FourWheelDrive;
    public SuspensionWheel[] m_WheelColliders = new SuspensionWheel[4];
    public SceneNode[] m_WheelMeshes = new SceneNode[4];
    public WheelEffects_Online[] m_WheelEffects = new WheelEffects_Online[4];
    public Vector3 m_CentreOfMassOffset;
    public float m_MaximumSteerAngle;
    public float m_SteerHelper;
    public float m_TractionControl;
    public float m_FullTorqueOverAllWheels;
    public float m_ReverseTorque;
    public float m_MaxHandbrakeTorque;
    public SpeedType m_SpeedType = SpeedType.MPH;
    public float m_Topspeed = 200f;
    public float m_RevRangeBoundary = 1f;
    public float m_SlipLimit;
    public float m_BrakeTorque;

    internal float m_SteerAngle;
    internal int m_GearNum;
    internal float m_GearFactor;
    internal float m_OldRotation;
    internal float m_CurrentTorque;

    private Body m_Rigidbody = null!;

    /// <summary>Brake-light parts, shown while the accelerator input is negative.</summary>
    public ShapeView[] BrakeLightRenderers = Array.Empty<ShapeView>();

    /// <summary>Brake lights of a mesh-built body, shown with <see cref="BrakeLightRenderers"/>.</summary>
    public MeshView[] BrakeLightMeshes = Array.Empty<MeshView>();

    /// <summary>While false, <see cref="Move"/> drives locally but relays nothing.</summary>
    public bool playerIsAlive = true;

    // Written only by the drive model and RemoteMove (tests set them directly).
    public float BrakeInput { get; internal set; }
    public float Revs { get; internal set; }
    public float AccelInput { get; internal set; }

    /// <summary>Speed in miles per hour, whatever the speed unit.</summary>
    public float CurrentSpeed => m_Rigidbody is null ? 0f : m_Rigidbody.Velocity.Length() * SpeedUnits.MetresPerSecondToMph;

    public float MaxSpeed => m_Topspeed;

    public float CurrentSteerAngle => m_SteerAngle;

    /// <summary>Its (absent) state and its drive relay go on the sequenced channel: each step's inputs supersede the last.</summary>
    public static int ClassChannel => 1;

    public static void RegisterNetworking(NetCatalog catalog)
    {
        catalog.Command<CarController_Online, CmdMoveMessage>();
        catalog.RemoteCall<CarController_Online, RpcMoveMessage>();
        catalog.RegisterClass<CarController_Online>(nameof(CarController_Online));
    }

    /// <summary>Sends the raw inputs to the server; on the host the command runs at once.</summary>
    public void CmdMove(float steering, float accel, float footbrake, float handbrake) =>
        this.Command(new CmdMoveMessage(new DriveInputs(steering, accel, footbrake, handbrake)));

    /// <summary>Forwards the inputs from the server to every client.</summary>
    public void RpcMove(float steering, float accel, float footbrake, float handbrake) => RpcMove(new DriveInputs(steering, accel, footbrake, handbrake));

    internal void RpcMove(DriveInputs inputs) => this.RemoteCall(new RpcMoveMessage(inputs));

    protected override void OnBegin()
    {
        if (m_WheelColliders[0]?.AttachedBody is { } wheelBody) wheelBody.CenterOfMass = m_CentreOfMassOffset;
        m_MaxHandbrakeTorque = float.MaxValue;
        m_Rigidbody = Get<Body>()!;
        m_CurrentTorque = m_FullTorqueOverAllWheels - m_TractionControl * m_FullTorqueOverAllWheels;
    }

    protected override void OnDeactivated() => Revs = 0f;

    /// <summary>The per-step entry point: relay, then the whole drive model.</summary>
    public void Move(float steering, float accel, float footbrake, float handbrake)
    {
        if (IsLocalPlayer && playerIsAlive) CmdMove(steering, accel, footbrake, handbrake);

        SetBrakeLights(accel < 0f);
        UpdateWheelModels();

        steering = Math.Clamp(steering, -1f, 1f);
        AccelInput = accel = Math.Clamp(accel, 0f, 1f);
        BrakeInput = footbrake = -1f * Math.Clamp(footbrake, -1f, 0f);
        handbrake = Math.Clamp(handbrake, 0f, 1f);

        m_SteerAngle = steering * m_MaximumSteerAngle;
        m_WheelColliders[0].SteerAngle = m_SteerAngle;
        m_WheelColliders[1].SteerAngle = m_SteerAngle;

        SteerHelper();
        ApplyDrive(accel, footbrake);
        CapSpeed();

        // Every step, so that releasing the handbrake always frees the rear wheels.
        float hbTorque = handbrake * m_MaxHandbrakeTorque;
        m_WheelColliders[2].BrakeTorque = hbTorque;
        m_WheelColliders[3].BrakeTorque = hbTorque;

        CalculateRevs();
        GearChanging();
        CheckForWheelSpin();
        TractionControl();
    }

    /// <summary>Applies relayed input to a copy that is not driven on this peer: only what shows.</summary>
    public void RemoteMove(float steering, float accel, float footbrake, float handbrake)
    {
        SetBrakeLights(accel < 0f);
        UpdateWheelModels();
        AccelInput = Math.Clamp(accel, 0f, 1f);
        BrakeInput = -1f * Math.Clamp(footbrake, -1f, 0f);
        steering = Math.Clamp(steering, -1f, 1f);
        m_SteerAngle = steering * m_MaximumSteerAngle;
        m_WheelColliders[0].SteerAngle = m_SteerAngle;
        m_WheelColliders[1].SteerAngle = m_SteerAngle;
    }

    /// <summary>Lifts the car one unit and levels it along its current forward direction; velocities stay.</summary>
    public void ResetCar()
    {
        var node = Node;
        var position = node.Position + Axes.Up;
        var rotation = Rotations.Facing(node.Forward, Axes.Up);
        node.Teleport(position, rotation);
    }

    private void SetBrakeLights(bool on)
    {
        foreach (var light in BrakeLightRenderers) light.Visible = on;
        foreach (var light in BrakeLightMeshes) light.Visible = on;
    }

    private void UpdateWheelModels()
    {
        for (int i = 0; i < 4; i++)
        {
            m_WheelColliders[i].GetModelPose(out var position, out var rotation);
            m_WheelMeshes[i].SetPose(position, rotation);
        }
    }

    private void CapSpeed()
    {
        float speed = m_Rigidbody.Velocity.Length();
        switch (m_SpeedType)
        {
            case SpeedType.MPH:
                speed *= SpeedUnits.MetresPerSecondToMph;
                if (speed > m_Topspeed) m_Rigidbody.Velocity = Vector3.Normalize(m_Rigidbody.Velocity) * (m_Topspeed / SpeedUnits.MetresPerSecondToMph);
                break;
            case SpeedType.KPH:
                speed *= SpeedUnits.MetresPerSecondToKph;
                if (speed > m_Topspeed) m_Rigidbody.Velocity = Vector3.Normalize(m_Rigidbody.Velocity) * (m_Topspeed / SpeedUnits.MetresPerSecondToKph);
                break;
        }
    }

    private void ApplyDrive(float accel, float footbrake)
    {
        float thrustTorque;
        switch (m_CarDriveType)
        {
            case CarDriveType.FourWheelDrive:
                thrustTorque = m_CurrentTorque * 0.25f * accel;
                for (int i = 0; i < 4; i++) m_WheelColliders[i].MotorTorque = thrustTorque;
                break;
            case CarDriveType.FrontWheelDrive:
                thrustTorque = m_CurrentTorque * 0.5f * accel;
                m_WheelColliders[0].MotorTorque = m_WheelColliders[1].MotorTorque = thrustTorque;
                // Reversing drives all four wheels: release the undriven pair, or it keeps pulling backwards.
                m_WheelColliders[2].MotorTorque = m_WheelColliders[3].MotorTorque = 0f;
                break;
            case CarDriveType.RearWheelDrive:
                thrustTorque = m_CurrentTorque * 0.5f * accel;
                m_WheelColliders[2].MotorTorque = m_WheelColliders[3].MotorTorque = thrustTorque;
                m_WheelColliders[0].MotorTorque = m_WheelColliders[1].MotorTorque = 0f;
                break;
        }

        // Moving forward faster than walking pace the footbrake brakes; otherwise it reverses.
        bool braking = CurrentSpeed > 5f && Rotations.AngleBetween(Node.Forward, m_Rigidbody.Velocity) < 50f;
        for (int i = 0; i < 4; i++)
        {
            if (braking)
            {
                m_WheelColliders[i].BrakeTorque = m_BrakeTorque * footbrake;
            }
            else if (footbrake > 0f)
            {
                m_WheelColliders[i].BrakeTorque = 0f;
                m_WheelColliders[i].MotorTorque = -m_ReverseTorque * footbrake;
            }
        }
    }

    private void SteerHelper()
    {
        for (int i = 0; i < 4; i++)
        {
            m_WheelColliders[i].TryGetGround(out var ground);
            // An airborne wheel: no assist, and the old yaw stays as it was.
            if (ground.Normal == Vector3.Zero) return;
        }

        float yaw = Node.EulerAngles.Y;
        // A yaw wrapping through 0/360 gives a difference near 360: no assist this step.
        if (float.Abs(m_OldRotation - yaw) < 10f)
        {
            var turn = Quaternion.CreateFromAxisAngle(Axes.Up, (yaw - m_OldRotation) * m_SteerHelper * Rotations.DegToRad);
            m_Rigidbody.Velocity = Vector3.Transform(m_Rigidbody.Velocity, turn);
        }
        m_OldRotation = yaw;
    }

    private static float CurveFactor(float factor) => 1f - (1f - factor) * (1f - factor);

    private static float ULerp(float from, float to, float value) => (1.0f - value) * from + value * to;


    private void CalculateGearFactor()
    {
        float f = 1f / NoOfGears;
        var targetGearFactor = Scalar.InverseLerp(f * m_GearNum, f * (m_GearNum + 1), float.Abs(CurrentSpeed / MaxSpeed));
        float t = Math.Clamp(Clock.Delta * 5f, 0f, 1f);
        m_GearFactor = m_GearFactor + (targetGearFactor - m_GearFactor) * t;
    }

    private void CalculateRevs()
    {
        CalculateGearFactor();
        var gearNumFactor = m_GearNum / (float)NoOfGears;
        var revsRangeMin = ULerp(0f, m_RevRangeBoundary, CurveFactor(gearNumFactor));
        var revsRangeMax = ULerp(m_RevRangeBoundary, 1f, gearNumFactor);
        Revs = ULerp(revsRangeMin, revsRangeMax, m_GearFactor);
    }

    private void GearChanging()
    {
        float f = float.Abs(CurrentSpeed / MaxSpeed);
        float upgearlimit = (1f / NoOfGears) * (m_GearNum + 1);
        float downgearlimit = (1f / NoOfGears) * m_GearNum;

        if (m_GearNum > 0 && f < downgearlimit) m_GearNum--;
        else if (f > upgearlimit && m_GearNum < NoOfGears - 1) m_GearNum++;
    }

    private void CheckForWheelSpin()
    {
        for (int i = 0; i < 4; i++)
        {
            m_WheelColliders[i].TryGetGround(out var wheelHit);
            if (float.Abs(wheelHit.ForwardSlip) >= m_SlipLimit || float.Abs(wheelHit.SidewaysSlip) >= m_SlipLimit)
            {
                m_WheelEffects[i].EmitTyreSmoke();
                if (!AnySkidSoundPlaying()) m_WheelEffects[i].PlayAudio();
                continue;
            }
            if (m_WheelEffects[i].PlayingAudio) m_WheelEffects[i].StopAudio();
            m_WheelEffects[i].EndSkidTrail();
        }
    }

    private void TractionControl()
    {
        switch (m_CarDriveType)
        {
            case CarDriveType.FourWheelDrive:
                for (int i = 0; i < 4; i++) AdjustWheel(i);
                break;
            case CarDriveType.RearWheelDrive:
                AdjustWheel(2);
                AdjustWheel(3);
                break;
            case CarDriveType.FrontWheelDrive:
                AdjustWheel(0);
                AdjustWheel(1);
                break;
        }
    }

    private void AdjustWheel(int slot)
    {
        m_WheelColliders[slot].TryGetGround(out var wheelHit);
        AdjustTorque(wheelHit.ForwardSlip);
    }

    internal void AdjustTorque(float forwardSlip)
    {
        // Signed on purpose: only a wheel spinning faster than the ground cuts torque.
        if (forwardSlip >= m_SlipLimit && m_CurrentTorque >= 0f)
        {
            m_CurrentTorque -= 10f * m_TractionControl;
        }
        else
        {
            m_CurrentTorque += 10f * m_TractionControl;
            if (m_CurrentTorque > m_FullTorqueOverAllWheels) m_CurrentTorque = m_FullTorqueOverAllWheels;
        }
    }

    private bool AnySkidSoundPlaying()
    {
        for (int i = 0; i < 4; i++)
            if (m_WheelEffects[i].PlayingAudio) return true;
        return false;
    }
}
