using System.Numerics;
using Korvex.Physics;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Camera;

/// <summary>
/// A chase camera: trails its target at a horizontal distance and a damped height, turning with
/// the target's heading with damping, after all per-frame work. With
/// <see cref="clearancePivotHeight"/> set it also keeps clear of every collider, the target's own
/// body included, coming in toward a point that high over the target and easing back out; the
/// damping goes on from where the camera would be with nothing in the way.
/// </summary>
public sealed class CameraFollow : Component
{
    public SceneNode? target;
    public float distance = 10f;
    public float height = 5f;
    public float rotationDamping;
    public float heightDamping;

    /// <summary>Height over the target (about its roof) toward which the camera comes in to keep clear; 0 leaves it where the follow puts it.</summary>
    public float clearancePivotHeight;

    private readonly CameraClearance _clearance = new();
    private PhysicsWorld? _world;
    private SceneNode? _bodyOf;
    private Body? _targetBody;
    private bool _free;
    private float _freeYaw, _freeHeight;

    protected override void OnBegin() => _world = PhysicsWorld.Of(Engine);

    protected override void OnAfterFrame()
    {
        if (target is not { IsLive: true }) return;

        // The target as drawn between physics steps, or the camera shakes against it.
        var targetPosition = target.DrawnPosition;
        float wantedRotationAngle = Rotations.ToEuler(target.DrawnRotation).Y;
        float wantedHeight = targetPosition.Y + height;
        bool keepClear = clearancePivotHeight > 0f && _world is not null;
        float currentRotationAngle = keepClear && _free ? _freeYaw : Node.EulerAngles.Y;
        float currentHeight = keepClear && _free ? _freeHeight : Node.Position.Y;

        float dt = Clock.FrameDelta;
        currentRotationAngle = LerpAngle(currentRotationAngle, wantedRotationAngle, Math.Clamp(rotationDamping * dt, 0f, 1f));
        currentHeight = currentHeight + (wantedHeight - currentHeight) * Math.Clamp(heightDamping * dt, 0f, 1f);

        var back = Vector3.Transform(Axes.Forward, Quaternion.CreateFromAxisAngle(Axes.Up, currentRotationAngle * Rotations.DegToRad));
        var position = targetPosition - back * distance;
        position.Y = currentHeight;
        if (keepClear)
        {
            (_free, _freeYaw, _freeHeight) = (true, currentRotationAngle, currentHeight);
            if (_bodyOf != target) (_bodyOf, _targetBody) = (target, target.Get<Body>());
            position = _clearance.Place(_world!, targetPosition + Axes.Up * clearancePivotHeight, position, _targetBody, Clock.UnscaledDelta);
        }
        Node.Position = position;
        Node.LookAt(targetPosition, Axes.Up);
    }

    /// <summary>Interpolates along the shorter arc.</summary>
    private static float LerpAngle(float from, float to, float t) => from + Rotations.Wrap180(to - from) * t;
}
