using System.Numerics;
using Korvex.Runtime;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;

namespace Korvex.Physics.Tests.Fixtures;

/// <summary>
/// A 1200 kg rear-wheel-drive road car on four <see cref="SuspensionWheel"/>s, and the few lines
/// that turn pedal and steering amounts into wheel torques. Not a drive model: no gears, no
/// assists, just constant torques.
/// </summary>
public sealed class TestCar
{
    public const float MaxSteerAngle = 35f;
    public const float Wheelbase = 2.6f;
    public const float Track = 1.6f;

    /// <summary>Height of the car's node above flat ground once settled (about).</summary>
    public const float RideHeight = 0.57f;

    public float DriveTorque = 950f;   // per rear wheel at full throttle
    public float FrontBrakeTorque = 1300f;
    public float RearBrakeTorque = 600f;
    public float HandbrakeTorque = 1e6f;

    private TestCar(SceneNode node, Body body, SuspensionWheel[] wheels)
    {
        Node = node;
        Body = body;
        Wheels = wheels;
    }

    public SceneNode Node { get; }

    public Body Body { get; }

    /// <summary>Front left, front right, rear left, rear right.</summary>
    public SuspensionWheel[] Wheels { get; }

    public float Speed => Body.Velocity.Length();

    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Node.Forward);

    public static TestCar Spawn(Engine engine, Vector3 position, float yawDegrees = 0f, string name = "TestCar")
    {
        var root = new SceneNode(name) { Tag = "Player" };
        root.SetPose(position, Rotations.FromEuler(new Vector3(0f, yawDegrees, 0f)));
        root.Attach(new ColliderBox { Size = new Vector3(1.8f, 0.6f, 4.2f), Center = new Vector3(0f, 0.4f, 0f) });
        var body = root.Attach(new Body { Mass = 1200f, LinearDrag = 0.06f, CenterOfMass = new Vector3(0f, 0.1f, 0f) });
        var wheels = new SuspensionWheel[4];
        string[] names = ["WheelFL", "WheelFR", "WheelRL", "WheelRR"];
        for (int i = 0; i < 4; i++)
        {
            float x = (i % 2 == 0 ? -0.5f : 0.5f) * Track;
            float z = (i < 2 ? 0.5f : -0.5f) * Wheelbase;
            wheels[i] = root.AddChild(names[i], new Vector3(x, 0f, z)).Attach(new SuspensionWheel());
        }
        // Slightly less front cornering grip: the car pushes wide at the limit instead of spinning.
        for (int i = 0; i < 2; i++)
            wheels[i].SidewaysGrip = TireCurve.DefaultSideways with { Stiffness = 0.95f };
        engine.Add(root);
        return new TestCar(root, body, wheels);
    }

    /// <summary>
    /// Throttle −1 (reverse) to 1, steer −1 (left) to 1, brake 0 to 1 on all four wheels,
    /// handbrake locks the rear pair.
    /// </summary>
    public void Drive(float throttle, float steer = 0f, float brake = 0f, bool handbrake = false)
    {
        throttle = Math.Clamp(throttle, -1f, 1f);
        steer = Math.Clamp(steer, -1f, 1f);
        brake = Math.Clamp(brake, 0f, 1f);
        for (int i = 0; i < 4; i++)
        {
            var w = Wheels[i];
            bool front = i < 2;
            w.SteerAngle = front ? steer * MaxSteerAngle : 0f;
            w.MotorTorque = front ? 0f : throttle * DriveTorque;
            w.BrakeTorque = handbrake && !front ? HandbrakeTorque : brake * (front ? FrontBrakeTorque : RearBrakeTorque);
        }
    }

    public float MaxAbsForwardSlip(int from = 0, int to = 4) => MaxAbs(from, to, static g => g.ForwardSlip);

    public float MaxAbsSidewaysSlip(int from = 0, int to = 4) => MaxAbs(from, to, static g => g.SidewaysSlip);

    private float MaxAbs(int from, int to, Func<WheelGround, float> pick)
    {
        float m = 0f;
        for (int i = from; i < to; i++)
            if (Wheels[i].TryGetGround(out var g)) m = float.Max(m, float.Abs(pick(g)));
        return m;
    }

    /// <summary>Yaw rate about world up, rad/s, positive turning right.</summary>
    public float YawRate => Body.AngularVelocity.Y;
}
