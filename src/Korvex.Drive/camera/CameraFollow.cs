using System.Numerics;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Camera;

/// <summary>
/// A chase camera: trails its target at a horizontal distance and a damped height, turning with
/// the target's heading with damping, after all per-frame work.
/// </summary>
public sealed class CameraFollow : Component
{
    public SceneNode? target;
    public float distance = 10f;
    public float height = 5f;
    public float rotationDamping;
    public float heightDamping;

    protected override void OnAfterFrame()
    {
        if (target is not { IsLive: true }) return;

        // The target as drawn between physics steps, or the camera shakes against it.
        var targetPosition = target.DrawnPosition;
        float wantedRotationAngle = Rotations.ToEuler(target.DrawnRotation).Y;
        float wantedHeight = targetPosition.Y + height;
        float currentRotationAngle = Node.EulerAngles.Y;
        float currentHeight = Node.Position.Y;

        float dt = Clock.FrameDelta;
        currentRotationAngle = LerpAngle(currentRotationAngle, wantedRotationAngle, Math.Clamp(rotationDamping * dt, 0f, 1f));
        currentHeight = currentHeight + (wantedHeight - currentHeight) * Math.Clamp(heightDamping * dt, 0f, 1f);

        var back = Vector3.Transform(Axes.Forward, Quaternion.CreateFromAxisAngle(Axes.Up, currentRotationAngle * Rotations.DegToRad));
        var position = targetPosition - back * distance;
        position.Y = currentHeight;
        Node.Position = position;
        Node.LookAt(targetPosition, Axes.Up);
    }

    /// <summary>Interpolates along the shorter arc.</summary>
    private static float LerpAngle(float from, float to, float t) => from + Rotations.Wrap180(to - from) * t;
}
