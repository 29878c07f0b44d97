using System.Numerics;
using Jitter2.Dynamics;
using Korvex.Runtime.Scene;
using Korvex.Runtime.Maths;

namespace Korvex.Physics;

/// <summary>
/// One substep of a car's wheels: suspension springs first, then a few passes of tyre impulses
/// shared between the wheels. Each tyre cancels the slip at its contact (gravity's pull over the
/// substep included, so a braked car on a slope stays put) within the force its grip curve allows
/// at the wheel's load; a friction ellipse shares that force between forward and sideways.
/// </summary>
internal sealed class WheelSolver
{
    private const int Passes = 4;
    private const float RestSpeed = 0.05f;
    private const float RestBeforeSleep = 1f;

    private struct Work
    {
        public SuspensionWheel Wheel;
        public Vector3 Point, Forward, Right;
        public Body? GroundBody;
        public float InvMassForward, InvMassRight;
        public float LimitForward, LimitRight; // impulse, N·s
        public float ImpulseForward, ImpulseRight;
        public bool Locked;
        public float LockReserve;              // brake angular impulse left over while locked
    }

    /// <summary>
    /// The car's motion while its wheels work on it: impulses add up here and reach the body once
    /// at the end, rather than through the library's body for every tyre in every pass.
    /// </summary>
    private struct Motion
    {
        public Vector3 Velocity, Spin, Center;
        public float InvMass;
        public Vector3 InvInertiaX, InvInertiaY, InvInertiaZ; // columns of the world inverse inertia

        public readonly Vector3 At(Vector3 point) => Velocity + Vector3.Cross(Spin, point - Center);

        public readonly Vector3 InvInertia(Vector3 v) => v.X * InvInertiaX + v.Y * InvInertiaY + v.Z * InvInertiaZ;

        public readonly float InvMassAlong(Vector3 point, Vector3 dir)
        {
            var arm = Vector3.Cross(point - Center, dir);
            return InvMass + Vector3.Dot(arm, InvInertia(arm));
        }

        public void Push(Vector3 impulse, Vector3 point)
        {
            Velocity += impulse * InvMass;
            Spin += InvInertia(Vector3.Cross(point - Center, impulse));
        }
    }

    /// <summary>The car's pose in this substep, shared by its wheels.</summary>
    private readonly struct CarFrame
    {
        public readonly Quaternion Rotation, ToCar;
        public readonly Vector3 Up, Origin, NodePosition;

        public CarFrame(Body car, RigidBody rb)
        {
            Rotation = rb.Orientation;
            Up = Vector3.Transform(Axes.Up, Rotation);
            Origin = (Vector3)rb.Position - Vector3.Transform(car.CenterOfMass, Rotation);
            NodePosition = car.Node.Position;
            ToCar = Quaternion.Conjugate(car.Node.Rotation);
        }
    }

    /// <summary>Where a wheel touches the ground in this substep.</summary>
    private struct Contact
    {
        public Collider Collider;
        public Vector3 Point, Normal;
        public float Distance;
        public Body? GroundBody;
        public Vector3 GroundVelocity;
    }

    // One per world: worlds of different engines may step on one thread, or on several.
    private Work[] _work = new Work[8];

    /// <param name="reuseGround">Later substeps of a fixed step: measure against the ground plane found in the first.</param>
    public void Solve(PhysicsWorld world, Body car, float h, bool reuseGround)
    {
        var rb = car.Rigid!;
        var wheels = car.Wheels;
        if (_work.Length < wheels.Count) _work = new Work[wheels.Count];

        bool dynamic = rb.MotionType == MotionType.Dynamic;
        // Asleep: stay asleep until someone touches the controls.
        if (dynamic && !rb.IsActive && !car.WakeRequested && !WakeForInput(car)) return;

        var motion = StartMotion(car, rb, dynamic);
        Vector3 gravityStep = car.UseGravity ? world.Gravity * h : Vector3.Zero;
        int count = Prepare(world, car, rb, ref motion, h, reuseGround, dynamic);
        SolveImpulses(ref motion, count, gravityStep);
        WriteSlips(in motion, count, h);
        if (count > 0)
        {
            rb.Velocity = motion.Velocity;
            rb.AngularVelocity = motion.Spin;
        }
        CheckSleep(car, rb, in motion, gravityStep, count, dynamic, h);
    }

