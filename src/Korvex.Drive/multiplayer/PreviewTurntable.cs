using System.Numerics;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Multiplayer;

/// <summary>Turns the lobby's preview model slowly about the vertical, so every side of the car shows.</summary>
internal sealed class PreviewTurntable : Component
{
    /// <summary>Degrees per second.</summary>
    public float Speed = 25f;

    protected override void OnFrame() =>
        Node.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, Speed * Clock.FrameDelta * Rotations.DegToRad) * Node.Rotation;
}
