using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Korvex.Media.Rendering;

/// <summary>
/// Many parts as one draw: their triangles are copied out, already transformed and coloured, into
/// dynamic buffers that are uploaded once per frame. Under software GL a draw call costs far
/// more than a few hundred vertices, so this is what keeps dozens of cars cheap.
/// Buffers are 16-bit indexed; a full one is continued in the next. Frames take turns between two
/// sets of buffers, so the driver never has to wait for last frame's drawing before an upload.
/// </summary>
internal sealed unsafe class MergedBatch : IDisposable
{
    public const int VerticesPerChunk = 65_535;
    private const int IndicesPerChunk = VerticesPerChunk * 3;

    private readonly bool _lit, _textured;
    private readonly List<Mesh>[] _sets = [new(), new()];
    private readonly List<(int Vertices, int Indices)>[] _usedSets = [new(), new()];
    private List<Mesh> _chunks;
    private List<(int Vertices, int Indices)> _used;
    private int _set, _current;

    /// <param name="lit">Whether vertices carry normals (the lit shader needs them; flat colour does not).</param>
    /// <param name="textured">Whether vertices carry texture coordinates (billboards do; the rest draw untextured).</param>
    public MergedBatch(bool lit, bool textured = false)
    {
        _lit = lit;
        _textured = textured;
        _chunks = _sets[0];
        _used = _usedSets[0];
    }

    public int VertexCount { get; private set; }

    /// <summary>Starts over, in the other set of buffers.</summary>
    public void Clear()
    {
        _set ^= 1;
        _chunks = _sets[_set];
        _used = _usedSets[_set];
        for (int i = 0; i < _used.Count; i++) _used[i] = (0, 0);
        _current = 0;
        VertexCount = 0;
    }

    /// <summary>Adds <paramref name="shape"/> through <paramref name="m"/> (row vectors, the library's frame).</summary>
    public void Add(ShapeGeometry shape, in Matrix4x4 m, Color color)
    {
        var (mesh, at, first) = Place(shape, m, color);
        int n = shape.Positions.Length;
        if (_lit)
        {
            // Normals go through the inverse transpose; the shader normalises them.
            var normalMatrix = Matrix4x4.Invert(m, out var inverse) ? Matrix4x4.Transpose(inverse) : m;
            var nrm = (Vector3*)mesh.Normals + at;
            var srcN = shape.Normals;
            for (int i = 0; i < n; i++) nrm[i] = Vector3.TransformNormal(srcN[i], normalMatrix);
        }
        var indices = shape.Indices;
        var idx = mesh.Indices + first;
        for (int i = 0; i < indices.Length; i++) idx[i] = (ushort)(indices[i] + at);
    }

    /// <summary>
    /// Adds <paramref name="shape"/> flattened onto the ground by <paramref name="m"/>, keeping only
    /// the triangles that face up afterwards: the others would lie under them and be culled anyway.
    /// </summary>
    public void AddFlattened(ShapeGeometry shape, in Matrix4x4 m, Color color)
    {
        var (mesh, at, first) = Place(shape, m, color);
        var pos = (Vector3*)mesh.Vertices + at;
        var indices = shape.Indices;
        var idx = mesh.Indices + first;
        int kept = 0;
        for (int i = 0; i < indices.Length; i += 3)
        {
            Vector3 a = pos[indices[i]], b = pos[indices[i + 1]], c = pos[indices[i + 2]];
            if ((b.Z - a.Z) * (c.X - a.X) - (b.X - a.X) * (c.Z - a.Z) <= 0f) continue;
            idx[kept++] = (ushort)(indices[i] + at);
            idx[kept++] = (ushort)(indices[i + 1] + at);
            idx[kept++] = (ushort)(indices[i + 2] + at);
        }
        var (v, used) = _used[_current];
        _used[_current] = (v, used - (indices.Length - kept));
    }

    /// <summary>Reserves room for <paramref name="shape"/> and writes its transformed positions and its colour.</summary>
    private (Mesh Mesh, int Vertex, int Index) Place(ShapeGeometry shape, in Matrix4x4 m, Color color)
    {
        int n = shape.Positions.Length;
        var room = Reserve(n, shape.Indices.Length);
        var pos = (Vector3*)room.Mesh.Vertices + room.Vertex;
        var src = shape.Positions;
        for (int i = 0; i < n; i++) pos[i] = Vector3.Transform(src[i], m);
        var col = (Color*)room.Mesh.Colors + room.Vertex;
        for (int i = 0; i < n; i++) col[i] = color;
        VertexCount += n;
        return room;
    }