    private static bool WakeForInput(Body car)
    {
        bool wake = false;
        foreach (var wheel in car.Wheels) wake |= wheel.InputsChanged || wheel.MotorTorque != 0f;
        if (wake) car.WakeUp();
        return wake;
    }

    private static Motion StartMotion(Body car, RigidBody rb, bool dynamic)
    {
        var motion = new Motion { Velocity = rb.Velocity, Spin = rb.AngularVelocity, Center = rb.Position };
        if (dynamic)
        {
            motion.InvMass = 1f / car.Mass;
            motion.InvInertiaX = car.InverseInertiaTimes(Axes.Right);
            motion.InvInertiaY = car.InverseInertiaTimes(Axes.Up);
            motion.InvInertiaZ = car.InverseInertiaTimes(Axes.Forward);
        }
        return motion;
    }

    /// <summary>
    /// Spins, brakes and suspends every wheel, and lists the tyres on the ground of a simulated
    /// car for the impulse passes; returns how many it listed.
    /// </summary>
    private int Prepare(PhysicsWorld world, Body car, RigidBody rb, ref Motion motion, float h, bool reuseGround, bool dynamic)
    {
        var frame = new CarFrame(car, rb);
        int count = 0;
        foreach (var wheel in car.Wheels)
        {
            wheel.InputsChanged = false;
            var node = wheel.Node;
            Quaternion wheelRot = frame.Rotation * (frame.ToCar * node.Rotation);
            Vector3 anchor = frame.Origin + Vector3.Transform(Vector3.Transform(node.Position - frame.NodePosition, frame.ToCar), frame.Rotation);

            // Motor and brake act on the wheel's spin whether or not it touches anything.
            if (dynamic) wheel.Omega = DriveSpin(wheel, in motion, anchor, wheelRot, h);
            bool locked = Brake(wheel, h, out float reserve);

            if (!FindGround(world, rb, wheel, in motion, anchor, frame.Up, h, reuseGround, out var contact))
            {
                wheel.Grounded = false;
                wheel.Ground = default;
                wheel.Offset = float.Max(0f, wheel.SuspensionTravel);
                wheel.SpinAngle = Wrap(wheel.SpinAngle + wheel.Omega * h);
                continue;
            }
            Vector3 relative = motion.At(contact.Point) - contact.GroundVelocity;
            float load = dynamic ? Suspend(wheel, ref motion, in contact, relative, frame.Up, h) : 0f;
            var (forward, right) = TyreAxes(wheel, wheelRot, contact.Normal);

            wheel.Grounded = true;
            wheel.Ground = new WheelGround(contact.Point, contact.Normal, wheel.Ground.ForwardSlip, wheel.Ground.SidewaysSlip, load, contact.Collider);
            if (!dynamic)
            {
                // A body moved by code: the wheel rolls with the ground for show and pushes nothing.
                wheel.Omega = Vector3.Dot(relative, forward) / wheel.Radius;
                wheel.Ground = new WheelGround(contact.Point, contact.Normal, 0f, 0f, 0f, contact.Collider);
                wheel.SpinAngle = Wrap(wheel.SpinAngle + wheel.Omega * h);
                continue;
            }

            _work[count++] = new Work
            {
                Wheel = wheel,
                Point = contact.Point,
                Forward = forward,
                Right = right,
                GroundBody = contact.GroundBody,
                InvMassForward = motion.InvMassAlong(contact.Point, forward),
                InvMassRight = motion.InvMassAlong(contact.Point, right),
                LimitForward = wheel.ForwardGrip.Limit(wheel.Ground.ForwardSlip) * load * h,
                LimitRight = wheel.SidewaysGrip.Limit(wheel.Ground.SidewaysSlip) * load * h,
                Locked = locked,
                LockReserve = reserve,
            };
        }
        return count;
    }

