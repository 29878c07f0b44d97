/*
 * Each frame advances one angle and derives both position and heading from it, so no position
 * error builds up.
 */
using System.Numerics;
using Korvex.Runtime;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Showcase;

/// <summary>Drives its node round a circle, facing the way it goes.</summary>
internal sealed class ShowcaseCircler : Component
{
    public Vector3 Centre;
    public float Radius, Speed;
    private float _angle;

    protected override void OnFrame()
    {
        _angle += Speed * Clock.Delta;
        var at = Centre + new Vector3(float.Cos(_angle) * Radius, 0f, float.Sin(_angle) * Radius);
        // Tangent of the circle for a positive Speed: at angle 0 the node sits toward +X and faces
        // +Z.
        var heading = new Vector3(-float.Sin(_angle), 0f, float.Cos(_angle));
        Node.SetPose(at, Rotations.Facing(heading, Axes.Up));
    }
}
