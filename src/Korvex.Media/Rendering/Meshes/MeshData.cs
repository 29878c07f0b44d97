using System.Numerics;

namespace Korvex.Media.Rendering.Meshes;

/// <summary>
/// Triangles on the CPU side: positions and normals in the game's frame, a colour per vertex and
/// indices in threes, the front of (a, b, c) being the side of cross(b − a, c − a). Immutable once
/// built, so one instance can be shared by every copy of a model and uploaded to the GPU once.
/// </summary>
public sealed class MeshData
{
    /// <summary>The GPU takes 16-bit indices.</summary>
    public const int MaxVertices = ushort.MaxValue + 1;

    private readonly Vector3[] _positions;
    private readonly Vector3[] _normals;
    private readonly Vector4[] _colors;
    private readonly int[] _indices;

    public MeshData(Vector3[] positions, Vector3[] normals, Vector4[] colors, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(colors);
        ArgumentNullException.ThrowIfNull(indices);
        if (normals.Length != positions.Length || colors.Length != positions.Length)
            throw new ArgumentException("positions, normals and colours must have one entry per vertex");
        if (positions.Length > MaxVertices) throw new ArgumentException($"{positions.Length} vertices exceed the {MaxVertices} one mesh can hold");
        if (indices.Length % 3 != 0) throw new ArgumentException("indices must come in threes", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentOutOfRangeException(nameof(indices), $"index {i} outside {positions.Length} vertices");
        _positions = positions;
        _normals = normals;
        _colors = colors;
        _indices = indices;

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        if (positions.Length == 0) min = max = Vector3.Zero;
        foreach (var c in colors)
            if (SurfaceColors.SurfaceOf(c) is not (Surface.Plain or Surface.Glass or Surface.Glow)) { HasSurfaces = true; break; }
        BoundsMin = min;
        BoundsMax = max;
    }

    public ReadOnlySpan<Vector3> Positions => _positions;

    public ReadOnlySpan<Vector3> Normals => _normals;

    public ReadOnlySpan<Vector4> Colors => _colors;

    public ReadOnlySpan<int> Indices => _indices;

    public int VertexCount => _positions.Length;

    public int TriangleCount => _indices.Length / 3;

    /// <summary>Some of its colours name a textured surface (asphalt, brick…), so it is drawn with the surface textures.</summary>
    public bool HasSurfaces { get; }

    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }

    public Vector3 Centre => (BoundsMin + BoundsMax) / 2f;

    /// <summary>Half the bounding box's diagonal: every vertex lies within it of <see cref="Centre"/>.</summary>
    public float Radius => (BoundsMax - BoundsMin).Length() / 2f;
}