    /// <summary>
    /// Takes this substep's brake off the wheel's spin; true when the brake holds it still, with
    /// the brake's angular impulse left over in <paramref name="reserve"/>.
    /// </summary>
    private static bool Brake(SuspensionWheel wheel, float h, out float reserve)
    {
        float inertia = wheel.Inertia;
        float brake = (wheel.BuildBrake(h) + wheel.RollingResistance * wheel.Ground.Force * wheel.Radius) * h;
        reserve = 0f;
        if (float.Abs(wheel.Omega) * inertia <= brake)
        {
            reserve = brake - float.Abs(wheel.Omega) * inertia;
            wheel.Omega = 0f;
            return true;
        }
        wheel.Omega -= float.Sign(wheel.Omega) * brake / inertia;
        return false;
    }

    /// <summary>The ground under the wheel within its travel, and how fast that ground moves there.</summary>
    private static bool FindGround(PhysicsWorld world, RigidBody rb, SuspensionWheel wheel, in Motion motion, Vector3 anchor, Vector3 up,
        float h, bool reuseGround, out Contact contact)
    {
        contact = default;
        float r = wheel.Radius, travel = float.Max(0f, wheel.SuspensionTravel);
        Collider? collider;
        Vector3 normal;
        float dist;
        if (reuseGround && OnLastGround(wheel, anchor, up, travel + r, out dist))
        {
            collider = wheel.Ground.Collider;
            normal = wheel.Ground.Normal;
        }
        else
        {
            // Start the ray as far above the anchor as the car falls in this substep, so a
            // car coming down fast finds the ground before passing it.
            float falling = float.Max(0f, -Vector3.Dot(motion.At(anchor), up)) * h;
            if (!world.CastRay(anchor + up * falling, -up, travel + r + falling, Layers.SolidMask, rb, out collider, out normal, out dist)) return false;
            dist -= falling;
        }
        wheel.Offset = Math.Clamp(dist - r, 0f, travel);
        contact.Collider = collider!;
        contact.Distance = dist;
        contact.Point = anchor - up * dist;
        contact.Normal = normal.LengthSquared() > 1e-6f ? Vector3.Normalize(normal) : up;
        // A moving ground (a kinematic platform, another car) carries the tyre along; only a dynamic one is pushed back.
        contact.GroundBody = collider!.Owner is { } gb && gb.Rigid != rb ? gb : null;
        contact.GroundVelocity = contact.GroundBody?.PointVelocity(contact.Point) ?? Vector3.Zero;
        return true;
    }

    /// <summary>Spring, damper and hard stop push the car off the ground; returns the wheel's load, N.</summary>
    private static float Suspend(SuspensionWheel wheel, ref Motion motion, in Contact contact, Vector3 relative, Vector3 up, float h)
    {
        float r = wheel.Radius, travel = float.Max(0f, wheel.SuspensionTravel);
        float dist = contact.Distance, compression = travel + r - dist;
        Vector3 point = contact.Point, n = contact.Normal, ground = contact.GroundVelocity;
        var groundBody = contact.GroundBody;

        // Spring and damper along the car's up, a stiff stop once the travel is used up.
        // The ground pushes along its normal: the strut carries the rest, and pushing
        // along a tilted car's up would make a parked car creep.
        float closing = -Vector3.Dot(relative, up);
        float spring = wheel.Spring * compression + (compression > travel ? 10f * wheel.Spring * (compression - travel) : 0f);
        float load = float.Max(0f, spring + wheel.Damper * closing);
        var lift = n * (load * h);
        motion.Push(lift, point);
        groundBody?.ApplyImpulseAt(-lift, point);

        // Hard stop: the wheel may not pass full compression within this substep.
        float approach = -Vector3.Dot(motion.At(point) - ground, n);
        float allowed = float.Max(0f, dist - r) / h;
        if (approach > allowed)
        {
            float stop = (approach - allowed) / motion.InvMassAlong(point, n);
            motion.Push(n * stop, point);
            groundBody?.ApplyImpulseAt(-n * stop, point);
            load += stop / h;
        }
        return load;
    }

