using System.Numerics;
using Korvex.Runtime.Scene;
using Korvex.Runtime.Maths;

namespace Korvex.Drive.Content.Scenes;

/// <summary>Turns its node about the vertical at a steady rate, for showing models off.</summary>
public sealed class Turntable : Component
{
    public float DegreesPerSecond = 20f;

    protected override void OnFrame() =>
        Node.LocalRotation = Quaternion.Normalize(Node.LocalRotation * Quaternion.CreateFromAxisAngle(Axes.Up, DegreesPerSecond * float.Pi / 180f * Clock.FrameDelta));
}
