using System.Numerics;
using Korvex.Drive.Game;
using Korvex.Media.Input;
using Korvex.Physics;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Camera;

/// <summary>
/// A first-person walker: each frame it crouches on C, walks by the named axes, turns the body
/// with the pointer's horizontal axis and the eye camera with its vertical one, probes for ground
/// and, when grounded, jumps on Space and runs on Left Shift. The speeds are given as distances
/// per frame at 60 frames a second and scaled by the frame's time, so the walker covers the same
/// ground per second at any frame rate (0.15 m a frame at 60 fps is 9 m/s). The body needs a
/// capsule collider; the eye camera is a child of the body.
/// </summary>
internal sealed class PlayerController : Component
{
    public const float GroundProbeLength = 1.01f;

    /// <summary>The frame rate at which the speeds below are distances per frame.</summary>
    public const float SpeedFrameRate = 60f;

    /// <summary>Default gamepad buttons beside the keys: crouch, run (jump comes through the "Jump" axis).</summary>
    public static GamepadInput CrouchButton => DriveActions.Crouch.Gamepad;
    public static GamepadInput RunButton => DriveActions.Run.Gamepad;

    // Tuning and state are set by the scene (and read by tests), hence internal.
    internal Body? rb;
    internal float jumpForce = 5f;
    // Metres per frame at 60 fps (SpeedFrameRate).
    internal float RunSpeed = 0.2f;
    internal float crouchSpeed = 0.06f;
    internal float moveSpeedHorBase = 0.15f;
    internal float moveSpeedVerBase = 0.15f;
    internal float moveSpeedHorCur;
    internal float moveSpeedVerCur;
    internal float bodyRotationSensativity = 2f;
    internal float mainCamRotationSensativity = 2f;
    internal float camMinAng = -60f;
    internal float camMaxAng = 60f;
    internal float camStandHeight = 0.727f;
    internal float camCrouchHeight = 0.276f;
    internal SceneNode? mainCam;
    internal float mouseX;
    internal float mouseY;
    internal bool canRun;
    public bool Crouching;
    public bool Runing;
    public bool Grounded;

    private static readonly Vector3 CrouchCenter = new(0f, -0.345f, 0f);
    private const float CrouchHeight = 1.3f, StandHeight = 2f;

    private const float ProbeSideOffset = 0.35f, MaxWalkableNormalY = 0.7f;
    // Above the body's origin; the lowest is 0.55 m above the feet, over any stair's rise.
    private static readonly float[] StandProbeHeights = [-0.45f, 0.1f, 0.65f];
    private static readonly float[] CrouchProbeHeights = [-0.45f, -0.1f];

    private InputSystem? _input;
    private InputAction? _crouch, _run;
    private PhysicsWorld? _physics;
    private ColliderCapsule? _capsule;
    private bool _jumpWasHeld;

    protected override void OnCreated() => Grab();

    protected override void OnBegin() => Grab();

    private void Grab()
    {
        rb = Get<Body>();
        _capsule = Get<ColliderCapsule>();
        _input = Engine.GetSystem<InputSystem>();
        _crouch = _input?.Action(DriveActions.Crouch);
        _run = _input?.Action(DriveActions.Run);
        _physics = Engine.GetSystem<PhysicsWorld>();
        if (_input is not null) _input.PointerLocked = true;
    }

    protected override void OnFrame()
    {
        Crouch();
        Movment();
        Rotation();
        CameraRotation();

        Grounded = _physics is not null && _physics.RayCast(Node.Position, -Node.Up, GroundProbeLength, out _);
        bool jumpPressed = JumpPressed();
        if (Grounded)
        {
            if (jumpPressed) Jump();
            Run();
        }
    }

    public void Crouch()
    {
        Crouching = _crouch?.IsHeld ?? false;
        if (Crouching)
        {
            moveSpeedHorCur = moveSpeedVerCur = crouchSpeed;
            SetCapsule(CrouchCenter, CrouchHeight);
            if (mainCam is not null) mainCam.LocalPosition = new Vector3(0f, camCrouchHeight, 0f);
        }
        else
        {
            moveSpeedHorCur = moveSpeedHorBase;
            moveSpeedVerCur = moveSpeedVerBase;
            SetCapsule(Vector3.Zero, StandHeight);
            if (mainCam is not null) mainCam.LocalPosition = new Vector3(0f, camStandHeight, 0f);
        }
    }

