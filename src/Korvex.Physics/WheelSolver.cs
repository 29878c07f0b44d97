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
    private const float RollingResistance = 0.015f;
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

    // One per world: worlds of different engines may step on one thread, or on several.
    private Work[] _work = new Work[8];

    /// <param name="reuseGround">Later substeps of a fixed step: measure against the ground plane found in the first.</param>
    public void Solve(PhysicsWorld world, Body car, float h, bool reuseGround)
    {
        var rb = car.Rigid!;
        var wheels = car.Wheels;
        if (_work.Length < wheels.Count) _work = new Work[wheels.Count];
        var work = _work;

        bool dynamic = rb.MotionType == MotionType.Dynamic;
        if (dynamic && !rb.IsActive && !car.WakeRequested)
        {
            // Asleep: stay asleep until someone touches the controls.
            bool wake = false;
            foreach (var wheel in wheels) wake |= wheel.InputsChanged || wheel.MotorTorque != 0f;
            if (!wake) return;
            car.WakeUp();
        }

        var motion = new Motion { Velocity = rb.Velocity, Spin = rb.AngularVelocity, Center = rb.Position };
        if (dynamic)
        {
            motion.InvMass = 1f / car.Mass;
            motion.InvInertiaX = car.InverseInertiaTimes(Axes.Right);
            motion.InvInertiaY = car.InverseInertiaTimes(Axes.Up);
            motion.InvInertiaZ = car.InverseInertiaTimes(Axes.Forward);
        }

        Quaternion rot = rb.Orientation;
        Vector3 up = Vector3.Transform(Axes.Up, rot);
        Vector3 origin = (Vector3)rb.Position - Vector3.Transform(car.CenterOfMass, rot);
        var carNode = car.Node;
        var toCar = Quaternion.Conjugate(carNode.Rotation);
        Vector3 gravityStep = car.UseGravity ? world.Gravity * h : Vector3.Zero;

        int count = 0;
        foreach (var wheel in wheels)
        {
            wheel.InputsChanged = false;
            var node = wheel.Node;
            float r = wheel.Radius, travel = float.Max(0f, wheel.SuspensionTravel);
            Quaternion wheelRot = rot * (toCar * node.Rotation);
            Vector3 anchor = origin + Vector3.Transform(Vector3.Transform(node.Position - carNode.Position, toCar), rot);
            float inertia = wheel.Inertia;

            // Motor and brake act on the wheel's spin whether or not it touches anything.
            if (dynamic) wheel.Omega = DriveSpin(wheel, in motion, anchor, wheelRot, h);
            // Rolling resistance acts like a light brake; it is what lets a coasting car come to rest.
            float brake = (wheel.BuildBrake(h) + RollingResistance * wheel.Ground.Force * r) * h;
            bool locked = false;
            float reserve = 0f;
            if (float.Abs(wheel.Omega) * inertia <= brake)
            {
                reserve = brake - float.Abs(wheel.Omega) * inertia;
                wheel.Omega = 0f;
                locked = true;
            }
            else wheel.Omega -= float.Sign(wheel.Omega) * brake / inertia;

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
                if (!world.CastRay(anchor + up * falling, -up, travel + r + falling, Layers.AllMask, rb, out collider, out normal, out dist))
                {
                    wheel.Grounded = false;
                    wheel.Ground = default;
                    wheel.Offset = travel;
                    wheel.SpinAngle = Wrap(wheel.SpinAngle + wheel.Omega * h);
                    continue;
                }
                dist -= falling;
            }
            wheel.Offset = Math.Clamp(dist - r, 0f, travel);
            float compression = travel + r - dist;
            Vector3 point = anchor - up * dist;
            Vector3 n = normal.LengthSquared() > 1e-6f ? Vector3.Normalize(normal) : up;
            // A moving ground (a kinematic platform, another car) carries the tyre along; only a dynamic one is pushed back.
            var groundBody = collider!.Owner is { } gb && gb != car ? gb : null;
            Vector3 ground = groundBody?.PointVelocity(point) ?? Vector3.Zero;
            Vector3 relative = motion.At(point) - ground;

            float load = 0f;
            if (dynamic)
            {
                // Spring and damper along the car's up, a stiff stop once the travel is used up.
                // The ground pushes along its normal: the strut carries the rest, and pushing
                // along a tilted car's up would make a parked car creep.
                float closing = -Vector3.Dot(relative, up);
                float spring = wheel.Spring * compression + (compression > travel ? 10f * wheel.Spring * (compression - travel) : 0f);
                load = float.Max(0f, spring + wheel.Damper * closing);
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
            }

            Vector3 steered = Vector3.Transform(Axes.Forward, wheelRot * Quaternion.CreateFromAxisAngle(Axes.Up, wheel.SteerAngle * (float.Pi / 180f)));
            Vector3 forward = steered - n * Vector3.Dot(steered, n);
            forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.Normalize(Vector3.Cross(Vector3.Transform(Axes.Right, wheelRot), n));
            Vector3 right = Vector3.Cross(n, forward);

            wheel.Grounded = true;
            wheel.Ground = new WheelGround(point, n, wheel.Ground.ForwardSlip, wheel.Ground.SidewaysSlip, load, collider);
            if (!dynamic)
            {
                // A body moved by code: the wheel rolls with the ground for show and pushes nothing.
                wheel.Omega = Vector3.Dot(relative, forward) / r;
                wheel.Ground = new WheelGround(point, n, 0f, 0f, 0f, collider);
                wheel.SpinAngle = Wrap(wheel.SpinAngle + wheel.Omega * h);
                continue;
            }

            ref var wk = ref work[count++];
            wk = new Work
            {
                Wheel = wheel,
                Point = point,
                Forward = forward,
                Right = right,
                GroundBody = groundBody,
                InvMassForward = motion.InvMassAlong(point, forward),
                InvMassRight = motion.InvMassAlong(point, right),
                LimitForward = wheel.ForwardGrip.Limit(wheel.Ground.ForwardSlip) * load * h,
                LimitRight = wheel.SidewaysGrip.Limit(wheel.Ground.SidewaysSlip) * load * h,
                Locked = locked,
                LockReserve = reserve,
            };
        }

        // Pass 0 is forward only: otherwise the first tyre's sideways impulse answers the yaw of
        // the second tyre's drive before that tyre's own drive has cancelled it, and the pair
        // then pushes against each other sideways for the rest of the step.
        for (int pass = 0; pass <= Passes; pass++)
        {
            bool forwardOnly = pass == 0;
            for (int i = 0; i < count; i++)
            {
                ref var wk = ref work[i];
                var wheel = wk.Wheel;
                if (wk.LimitForward <= 0f && wk.LimitRight <= 0f) continue;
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

                float ex = wk.LimitForward > 0f ? newForward / wk.LimitForward : (newForward != 0f ? float.PositiveInfinity : 0f);
                float ey = wk.LimitRight > 0f ? newRight / wk.LimitRight : (newRight != 0f ? float.PositiveInfinity : 0f);
                float e = ex * ex + ey * ey;
                if (e > 1f)
                {
                    if (float.IsInfinity(e))
                    {
                        if (wk.LimitForward <= 0f) newForward = 0f;
                        if (wk.LimitRight <= 0f) newRight = 0f;
                        ex = wk.LimitForward > 0f ? newForward / wk.LimitForward : 0f;
                        ey = wk.LimitRight > 0f ? newRight / wk.LimitRight : 0f;
                        e = ex * ex + ey * ey;
                    }
                    if (e > 1f)
                    {
                        float scale = 1f / float.Sqrt(e);
                        newForward *= scale;
                        newRight *= scale;
                    }
                }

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
        }

        for (int i = 0; i < count; i++)
        {
            ref var wk = ref work[i];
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
        }
        for (int i = 0; i < count; i++) work[i] = default;
        if (count > 0)
        {
            rb.Velocity = motion.Velocity;
            rb.AngularVelocity = motion.Spin;
        }

        // Jitter never puts a body to sleep that touches nothing while gravity pulls it, and a
        // car on ray wheels touches nothing: send it to sleep once it has stood still a while.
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
