using System.Numerics;
using Korvex.Net;
using Korvex.Physics;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Multiplayer;

/// <summary>
/// Whether a start position is free for a new car: no networked car stands within a few metres of
/// it, and none (traffic or player) is on its way into it: near ones with the start ahead of them,
/// farther ones whose course crosses it within a few seconds. A car that stands counts as setting
/// off along its heading, so a queue about to move is seen too.
/// </summary>
internal static class StartClearance
{
    /// <summary>No car's middle nearer than this: a bus is 9 m long.</summary>
    public const float NearRadius = 7f;

    /// <summary>How far ahead in time a car's course is followed.</summary>
    public const float LookAheadSeconds = 4f;

    /// <summary>A course passing nearer than this to the start crosses it.</summary>
    public const float CourseHalfWidth = 3.5f;

    /// <summary>A start within this of a car and within 45° of its course is on its way, however the road bends.</summary>
    public const float AheadRadius = 30f;

    private const float AheadCosine = 0.7071f, SettingOffSpeed = 3f, MovingSpeed = 0.5f;

    public static bool IsClear(NetSystem net, Vector3 at) => NearestBlocking(net, at) == float.PositiveInfinity;

    /// <summary>How far off the nearest car that blocks the start at <paramref name="at"/> is; infinity when it is clear.</summary>
    public static float NearestBlocking(NetSystem net, Vector3 at)
    {
        float nearest = float.PositiveInfinity;
        foreach (var identity in net.Objects.Values)
        {
            var node = identity.Node;
            if (node.Get<Body>() is not { } body || !Blocks(node.Position, body.Velocity, node.Forward, at)) continue;
            nearest = float.Min(nearest, new Vector2(at.X - node.Position.X, at.Z - node.Position.Z).Length());
        }
        return nearest;
    }

    /// <summary>Whether a car at <paramref name="position"/> moving at <paramref name="velocity"/> (heading <paramref name="forward"/>) is on the start at <paramref name="at"/> or on its way into it.</summary>
    public static bool Blocks(Vector3 position, Vector3 velocity, Vector3 forward, Vector3 at)
    {
        var r = new Vector2(at.X - position.X, at.Z - position.Z);
        if (r.LengthSquared() < NearRadius * NearRadius) return true;
        var v = new Vector2(velocity.X, velocity.Z);
        float speed = v.Length();
        Vector2 course;
        if (speed >= MovingSpeed) course = v / speed;
        else
        {
            course = new Vector2(forward.X, forward.Z);
            if (course.LengthSquared() < 1e-6f) return false;
            course = Vector2.Normalize(course);
        }
        speed = float.Max(speed, SettingOffSpeed);
        float along = Vector2.Dot(r, course);
        if (along <= 0f) return false;
        // Near, roads bend: a start anywhere ahead of the car counts as on its way.
        if (r.LengthSquared() < AheadRadius * AheadRadius && along > r.Length() * AheadCosine) return true;
        if (along > speed * LookAheadSeconds) return false;
        return (r - course * along).LengthSquared() < CourseHalfWidth * CourseHalfWidth;
    }

    /// <summary>
    /// Of the start positions, the first clear one from <paramref name="first"/> on (the rule's pick),
    /// in list order; when none is clear, the one whose nearest blocking car is farthest off.
    /// </summary>
    public static SceneNode? Pick(NetSystem net, SceneNode? first, out bool clear)
    {
        clear = true;
        var starts = net.StartPoints;
        if (first is null || starts.Count == 0) return first;
        int from = 0;
        for (int i = 0; i < starts.Count; i++) if (starts[i] == first) from = i;
        SceneNode best = first;
        float bestRoom = -1f;
        for (int k = 0; k < starts.Count; k++)
        {
            var start = starts[(from + k) % starts.Count];
            float room = NearestBlocking(net, start.Position);
            if (room == float.PositiveInfinity) return start;
            if (room > bestRoom) (best, bestRoom) = (start, room);
        }
        clear = false;
        return best;
    }
}
