using System.Numerics;
using Korvex.Media.Input;
using Korvex.Vehicles;
using Korvex.Drive.Data.Levels;

namespace Korvex.Drive.Tests.Game;

/// <summary>
/// A test driver that follows a level's route through the same input axes as a player: the
/// route is split where it changes between forwards and reverse, each part is followed by pure
/// pursuit from the rear axle (which serves both ways), and the car comes to a stop at each change
/// and at the end.
/// </summary>
internal sealed class ParkingDriver
{
    public const float ForwardPace = 2.4f;
    public const float ReversePace = 1.4f;
    public const float Lookahead = 2.6f;
    public const float Spacing = 0.25f;

    private readonly List<(List<Vector2> Points, bool Reverse)> _runs = new();
    private readonly float _wheelBase, _maxSteer;
    private int _run, _progress;

    public ParkingDriver(IReadOnlyList<RoutePoint> route, Vector2 start, float wheelBase, float maxSteerAngle)
    {
        _wheelBase = wheelBase;
        _maxSteer = maxSteerAngle;
        var previous = start;
        foreach (var point in route)
        {
            var at = new Vector2(point.X, point.Z);
            if (_runs.Count == 0 || _runs[^1].Reverse != point.Reverse) _runs.Add((new List<Vector2> { previous }, point.Reverse));
            var points = _runs[^1].Points;
            int steps = Math.Max(1, (int)float.Ceiling(Vector2.Distance(previous, at) / Spacing));
            for (int i = 1; i <= steps; i++) points.Add(Vector2.Lerp(previous, at, i / (float)steps));
            previous = at;
        }
    }

    public string Where => $"part {_run} of {_runs.Count}, point {_progress}";

    /// <summary>Sets "Horizontal" and "Vertical" for the coming frame from where the car is now.</summary>
    public void Steer(KitCar car, InputSystem input)
    {
        var node = car.Node;
        var heading = Flat(node.Forward);
        heading = heading.LengthSquared() > 1e-6f ? Vector2.Normalize(heading) : new Vector2(0f, 1f);
        var centre = Flat(node.Position);
        var rear = centre - heading * (_wheelBase / 2f);
        var (points, reverse) = _runs[_run];
        bool lastRun = _run == _runs.Count - 1;
        float toEnd = Vector2.Distance(centre, points[^1]);
        if (!lastRun && toEnd < 0.6f && float.Abs(car.ForwardSpeed) < 0.3f)
        {
            (points, reverse) = _runs[++_run];
            _progress = 0;
        }

        // Nearest point a little way on, then the first one a lookahead away from the rear axle.
        int nearest = _progress;
        for (int i = _progress; i < Math.Min(points.Count, _progress + 24); i++)
            if (Vector2.DistanceSquared(points[i], rear) < Vector2.DistanceSquared(points[nearest], rear)) nearest = i;
        _progress = nearest;
        int target = nearest;
        while (target < points.Count - 1 && Vector2.Distance(points[target], rear) < Lookahead) target++;

        var aim = points[target] - rear;
        var right = new Vector2(heading.Y, -heading.X);
        float side = Vector2.Dot(aim, right);
        float curvature = 2f * side / float.Max(aim.LengthSquared(), 0.25f);
        float steer = float.Atan(_wheelBase * curvature) * 180f / float.Pi / _maxSteer;
        input.SetAxisOverride(InputSystem.Horizontal, Math.Clamp(steer, -1f, 1f));

        float dir = reverse ? -1f : 1f;
        float pace = (reverse ? ReversePace : ForwardPace) * Math.Clamp(0.4f * toEnd + 0.1f, 0.25f, 1f);
        if (!lastRun && toEnd < 0.6f) pace = 0f;
        float speed = car.ForwardSpeed * dir;
        float pedal = speed > pace + 0.3f && speed > 0.5f ? -0.6f : pace == 0f ? 0f : Math.Clamp((pace - speed) * 1.5f, 0f, 1f);
        input.SetAxisOverride(InputSystem.Vertical, pedal * dir);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
