using System.Numerics;
using Korvex.Runtime.Maths;

namespace Korvex.Media.Rendering.Meshes;

/// <summary>
/// Collects triangles into a <see cref="MeshData"/>. Everything added goes through
/// <see cref="Transform"/> (row vectors, as the rest of the game) and takes <see cref="Color"/>,
/// so shape helpers can place and paint parts of a merged model. Faces are flat-shaded.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector4> _colors = new();
    private readonly List<int> _indices = new();
    private Matrix4x4 _transform = Matrix4x4.Identity;
    private Matrix4x4 _normalTransform = Matrix4x4.Identity;
    private bool _mirrored;

    public Vector4 Color { get; set; } = Colors.White;

    public Matrix4x4 Transform
    {
        get => _transform;
        set
        {
            _transform = value;
            // Normals follow the inverse transpose, so scaled parts stay lit correctly.
            _normalTransform = Matrix4x4.Invert(value, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
            // A mirroring transform turns triangles inside out unless their order is swapped too.
            _mirrored = value.GetDeterminant() < 0f;
        }
    }

    public int VertexCount => _positions.Count;

    public int TriangleCount => _indices.Count / 3;

    /// <summary>Adds a vertex given in the builder's local frame; returns its index.</summary>
    public int Vertex(Vector3 position, Vector3 normal)
    {
        _positions.Add(Vector3.Transform(position, _transform));
        var n = Vector3.TransformNormal(normal, _normalTransform);
        _normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Axes.Up);
        _colors.Add(Color);
        return _positions.Count - 1;
    }

    public void Indices(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(_mirrored ? c : b);
        _indices.Add(_mirrored ? b : c);
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return;
        n = Vector3.Normalize(n);
        int i = Vertex(a, n);
        Vertex(b, n);
        Vertex(c, n);
        Indices(i, i + 1, i + 2);
    }

    /// <summary>A flat quad; its front is the side from which a, b, c, d run anticlockwise.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var n = Vector3.Cross(c - a, d - b);
        if (n.LengthSquared() < 1e-14f) return;
        n = Vector3.Normalize(n);
        int i = Vertex(a, n);
        Vertex(b, n);
        Vertex(c, n);
        Vertex(d, n);
        Indices(i, i + 1, i + 2);
        Indices(i, i + 2, i + 3);
    }

    /// <summary>A flat convex polygon, fanned from its centre so points lying on its edges give no slivers.</summary>
    public void Polygon(IReadOnlyList<Vector3> ring)
    {
        if (ring.Count < 3) return;
        if (ring.Count == 3)
        {
            Triangle(ring[0], ring[1], ring[2]);
            return;
        }
        var centre = Vector3.Zero;
        foreach (var p in ring) centre += p;
        centre /= ring.Count;
        for (int i = 0; i < ring.Count; i++) Triangle(centre, ring[i], ring[(i + 1) % ring.Count]);
    }

    /// <summary>Copies another mesh in, through <paramref name="transform"/> and then this builder's, its colours multiplied by <paramref name="tint"/>.</summary>
    public void Append(MeshData mesh, Matrix4x4 transform, Vector4 tint)
    {
        var saved = _transform;
        var savedColor = Color;
        Transform = transform * saved;
        int first = _positions.Count;
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        for (int i = 0; i < positions.Length; i++)
        {
            Color = colors[i] * tint;
            Vertex(positions[i], normals[i]);
        }
        var indices = mesh.Indices;
        for (int i = 0; i < indices.Length; i += 3) Indices(first + indices[i], first + indices[i + 1], first + indices[i + 2]);
        Transform = saved;
        Color = savedColor;
    }

    public MeshData Build() => new(_positions.ToArray(), _normals.ToArray(), _colors.ToArray(), _indices.ToArray());
}
