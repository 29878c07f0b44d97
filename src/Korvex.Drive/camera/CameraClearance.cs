using System.Numerics;
using Korvex.Physics;
using Korvex.Runtime.Maths;

namespace Korvex.Drive.Camera;

/// <summary>
/// Keeps a following camera clear of every collider, its own car's body included. The camera
/// looks from a pivot just above the car (raised until a sphere there touches nothing) toward the
/// spot it wants; a sphere of <see cref="Radius"/> swept along that line stops it in front of
/// whatever is in the way. It comes in at once and eases back out, so it never passes through
/// anything and never jumps back.
/// </summary>
internal sealed class CameraClearance
{
    /// <summary>How far the camera keeps from every surface: more than its near plane's reach to the side.</summary>
    public const float Radius = 0.4f;

    /// <summary>Per second: how quickly the camera goes back out once the way is clear.</summary>
    public const float EaseOutRate = 3f;

    /// <summary>Metres per second at least, so the easing out lands on the spot rather than creeping toward it.</summary>
    public const float LeastOutSpeed = 0.5f;

    private const float LiftStep = 0.25f, MaxLift = 3f;

    // The distance from the pivot the camera stood at last frame, along the line to the wanted spot.
    private float _reach = float.PositiveInfinity;

    /// <summary>
    /// Where to put the camera that wants to be at <paramref name="wanted"/> behind a car whose
    /// roof centre is <paramref name="roof"/>; <paramref name="own"/> is the car's body, which the
    /// pivot may rise out of but the camera keeps clear of like anything else.
    /// </summary>
    public Vector3 Place(PhysicsWorld world, Vector3 roof, Vector3 wanted, Body? own, float seconds)
    {
        // Rise no higher than something over the car allows (a bus alongside, a bridge).
        float room = world.SphereCast(roof, Radius, Axes.Up, MaxLift, own, out var above) ? above.Distance : MaxLift;
        float lift = float.Min(Radius + 0.05f, room);
        var pivot = roof + Axes.Up * lift;
        // A car on its side or roof: its body is above its roof point, so keep rising out of it.
        while (lift < room && world.Clearance(pivot, Radius) < Radius)
        {
            lift = float.Min(lift + LiftStep, room);
            pivot = roof + Axes.Up * lift;
        }

        var toward = wanted - pivot;
        float length = toward.Length();
        if (!(length > 1e-3f))
        {
            _reach = 0f;
            return pivot;
        }
        float clear = world.SphereCast(pivot, Radius, toward, length, null, out var hit) ? hit.Distance : length;
        if (clear < _reach) _reach = clear;
        else
        {
            float dt = float.Max(seconds, 0f);
            float step = float.Max((clear - _reach) * (1f - float.Exp(-EaseOutRate * dt)), LeastOutSpeed * dt);
            _reach = float.Min(clear, _reach + step);
        }
        return pivot + toward * (_reach / length);
    }
}
