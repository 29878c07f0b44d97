using System.Numerics;
using Korvex.Physics;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Traffic;

/// <summary>Keeps a traffic car's visible wheel on the pose of its wheel collider, every frame on every peer.</summary>
internal sealed class Traffic_WheelMovement : Component
{
    public SuspensionWheel? TargetCollider;

    public Vector3 WheelPos;

    public Quaternion WheelRot = new(0f, 0f, 0f, 0f);

    protected override void OnFrame()
    {
        if (TargetCollider is null) return;
        TargetCollider.GetModelPose(out WheelPos, out WheelRot);
        Node.SetPose(WheelPos, WheelRot);
    }
}
