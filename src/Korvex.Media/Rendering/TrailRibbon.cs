using System.Numerics;
using Korvex.Media.Effects;
using static Korvex.Media.Rendering.CoordinateMapping;

namespace Korvex.Media.Rendering;

/// <summary>
/// The shape of one trail's ribbon: which points it keeps, where its two edges lie and the sphere
/// around it. Worked out again only when the trail's points change, so a mark that has stopped
/// growing costs its fade alone each frame.
/// </summary>
internal sealed class TrailRibbon
{
    /// <summary>How far a dropped trail point may lie off the ribbon drawn without it, metres.</summary>
    private const float Tolerance = 0.01f;

    /// <summary>Most points one straight piece may stand for, so the fade along it stays smooth.</summary>
    private const int MaxSkipped = 24;

    /// <summary>Over the ground and the painted lines on it.</summary>
    private static readonly Vector3 Lift = new(0f, 0.025f, 0f);

    private int[] _kept = [];
    private Vector3[] _edges = [];
    private int _revision = -1;
    private float _width = float.NaN;

    /// <summary>Points kept.</summary>
    public int Count { get; private set; }

    public Vector3 Centre { get; private set; }

    public float Radius { get; private set; }

    /// <summary>Indices of the trail points kept, oldest first.</summary>
    public ReadOnlySpan<int> Kept => _kept.AsSpan(0, Count);

    /// <summary>Each kept point's two edge corners in turn (the library's frame), ready to copy into a batch.</summary>
    public ReadOnlySpan<Vector3> Edges => _edges.AsSpan(0, Count * 2);

    /// <summary>The trail's ribbon, brought up to date with its points.</summary>
    public static TrailRibbon Of(TrailStrip trail)
    {
        var ribbon = trail.Ribbon ??= new TrailRibbon();
        if (ribbon._revision != trail.Revision || ribbon._width != trail.Width) ribbon.Build(trail);
        return ribbon;
    }

    private void Build(TrailStrip trail)
    {
        _revision = trail.Revision;
        _width = trail.Width;
        Count = KeepBends(trail, ref _kept);
        if (_edges.Length < Count * 2) _edges = new Vector3[_kept.Length * 2];
        var (low, high) = trail.Bounds();
        float half = trail.Width / 2f;
        Centre = (low + high) / 2f;
        Radius = (high - low).Length() / 2f + half;
        var side = Vector3.Zero;
        for (int k = 0; k < Count; k++)
        {
            // Across the path at each point, from its neighbours, so quads meet without gaps.
            var along = trail.Point(_kept[Math.Min(k + 1, Count - 1)]) - trail.Point(_kept[Math.Max(k - 1, 0)]);
            along.Y = 0f;
            if (along.LengthSquared() > 1e-8f) side = Vector3.Normalize(new Vector3(along.Z, 0f, -along.X)) * half;
            var p = trail.Point(_kept[k]) + Lift;
            _edges[2 * k] = Point(p - side);
            _edges[2 * k + 1] = Point(p + side);
        }
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the indices of the trail points worth drawing and returns
    /// how many: a point is left out when it lies on the line from the last one kept to the next,
    /// so straight runs and gentle curves cost a few quads instead of one per tenth of a metre.
    /// </summary>
    internal static int KeepBends(TrailStrip trail, ref int[] into)
    {
        int n = trail.PointCount;
        if (n == 0) return 0;
        if (into.Length < n) into = new int[int.Max(n, int.Min(TrailStrip.Capacity, n * 2))];
        int kept = 0, anchor = 0;
        into[kept++] = 0;
        for (int i = 1; i < n - 1; i++)
        {
            // Point i may go if it lies on the line from the anchor to point i + 1.
            if (i - anchor < MaxSkipped && OffLine(trail.Point(anchor), trail.Point(i + 1), trail.Point(i)) <= Tolerance) continue;
            into[kept++] = i;
            anchor = i;
        }
        if (n > 1) into[kept++] = n - 1;
        return kept;
    }

    /// <summary>Distance of <paramref name="p"/> from the segment <paramref name="a"/>–<paramref name="b"/>.</summary>
    internal static float OffLine(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float t = len > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return Vector3.Distance(p, a + ab * t);
    }
}
