using System.Numerics;
using Korvex.Physics;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Camera;

/// <summary>
/// Keeps a following camera clear of every collider, its own car's body and the sight-only ones
/// (tree crowns) included. The camera looks from a pivot just above the car (raised until a sphere
/// there touches nothing) toward the spot it wants; a sphere of <see cref="Radius"/> swept along that line stops it in front of
/// whatever is in the way. It comes in at once and eases back out, so it never passes through
/// anything and never jumps back. Held in so near that it would sit on the roof (a car or a bus
/// stopped right behind), it swings the line up round the pivot until it finds room, looking down
/// over the roof instead, and comes back down gently once the low line is clear again.
/// </summary>
internal sealed class CameraClearance
{
    /// <summary>How far the camera keeps from every surface: more than its near plane's reach to the side.</summary>
    public const float Radius = 0.4f;

    /// <summary>Per second: how quickly the camera goes back out once the way is clear.</summary>
    public const float EaseOutRate = 3f;

    /// <summary>Metres per second at least, so the easing out lands on the spot rather than creeping toward it.</summary>
    public const float LeastOutSpeed = 0.5f;

    /// <summary>Nearer the pivot than this the view is mostly the car's own roof, so a higher line is looked for.</summary>
    public const float ShortReach = 3f;

    /// <summary>Degrees per second at which a raised line comes back down once the low one has room.</summary>
    public const float LowerRate = 60f;

    /// <summary>
    /// Seconds the low line must stay short before the camera swings up: a lamp post that free
    /// look sweeps past only brings it in for a moment, a van stopped behind the car keeps it in.
    /// </summary>
    public const float RaiseAfter = 0.25f;

    private const float LiftStep = 0.25f, MaxLift = 3f;

    // Raised lines are tried in steps up to nearly overhead; a raised camera goes back down only
    // once the low line has this much more room than it needed, so it does not bob at the edge.
    private const float RaiseStep = 15f, MostRaise = 75f, SteepestElevation = 80f, BackDownMargin = 1f;

    // The distance from the pivot the camera stood at last frame, along the line to the wanted spot.
    private float _reach = float.PositiveInfinity;

    // Degrees the line to the wanted spot is swung up round the pivot.
    private float _raise;

    // Seconds the low line has been too short.
    private float _short;

    /// <inheritdoc cref="Place(PhysicsWorld, Vector3, Vector3, Body?, float, out Quaternion)"/>
    public Vector3 Place(PhysicsWorld world, Vector3 roof, Vector3 wanted, Body? own, float seconds) =>
        Place(world, roof, wanted, own, seconds, out _);

    /// <summary>
    /// Where to put the camera that wants to be at <paramref name="wanted"/> behind a car whose
    /// roof centre is <paramref name="roof"/>; <paramref name="own"/> is the car's body, which the
    /// pivot may rise out of but the camera keeps clear of like anything else.
    /// <paramref name="orbit"/> is the turn the line was swung up by: turning the wanted view by it
    /// too keeps the car where it was in the picture.
    /// </summary>
    public Vector3 Place(PhysicsWorld world, Vector3 roof, Vector3 wanted, Body? own, float seconds, out Quaternion orbit)
    {
        orbit = Quaternion.Identity;
        // Rise no higher than something over the car allows (a bus alongside, a bridge).
        float room = world.SphereCast(roof, Radius, Axes.Up, MaxLift, own, out var above, Layers.SightMask) ? above.Distance : MaxLift;
        float lift = float.Min(Radius + 0.05f, room);
        var pivot = roof + Axes.Up * lift;
        // A car on its side or roof: its body is above its roof point, so keep rising out of it.
        while (lift < room && world.Clearance(pivot, Radius, layerMask: Layers.SightMask) < Radius)
        {
            lift = float.Min(lift + LiftStep, room);
            pivot = roof + Axes.Up * lift;
        }

        var toward = wanted - pivot;
        float length = toward.Length();
        if (!(length > 1e-3f))
        {
            (_reach, _raise, _short) = (0f, 0f, 0f);
            return pivot;
        }
        float dt = float.Max(seconds, 0f);

        // The line swings up about the level axis across it, no further than nearly overhead.
        var across = Vector3.Cross(toward, Axes.Up);
        float elevation = float.Asin(float.Clamp(toward.Y / length, -1f, 1f)) * Rotations.RadToDeg;
        float most = across.LengthSquared() > 1e-6f * length * length ? float.Clamp(SteepestElevation - elevation, 0f, MostRaise) : 0f;
        if (most > 0f) across = Vector3.Normalize(across);

        float low = Sweep(world, pivot, toward, length);
        float enough = float.Min(_raise > 0f ? ShortReach + BackDownMargin : ShortReach, length);
        _short = low >= enough ? 0f : _short + dt;
        bool raising = most > 0f && low < enough && (_raise > 0f || _short >= RaiseAfter);
        float wantedRaise = raising ? RaiseFor(world, pivot, toward, length, across, most, low) : 0f;
        // Up at once, as coming in is; down gently, so the camera glides back behind the car.
        _raise = wantedRaise >= _raise ? wantedRaise : float.Max(wantedRaise, _raise - LowerRate * dt);

        var line = toward;
        float clear = low;
        if (_raise > 0f)
        {
            orbit = Quaternion.CreateFromAxisAngle(across, _raise * Rotations.DegToRad);
            line = Vector3.Transform(toward, orbit);
            clear = Sweep(world, pivot, line, length);
        }

        if (clear < _reach) _reach = clear;
        else
        {
            float step = float.Max((clear - _reach) * (1f - float.Exp(-EaseOutRate * dt)), LeastOutSpeed * dt);
            _reach = float.Min(clear, _reach + step);
        }
        if (_reach >= length) return _raise > 0f ? pivot + line : wanted;
        return pivot + line * (_reach / length);
    }

    /// <summary>How far a sphere from <paramref name="pivot"/> goes along <paramref name="line"/> before it touches anything, at most <paramref name="length"/>.</summary>
    private static float Sweep(PhysicsWorld world, Vector3 pivot, Vector3 line, float length) =>
        world.SphereCast(pivot, Radius, line, length, null, out var hit, Layers.SightMask) ? hit.Distance : length;

    /// <summary>
    /// The least raise whose line is clear all the way; else the least that reaches
    /// <see cref="ShortReach"/>; else the one that reaches farthest (none, if the low line does).
    /// </summary>
    private static float RaiseFor(PhysicsWorld world, Vector3 pivot, Vector3 toward, float length, Vector3 across, float most, float low)
    {
        float firstShort = -1f, farthest = 0f, farthestClear = low;
        for (float raise = float.Min(RaiseStep, most); ; raise = float.Min(raise + RaiseStep, most))
        {
            var line = Vector3.Transform(toward, Quaternion.CreateFromAxisAngle(across, raise * Rotations.DegToRad));
            float clear = Sweep(world, pivot, line, length);
            if (clear >= length) return raise;
            if (firstShort < 0f && clear >= ShortReach) firstShort = raise;
            if (clear > farthestClear) (farthest, farthestClear) = (raise, clear);
            if (raise >= most) break;
        }
        return firstShort >= 0f ? firstShort : farthest;
    }
}
