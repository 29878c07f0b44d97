using System.Numerics;
using Korvex.Physics;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Traffic;

/// <summary>
/// A traffic car's three forward rays (middle, left, right): the tagged car or player each saw
/// in the last pass, and how far off. Standing cars that wait for one another in a ring are
/// found from what their rays saw.
/// </summary>
internal sealed class TrafficSensors
{
    public const int Count = 3;

    // Rings longer than this are not looked for: a junction's four mouths and the cars turning in it.
    private const int RingSearchDepth = 8;

    private const float ClearSideways = 3f, StartRadius = 3f, StandingMetresPerSecond = 1f, AheadCosine = 0.5f, PathMargin = 0.3f;

    private readonly SceneNode?[] _seen = new SceneNode?[Count];
    private readonly float[] _distance = new float[Count];

    /// <summary>Root of the tagged body ray <paramref name="index"/> saw in the last pass, or null.</summary>
    public SceneNode? Seen(int index) => _seen[index];

    /// <summary>Distance from its sensor point to what ray <paramref name="index"/> saw.</summary>
    public float Distance(int index) => _distance[index];

    /// <summary>Casts one ray from each sensor point along its forward direction, <paramref name="length"/> long; only the nearest hit counts.</summary>
    public void Look(PhysicsWorld? physics, float length, SceneNode? middle, SceneNode? left, SceneNode? right)
    {
        Look(0, physics, length, middle);
        Look(1, physics, length, left);
        Look(2, physics, length, right);
    }

    private void Look(int index, PhysicsWorld? physics, float length, SceneNode? sensor)
    {
        _seen[index] = null;
        if (sensor is null || physics is null) return;
        // Only the nearest hit counts: a tagged car behind a wall is not seen.
        if (!physics.RayCast(sensor.Position, sensor.Forward, length, out var hit, Layers.RayDefaultMask)) return;
        var root = hit.Node.Root;
        if (!IsTagged(root)) return;
        _seen[index] = root;
        _distance[index] = hit.Distance;
    }

    /// <summary>
    /// Counts <paramref name="root"/>, which the car presses against, as seen straight ahead by the
    /// middle ray: a ray that starts inside a body does not see it, and sees past it instead.
    /// </summary>
    public void Feel(SceneNode root)
    {
        _seen[0] = root;
        _distance[0] = 0f;
    }

    /// <summary>
    /// One more ray from <paramref name="sensor"/> toward each start position ahead nearer than
    /// <paramref name="reach"/>: the player car standing on one (just spawned), or null.
    /// </summary>
    public SceneNode? LookTowardStarts(PhysicsWorld? physics, SceneNode sensor, IReadOnlyList<SceneNode> starts, float reach)
    {
        if (physics is null) return null;
        var from = sensor.Position;
        var forward = sensor.Forward;
        foreach (var start in starts)
        {
            var to = start.Position - from;
            to.Y = 0f;
            float distance = to.Length();
            if (distance > reach || distance < 0.01f || Vector3.Dot(to, forward) < distance * AheadCosine) continue;
            if (!physics.RayCast(from, to / distance, distance + StartRadius, out var hit, Layers.RayDefaultMask)) continue;
            var root = hit.Node.Root;
            if (root.Tag == Server_Vehicle_TrafficHandler.PlayerTag && Stands(root) && OnStart(root, starts)) return root;
        }
        return null;
    }

    /// <summary>Whether the body <paramref name="root"/> stands (or has no body to move).</summary>
    public static bool Stands(SceneNode root) =>
        root.Get<Body>() is not { } body || body.Velocity.LengthSquared() <= StandingMetresPerSecond * StandingMetresPerSecond;

    /// <summary>Whether <paramref name="root"/> is on one of the <paramref name="starts"/>: standing there, it has just spawned, its driver not yet away.</summary>
    public static bool OnStart(SceneNode root, IReadOnlyList<SceneNode> starts)
    {
        var at = root.Position;
        foreach (var start in starts)
        {
            float dx = start.Position.X - at.X, dz = start.Position.Z - at.Z;
            if (dx * dx + dz * dz < StartRadius * StartRadius) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether <paramref name="body"/> is ahead of a car at <paramref name="at"/> going
    /// <paramref name="along"/> (level, unit) and in its way, not beside its lane (in the other one, say).
    /// </summary>
    public static bool InWayAhead(Vector3 at, Vector3 along, SceneNode body)
    {
        var d = body.Position - at;
        d.Y = 0f;
        return Vector3.Dot(d, along) > 0f && float.Abs(along.X * d.Z - along.Z * d.X) < ClearSideways;
    }

    /// <summary>
    /// Whether <paramref name="body"/>, of half width and half length <paramref name="bodyHalf"/>,
    /// stands ahead of <paramref name="car"/> across the strip its own half width
    /// <paramref name="carHalfWidth"/> sweeps, with a hand's breadth to spare: driving on would hit it.
    /// A car turned aslant reaches further across than its width.
    /// </summary>
    public static bool InPath(SceneNode car, float carHalfWidth, SceneNode body, Vector2 bodyHalf)
    {
        var d = body.Position - car.Position;
        if (Vector3.Dot(d, car.Forward) <= 0f) return false;
        var right = car.Right;
        float reach = float.Abs(Vector3.Dot(body.Right, right)) * bodyHalf.X + float.Abs(Vector3.Dot(body.Forward, right)) * bodyHalf.Y;
        return float.Abs(Vector3.Dot(d, right)) < carHalfWidth + PathMargin + reach;
    }

    public static bool IsTagged(SceneNode root) => root.Tag is Server_Vehicle_TrafficHandler.TrafficVehicleTag or Server_Vehicle_TrafficHandler.PlayerTag;

    /// <summary>
    /// Standing traffic cars that wait for one another in a ring (two that see each other, or
    /// three round a junction) would wait for good. So when <paramref name="other"/> stands and
    /// waits, itself or through other standing cars, for <paramref name="car"/>, the lowest
    /// network id of the ring goes.
    /// </summary>
    public static bool GivesWay(Server_Vehicle_TrafficHandler other, Server_Vehicle_TrafficHandler car)
    {
        // The car need not stand: once it has the way it keeps it while the others wait.
        if (other == car) return false;
        uint lowest = other.NetId;
        return WaitsFor(other, car.Node, RingSearchDepth, ref lowest) && car.NetId < lowest;
    }

    /// <summary>Whether <paramref name="car"/> stands and saw <paramref name="target"/>, or a standing car that does, within <paramref name="depth"/> links.</summary>
    private static bool WaitsFor(Server_Vehicle_TrafficHandler car, SceneNode target, int depth, ref uint lowest)
    {
        if (float.Abs(car.CurrentSpeed) >= Server_Vehicle_TrafficHandler.StandingSpeed) return false;
        var seen = car.Rays._seen;
        for (int i = 0; i < seen.Length; i++)
        {
            var root = seen[i];
            // Sensors often share a body: follow each once.
            if (root is null || (i > 0 && root == seen[0]) || (i > 1 && root == seen[1])) continue;
            if (root == target) return true;
            if (depth > 1 && root.Get<Server_Vehicle_TrafficHandler>() is { } next && next != car && WaitsFor(next, target, depth - 1, ref lowest))
            {
                lowest = uint.Min(lowest, next.NetId);
                return true;
            }
        }
        return false;
    }
}
