using System.Buffers;
using System.Numerics;
using Korvex.Media.Rendering;
using Korvex.Media.Rendering.Passes;
using Korvex.Runtime.Scene;

namespace Korvex.Media.Effects;

/// <summary>
/// Leaves a flat strip along its node's path in world space (skid marks). Points are taken from
/// the node's world position after every frame, wherever the node hangs, so a trail re-parented
/// under another node keeps drawing; each point fades out over <see cref="Lifetime"/>.
/// Skids come and go all the time, so the point buffers are shared out from a pool.
/// </summary>
public sealed class TrailStrip : Component
{
    /// <summary>Most points kept; the oldest gives way.</summary>
    public const int Capacity = 512;

    private Vector3[] _points = [];
    private double[] _times = [];
    private int _start, _count;
    private TrailPass? _pass;

    /// <summary>Seconds of game time a point stays; infinity keeps it until the trail is removed.</summary>
    public float Lifetime { get; set; } = 5f;

    public float Width { get; set; } = 0.25f;

    public Vector4 Color { get; set; } = new(0.08f, 0.08f, 0.08f, 0.85f);

    /// <summary>A new point is taken once the node has moved this far from the last one.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Whether new points are taken; old ones stay either way.</summary>
    public bool Emitting { get; set; } = true;

    public int PointCount => _count;

    /// <summary>Changes whenever a point comes or goes, so what is worked out from the points can be kept until then.</summary>
    internal int Revision { get; private set; }

    /// <summary>The renderer's ribbon for these points, kept here so it goes with the trail.</summary>
    internal TrailRibbon? Ribbon;

    /// <summary>Point <paramref name="i"/>, oldest first.</summary>
    public Vector3 Point(int i) => _points[(_start + i) % Capacity];

    /// <summary>The box around every point, lowest corner first (both zero without points).</summary>
    public (Vector3 Low, Vector3 High) Bounds()
    {
        if (_count == 0) return default;
        Vector3 low = Point(0), high = low;
        for (int i = 1; i < _count; i++)
        {
            var p = Point(i);
            low = Vector3.Min(low, p);
            high = Vector3.Max(high, p);
        }
        return (low, high);
    }

    /// <summary>Game time at which point <paramref name="i"/> was taken.</summary>
    public double PointTime(int i) => _times[(_start + i) % Capacity];

    /// <summary>0 for a fresh point, 1 for one about to go.</summary>
    public float PointAge(int i, double now) =>
        float.IsPositiveInfinity(Lifetime) || Lifetime <= 0f ? 0f : Math.Clamp((float)((now - PointTime(i)) / Lifetime), 0f, 1f);

    // Where the wheel is drawn, so the mark meets the tyre between physics steps.
    protected override void OnBegin() => AddPoint(Node.DrawnPosition, Clock.Time);

    protected override void OnAfterFrame()
    {
        double now = Clock.Time;
        while (_count > 0 && !float.IsPositiveInfinity(Lifetime) && now - PointTime(0) > Lifetime)
        {
            _start = (_start + 1) % Capacity;
            _count--;
            Revision++;
        }
        if (!Emitting) return;
        var at = Node.DrawnPosition;
        if (_count == 0 || Vector3.DistanceSquared(at, Point(_count - 1)) >= MinVertexDistance * MinVertexDistance) AddPoint(at, now);
    }

    private void AddPoint(Vector3 at, double now)
    {
        if (_points.Length == 0)
        {
            _points = ArrayPool<Vector3>.Shared.Rent(Capacity);
            _times = ArrayPool<double>.Shared.Rent(Capacity);
        }
        if (_count == Capacity)
        {
            _start = (_start + 1) % Capacity;
            _count--;
        }
        int i = (_start + _count) % Capacity;
        _points[i] = at;
        _times[i] = now;
        _count++;
        Revision++;
    }

    protected override void OnActivated()
    {
        _pass ??= RenderPass.Of<TrailPass>(Engine);
        _pass?.Add(this);
    }

    protected override void OnDeactivated() => _pass?.Remove(this);

    protected override void OnRemoved()
    {
        if (_points.Length == 0) return;
        ArrayPool<Vector3>.Shared.Return(_points);
        ArrayPool<double>.Shared.Return(_times);
        _points = [];
        _times = [];
        _start = _count = 0;
        Revision++;
        Ribbon = null;
    }
}