    /// <summary>
    /// Room for a ribbon through <paramref name="points"/> points written by the caller: two
    /// vertices per point (one each side), quads between neighbours, wound so both sides may show.
    /// </summary>
    public void AddRibbon(int points, out Vector3* positions, out Color* colors)
    {
        int n = points * 2, quads = points - 1;
        var (mesh, at, first) = Reserve(n, quads * 6);
        var idx = mesh.Indices + first;
        for (int q = 0; q < quads; q++)
        {
            int v = at + q * 2;
            idx[0] = (ushort)v; idx[1] = (ushort)(v + 1); idx[2] = (ushort)(v + 3);
            idx[3] = (ushort)v; idx[4] = (ushort)(v + 3); idx[5] = (ushort)(v + 2);
            idx += 6;
        }
        VertexCount += n;
        positions = (Vector3*)mesh.Vertices + at;
        colors = (Color*)mesh.Colors + at;
    }

    /// <summary>
    /// A square of side <paramref name="size"/> around <paramref name="centre"/>, spanned by the unit
    /// vectors <paramref name="right"/> and <paramref name="up"/> (the library's frame), showing the
    /// whole texture; wound so both sides may show.
    /// </summary>
    public void AddQuad(Vector3 centre, Vector3 right, Vector3 up, float size, Color color)
    {
        var (mesh, at, first) = Reserve(4, 6);
        var r = right * (size / 2f);
        var u = up * (size / 2f);
        var pos = (Vector3*)mesh.Vertices + at;
        pos[0] = centre - r + u;
        pos[1] = centre - r - u;
        pos[2] = centre + r - u;
        pos[3] = centre + r + u;
        var uv = (Vector2*)mesh.TexCoords + at;
        uv[0] = new Vector2(0f, 0f);
        uv[1] = new Vector2(0f, 1f);
        uv[2] = new Vector2(1f, 1f);
        uv[3] = new Vector2(1f, 0f);
        var col = (Color*)mesh.Colors + at;
        col[0] = col[1] = col[2] = col[3] = color;
        var idx = mesh.Indices + first;
        idx[0] = (ushort)at; idx[1] = (ushort)(at + 1); idx[2] = (ushort)(at + 2);
        idx[3] = (ushort)at; idx[4] = (ushort)(at + 2); idx[5] = (ushort)(at + 3);
        VertexCount += 4;
    }

    /// <summary>Uploads and draws what was added since <see cref="Clear"/>; returns the number of draw calls.</summary>
    public int Draw(Material material)
    {
        int draws = 0;
        for (int c = 0; c < _used.Count; c++)
        {
            var (vertices, indices) = _used[c];
            if (vertices == 0) continue;
            var mesh = _chunks[c];
            UpdateMeshBuffer(mesh, Mesh.VboIdIndexVertices, mesh.Vertices, vertices * sizeof(Vector3), 0);
            if (_lit) UpdateMeshBuffer(mesh, Mesh.VboIdIndexNormals, mesh.Normals, vertices * sizeof(Vector3), 0);
            if (_textured) UpdateMeshBuffer(mesh, Mesh.VboIdIndexTexCoords, mesh.TexCoords, vertices * sizeof(Vector2), 0);
            UpdateMeshBuffer(mesh, Mesh.VboIdIndexColors, mesh.Colors, vertices * 4, 0);
            UpdateMeshBuffer(mesh, Mesh.VboIdIndexIndices, mesh.Indices, indices * sizeof(ushort), 0);
            mesh.VertexCount = vertices;
            mesh.TriangleCount = indices / 3;
            DrawMesh(mesh, material, Matrix4x4.Identity);
            draws++;
        }
        return draws;
    }

    private (Mesh Mesh, int Vertex, int Index) Reserve(int vertices, int indices)
    {
        if (vertices > VerticesPerChunk || indices > IndicesPerChunk) throw new ArgumentOutOfRangeException(nameof(vertices), "a part larger than a whole buffer");
        while (true)
        {
            if (_current == _chunks.Count) NewChunk();
            var (v, i) = _used[_current];
            if (v + vertices <= VerticesPerChunk && i + indices <= IndicesPerChunk)
            {
                _used[_current] = (v + vertices, i + indices);
                return (_chunks[_current], v, i);
            }
            _current++;
        }
    }

    private void NewChunk()
    {
        var mesh = new Mesh(VerticesPerChunk, IndicesPerChunk / 3);
        mesh.AllocVertices();
        mesh.AllocColors();
        mesh.AllocIndices();
        // The library uploads texture coordinates whether or not a shader reads them.
        mesh.AllocTexCoords();
        new Span<float>(mesh.TexCoords, VerticesPerChunk * 2).Clear();
        if (_lit) mesh.AllocNormals();
        UploadMesh(ref mesh, true);
        _chunks.Add(mesh);
        _used.Add((0, 0));
    }

    public void Dispose()
    {
        for (int s = 0; s < _sets.Length; s++)
        {
            foreach (var m in _sets[s]) UnloadMesh(m);
            _sets[s].Clear();
            _usedSets[s].Clear();
        }
    }
}
