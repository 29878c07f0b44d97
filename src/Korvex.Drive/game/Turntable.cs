using System.Numerics;
using Korvex.Runtime.Scene;
using Korvex.Runtime.Maths;

namespace Korvex.Drive.Game;

/// <summary>Turns its node about the vertical at a steady rate, in real time so a paused game still shows it turning.</summary>
internal sealed class Turntable : Component
{
    public float DegreesPerSecond = 30f;

    private float _angle;

    protected override void OnFrame()
    {
        _angle = (_angle + DegreesPerSecond * Clock.UnscaledDelta) % 360f;
        Node.LocalRotation = Quaternion.CreateFromAxisAngle(Axes.Up, _angle * (float.Pi / 180f));
    }
}