    /// <summary>The steered wheel's heading and its right, both along the ground.</summary>
    private static (Vector3 Forward, Vector3 Right) TyreAxes(SuspensionWheel wheel, Quaternion wheelRot, Vector3 n)
    {
        Vector3 steered = Vector3.Transform(Axes.Forward, wheelRot * Quaternion.CreateFromAxisAngle(Axes.Up, wheel.SteerAngle * (float.Pi / 180f)));
        Vector3 forward = steered - n * Vector3.Dot(steered, n);
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.Normalize(Vector3.Cross(Vector3.Transform(Axes.Right, wheelRot), n));
        return (forward, Vector3.Cross(n, forward));
    }

    /// <summary>
    /// Passes of tyre impulses. Pass 0 is forward only: otherwise the first tyre's sideways
    /// impulse answers the yaw of the second tyre's drive before that tyre's own drive has
    /// cancelled it, and the pair then pushes against each other sideways for the rest of the step.
    /// </summary>
    private void SolveImpulses(ref Motion motion, int count, Vector3 gravityStep)
    {
        for (int pass = 0; pass <= Passes; pass++)
            for (int i = 0; i < count; i++) SolveTyre(ref _work[i], ref motion, gravityStep, forwardOnly: pass == 0);
    }

    private static void SolveTyre(ref Work wk, ref Motion motion, Vector3 gravityStep, bool forwardOnly)
    {
        var wheel = wk.Wheel;
        if (wk.LimitForward <= 0f && wk.LimitRight <= 0f) return;
        Vector3 v = motion.At(wk.Point) + gravityStep - (wk.GroundBody?.PointVelocity(wk.Point) ?? Vector3.Zero);
        float r = wheel.Radius, inertia = wheel.Inertia;

        float slide = Vector3.Dot(v, wk.Right);
        float newRight = forwardOnly ? wk.ImpulseRight : wk.ImpulseRight - slide / wk.InvMassRight;

        float surface = wheel.Omega * r - Vector3.Dot(v, wk.Forward);
        float spinInvMass = wk.Locked ? 0f : r * r / inertia;
        float newForward = wk.ImpulseForward + surface / (spinInvMass + wk.InvMassForward);
        bool giveWay = false;
        if (wk.Locked && float.Abs(newForward) * r > wk.LockReserve)
        {
            // More than the brake can hold: it passes on its torque and the wheel turns.
            newForward = float.CopySign(wk.LockReserve / r, newForward);
            giveWay = true;
        }
        WithinEllipse(ref newForward, ref newRight, wk.LimitForward, wk.LimitRight);

        float dForward = newForward - wk.ImpulseForward;
        float dRight = newRight - wk.ImpulseRight;
        wk.ImpulseForward = newForward;
        wk.ImpulseRight = newRight;
        var impulse = wk.Forward * dForward + wk.Right * dRight;
        motion.Push(impulse, wk.Point);
        wk.GroundBody?.ApplyImpulseAt(-impulse, wk.Point);

        if (!wk.Locked) wheel.Omega -= dForward * r / inertia;
        if (giveWay) wk.Locked = false;
    }

    /// <summary>Scales a tyre's total impulse back onto its friction ellipse; a side with no grip gives nothing.</summary>
    private static void WithinEllipse(ref float forward, ref float right, float limitForward, float limitRight)
    {
        float ex = limitForward > 0f ? forward / limitForward : (forward != 0f ? float.PositiveInfinity : 0f);
        float ey = limitRight > 0f ? right / limitRight : (right != 0f ? float.PositiveInfinity : 0f);
        float e = ex * ex + ey * ey;
        if (!(e > 1f)) return;
        if (float.IsInfinity(e))
        {
            if (limitForward <= 0f) forward = 0f;
            if (limitRight <= 0f) right = 0f;
            ex = limitForward > 0f ? forward / limitForward : 0f;
            ey = limitRight > 0f ? right / limitRight : 0f;
            e = ex * ex + ey * ey;
            if (!(e > 1f)) return;
        }
        float scale = 1f / float.Sqrt(e);
        forward *= scale;
        right *= scale;
    }

