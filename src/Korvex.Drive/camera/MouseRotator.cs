/*
 * Each frame a target pitch (X) and yaw (Y), in degrees, is worked out from input, the follow
 * angles chase it through SmoothDamp, and the node's local rotation is rebuilt from the
 * orientation stored in OnBegin. Since the rotation is rebuilt and not accumulated, a local
 * rotation set elsewhere is overwritten on the next frame. Without an input system the node is
 * left alone.
 */
using System.Numerics;
using Korvex.Media.Input;
using Korvex.Media.Ui;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Camera;

/// <summary>
/// Turns its node (a camera pivot) within a yaw and pitch range around its start orientation,
/// from pointer movement (relative) or from where the pointer is on screen, with smoothing.
/// </summary>
public sealed class MouseRotator : Component
{
    /// <summary>
    /// Full sweep in degrees, X for pitch and Y for yaw: 70 allows -35 to 35 around the start.
    /// </summary>
    public Vector2 rotationRange = new(70f, 70f);
    public float rotationSpeed = 10f;
    public float dampingTime = 0.2f;
    public bool relative = true;

    private Vector3 m_TargetAngles;
    private Vector3 m_FollowAngles;
    private Vector3 m_FollowVelocity;
    private Quaternion m_OriginalRotation = Quaternion.Identity;

    private InputSystem? _input;
    private UiSystem? _ui;

    public Vector3 TargetAngles => m_TargetAngles;

    public Vector3 FollowAngles => m_FollowAngles;

    protected override void OnBegin()
    {
        m_OriginalRotation = Node.LocalRotation;
        _input = Engine.GetSystem<InputSystem>();
        _ui = Engine.GetSystem<UiSystem>();
    }

    protected override void OnFrame()
    {
        if (_input is not { } input) return;
        if (relative)
        {
            float dx = input.GetAxis(InputSystem.MouseX);
            float dy = input.GetAxis(InputSystem.MouseY);
            // Target and follow shift by the same 360, so the gap being smoothed stays the same:
            // target 190 and follow 185 become -170 and -175. With the clamp below, this matters
            // only for ranges over 360.
            if (m_TargetAngles.Y > 180f) { m_TargetAngles.Y -= 360f; m_FollowAngles.Y -= 360f; }
            if (m_TargetAngles.X > 180f) { m_TargetAngles.X -= 360f; m_FollowAngles.X -= 360f; }
            if (m_TargetAngles.Y < -180f) { m_TargetAngles.Y += 360f; m_FollowAngles.Y += 360f; }
            if (m_TargetAngles.X < -180f) { m_TargetAngles.X += 360f; m_FollowAngles.X += 360f; }
            m_TargetAngles.Y += dx * rotationSpeed;
            m_TargetAngles.X += dy * rotationSpeed;
            m_TargetAngles.Y = Math.Clamp(m_TargetAngles.Y, -rotationRange.Y * 0.5f, rotationRange.Y * 0.5f);
            m_TargetAngles.X = Math.Clamp(m_TargetAngles.X, -rotationRange.X * 0.5f, rotationRange.X * 0.5f);
        }
        else
        {
            var screen = _ui?.ScreenSize ?? UiSystem.ReferenceResolution;
            var pointer = input.PointerPosition;
            // The left edge gives the low end of the yaw range, the centre 0 and the right edge
            // the high end.
            m_TargetAngles.Y = Lerp(-rotationRange.Y * 0.5f, rotationRange.Y * 0.5f, pointer.X / screen.X);
            // Window pixels count down from the top; the bottom edge is the low end of the pitch range.
            m_TargetAngles.X = Lerp(-rotationRange.X * 0.5f, rotationRange.X * 0.5f, 1f - pointer.Y / screen.Y);
        }
        m_FollowAngles = SmoothDamp(m_FollowAngles, m_TargetAngles, ref m_FollowVelocity, dampingTime, Clock.FrameDelta);
        // The offset is the right-hand factor, so it turns about the start orientation's own axes.
        Node.LocalRotation = m_OriginalRotation * Rotations.FromEuler(new Vector3(-m_FollowAngles.X, m_FollowAngles.Y, 0f));
    }

    /// <summary>
    /// A zero screen size makes t NaN or infinite; it then counts as 0, which gives the low end
    /// instead of spreading NaN into the rotation.
    /// </summary>
    private static float Lerp(float from, float to, float t) => from + (to - from) * Math.Clamp(float.IsFinite(t) ? t : 0f, 0f, 1f);

    /// <summary>Critically damped approach to <paramref name="target"/>, never overshooting it.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt)
    {
        // The floor keeps omega finite when the smoothing time is 0.
        float time = float.Max(0.0001f, smoothTime);
        float omega = 2f / time;
        float x = omega * dt;
        // Approximates exp(-x) without an exponential: time 0.2 and dt 0.02 give x = 0.2 and k of
        // about 0.819.
        float k = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * k;
        var result = target + (change + temp) * k;
        // A positive dot product means the step went past the target, so it lands there and drops
        // the velocity that would carry it on.
        if (Vector3.Dot(target - current, result - target) > 0f)
        {
            result = target;
            velocity = Vector3.Zero;
        }
        return result;
    }
}