    public void Movment()
    {
        float h = Axis(InputSystem.Horizontal), v = Axis(InputSystem.Vertical);
        float frames = FramesAtSpeedRate();
        MoveBy(Node.Forward * (moveSpeedVerCur * v * frames));
        MoveBy(Node.Right * (moveSpeedHorCur * h * frames));
    }

    /// <summary>This frame's time in frames of <see cref="SpeedFrameRate"/>: 1 at 60 fps, 0.42 at 144.</summary>
    private float FramesAtSpeedRate() => Clock.FrameDelta * SpeedFrameRate;

    public void Rotation()
    {
        mouseX += Axis(InputSystem.MouseX) * bodyRotationSensativity;
        // A whole double turn keeps both the orientation and the part of this frame's turn past the wrap.
        if (mouseX >= 360f) mouseX -= 720f;
        else if (mouseX <= -360f) mouseX += 720f;
        Node.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, mouseX * Rotations.DegToRad);
    }

    public void CameraRotation()
    {
        mouseY -= Axis(InputSystem.MouseY) * mainCamRotationSensativity;
        mouseY = Math.Clamp(mouseY, camMinAng, camMaxAng);
        if (mainCam is not null) mainCam.Rotation = Rotations.FromEuler(mouseY, mouseX, 0f);
    }

    public void Jump() => rb?.AddForce(Node.Up * jumpForce, Push.Impulse);

    public void Run()
    {
        float v = Axis(InputSystem.Vertical);
        bool shift = _run?.IsHeld ?? false;
        if (v >= 1f && shift && canRun)
        {
            Runing = true;
            if (Crouching) canRun = false;
            MoveBy(Node.Forward * (RunSpeed * v * FramesAtSpeedRate()));
        }
        else
        {
            Runing = false;
            canRun = !Crouching;
        }
    }

    /// <summary>A key of the "Jump" axis went down, or the axis (gamepad button, script) came up through half this frame.</summary>
    private bool JumpPressed()
    {
        if (_input is null) return false;
        var keys = _input.GetAxisBinding(InputSystem.Jump).PositiveKeys;
        bool held = _input.GetAxis(InputSystem.Jump) >= 0.5f, keyDown = false;
        for (int i = 0; i < keys.Length; i++) keyDown |= _input.WentDown(keys[i]);
        bool pressed = keyDown || (held && !_jumpWasHeld);
        _jumpWasHeld = held;
        return pressed;
    }

    /// <summary>
    /// Sets the position directly, but not into a wall: the physics pushes a body out of a wall only
    /// over several steps, which would put the eye inside it. Probes at the capsule's sides and
    /// heights (the lowest above a stair's rise, so steps are still climbed) cut the part of the
    /// move that would bring the capsule closer than its radius to a steep face; the rest slides along it.
    /// </summary>
    private void MoveBy(Vector3 delta)
    {
        float length = delta.Length();
        if (!(length > 0f) || _physics is null)
        {
            Node.Position += delta;
            return;
        }
        var dir = delta / length;
        var side = Vector3.Cross(Axes.Up, dir);
        side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) * ProbeSideOffset : Vector3.Zero;
        var heights = Crouching ? CrouchProbeHeights : StandProbeHeights;
        float radius = _capsule?.Radius ?? 0.5f;
        var origin = Node.Position;
        for (int i = 0; i < heights.Length; i++)
        {
            for (int s = -1; s <= 1; s++)
            {
                var from = origin + new Vector3(0f, heights[i], 0f) + side * s;
                if (!_physics.RayCast(from, dir, length + radius, out var hit) || hit.Normal.Y > MaxWalkableNormalY) continue;
                var n = hit.Normal;
                float facing = -Vector3.Dot(dir, n);
                if (facing <= 0f) continue;
                float room = float.Max(0f, hit.Distance * facing - radius);
                float into = -Vector3.Dot(delta, n);
                if (into > room) delta += n * (into - room);
            }
        }
        Node.Position += delta;
    }

    private void SetCapsule(Vector3 center, float height)
    {
        if (_capsule is null) return;
        _capsule.Center = center;
        _capsule.Height = height;
    }

    private float Axis(string name) => _input?.GetAxis(name) ?? 0f;
}
