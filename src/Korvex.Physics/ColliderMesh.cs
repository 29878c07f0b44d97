using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Korvex.Physics;

/// <summary>
/// A static triangle mesh (roads, ground), in its node's frame. The front face of triangle
/// (a, b, c) is the side of cross(b − a, c − a); rays and bodies coming from behind pass through.
/// A mesh never joins a body: it stays where its node is.
/// </summary>
public sealed class ColliderMesh : Collider
{
    private Vector3[] _vertices = [];
    private int[] _indices = [];

    public ColliderMesh() { }

    public ColliderMesh(Vector3[] vertices, int[] indices) => SetTriangles(vertices, indices);

    public IReadOnlyList<Vector3> Vertices => _vertices;

    public IReadOnlyList<int> Indices => _indices;

    /// <summary>Replaces the mesh; indices come in threes and must lie within the vertices.</summary>
    public void SetTriangles(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException("indices must come in threes", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(indices), $"index {i} outside {vertices.Length} vertices");
        _vertices = (Vector3[])vertices.Clone();
        _indices = (int[])indices.Clone();
        Changed();
    }

    /// <summary>A flat square facing up, <paramref name="size"/> metres wide, centred on the node.</summary>
    public static ColliderMesh FlatGround(float size, int cells = 8) => HeightField(new float[cells + 1, cells + 1], size / cells);

    /// <summary>
    /// A ground of heights[x, z] (metres) on a grid of <paramref name="cellSize"/>, centred on the
    /// node, facing up.
    /// </summary>
    public static ColliderMesh HeightField(float[,] heights, float cellSize)
    {
        ArgumentNullException.ThrowIfNull(heights);
        int nx = heights.GetLength(0), nz = heights.GetLength(1);
        if (nx < 2 || nz < 2) throw new ArgumentException("a height field needs at least 2 x 2 samples", nameof(heights));
        if (!(cellSize > 0f)) throw new ArgumentOutOfRangeException(nameof(cellSize));
        var vertices = new Vector3[nx * nz];
        float x0 = -(nx - 1) * cellSize / 2f, z0 = -(nz - 1) * cellSize / 2f;
        for (int x = 0; x < nx; x++)
            for (int z = 0; z < nz; z++)
                vertices[x * nz + z] = new Vector3(x0 + x * cellSize, heights[x, z], z0 + z * cellSize);
        var indices = new int[(nx - 1) * (nz - 1) * 6];
        int k = 0;
        for (int x = 0; x < nx - 1; x++)
            for (int z = 0; z < nz - 1; z++)
            {
                int a = x * nz + z, b = a + 1, c = a + nz, d = c + 1;
                // (a, a+z, a+x) faces up.
                indices[k++] = a; indices[k++] = b; indices[k++] = c;
                indices[k++] = b; indices[k++] = d; indices[k++] = c;
            }
        return new ColliderMesh(vertices, indices);
    }

    internal override RigidBodyShape CreateShape() => throw new NotSupportedException("a mesh is several shapes");

    /// <summary>One triangle shape per triangle, offset by <see cref="Collider.Center"/>.</summary>
    internal List<TriangleShape> CreateTriangles()
    {
        var moved = new Vector3[_vertices.Length];
        for (int i = 0; i < moved.Length; i++) moved[i] = _vertices[i] + Center;
        var mesh = TriangleMesh.Create<Vector3>(moved, _indices, ignoreDegenerated: true);
        return TriangleShape.CreateAllShapes(mesh).ToList();
    }
}