    /// <summary>Each listed tyre's slips after the impulses, as the wheel reports them; the spin turns the wheel.</summary>
    private void WriteSlips(in Motion motion, int count, float h)
    {
        for (int i = 0; i < count; i++)
        {
            ref var wk = ref _work[i];
            var wheel = wk.Wheel;
            Vector3 v = motion.At(wk.Point) - (wk.GroundBody?.PointVelocity(wk.Point) ?? Vector3.Zero);
            float along = Vector3.Dot(v, wk.Forward);
            float across = Vector3.Dot(v, wk.Right);
            float surface = wheel.Omega * wheel.Radius;
            const float floor = SuspensionWheel.SlipSpeedFloor;
            float forwardSlip = (surface - along) / float.Max(float.Max(float.Abs(surface), float.Abs(along)), floor);
            float sidewaysSlip = across / float.Max(float.Sqrt(along * along + across * across), floor);
            var g = wheel.Ground;
            wheel.Ground = new WheelGround(g.Point, g.Normal, forwardSlip, sidewaysSlip, g.Force, g.Collider);
            wheel.SpinAngle = Wrap(wheel.SpinAngle + wheel.Omega * h);
            wk = default;
        }
    }

    /// <summary>
    /// Jitter never puts a body to sleep that touches nothing while gravity pulls it, and a car on
    /// ray wheels touches nothing: send it to sleep once it has stood still a while.
    /// </summary>
    private static void CheckSleep(Body car, RigidBody rb, in Motion motion, Vector3 gravityStep, int count, bool dynamic, float h)
    {
        var wheels = car.Wheels;
        bool still = dynamic && count == wheels.Count
            && (motion.Velocity + gravityStep).LengthSquared() < RestSpeed * RestSpeed
            && motion.Spin.LengthSquared() < RestSpeed * RestSpeed;
        foreach (var wheel in wheels) still &= wheel.MotorTorque == 0f && float.Abs(wheel.Omega) < RestSpeed;
        car.RestTime = still ? car.RestTime + h : 0f;
        if (car.RestTime >= RestBeforeSleep)
        {
            car.RestTime = 0f;
            rb.SetActivationState(false);
        }
    }

    /// <summary>
    /// The wheel's spin after this substep's motor torque. The motor may not drive the tyre's
    /// surface more than <see cref="SuspensionWheel.MaxSpinSpeed"/> past the hub's own speed along
    /// the wheel's heading, on the ground or in the air (an engine runs out of revs); spin the
    /// wheel already has is kept. Without this a tyre past the peak of its curve grips less than
    /// the motor pushes and its spin grows for good.
    /// </summary>
    private static float DriveSpin(SuspensionWheel wheel, in Motion motion, Vector3 anchor, Quaternion wheelRot, float h)
    {
        float omega = wheel.Omega;
        float torque = wheel.MotorTorque;
        if (torque == 0f) return omega;
        float driven = omega + torque * h / wheel.Inertia;
        float limit = wheel.MaxSpinSpeed;
        if (float.IsPositiveInfinity(limit)) return driven;
        Vector3 heading = Vector3.Transform(Axes.Forward, wheelRot * Quaternion.CreateFromAxisAngle(Axes.Up, wheel.SteerAngle * (float.Pi / 180f)));
        float hub = Vector3.Dot(motion.At(anchor), heading);
        float r = wheel.Radius;
        if (torque > 0f)
        {
            float most = (hub + limit) / r;
            return driven > most ? float.Max(omega, most) : driven;
        }
        float least = (hub - limit) / r;
        return driven < least ? float.Min(omega, least) : driven;
    }

    /// <summary>
    /// Distance along the suspension to the plane of the static ground found earlier in this
    /// fixed step: rays are the dearest part of a wheel, and within 0.02 s a road is flat.
    /// </summary>
    private static bool OnLastGround(SuspensionWheel wheel, Vector3 anchor, Vector3 up, float reach, out float dist)
    {
        dist = 0f;
        var g = wheel.Ground;
        if (!wheel.Grounded || g.Collider is not { Owner: null }) return false;
        float cos = Vector3.Dot(up, g.Normal);
        if (cos < 0.5f) return false;
        dist = Vector3.Dot(anchor - g.Point, g.Normal) / cos;
        return dist <= reach;
    }

    private static float Wrap(float angle)
    {
        const float TwoPi = 2f * float.Pi;
        angle %= TwoPi;
        return angle < 0f ? angle + TwoPi : angle;
    }
}
