using System.Numerics;
using Raylib_cs;
using static Korvex.Media.Rendering.CoordinateMapping;

namespace Korvex.Media.Rendering.Meshes;

/// <summary>
/// One <see cref="MeshData"/> on the GPU (positions, normals, colours and indices under a vertex
/// array of our own, at the instanced shaders' locations), with the copies to draw this frame.
/// </summary>
internal sealed unsafe class MeshUpload : IDisposable
{
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    /// <summary>Coarser copies from this far away (metres), each moving the surface by no more than <see cref="PixelsAllowed"/> pixels at its distance.</summary>
    public static readonly float[] DetailDistances = [12f, 17f, 24f, 34f, 48f, 68f, 96f, 136f];

    /// <summary>One pixel's height per metre away on a 720-line screen with a 60° view (2 tan 30° / 720).</summary>
    public const float PixelPerMetre = 0.0016f;

    /// <summary>How far a copy may move the surface, in pixels where it starts being drawn; at the next level's distance (√2 further) it is that over √2.</summary>
    public const float PixelsAllowed = 3f;

    private readonly uint[] _buffers;
    private readonly MeshData _source;
    private readonly MeshUpload?[] _coarser = new MeshUpload?[DetailDistances.Length];
    private readonly Task<(MeshData Mesh, MeshData? Hull)>?[] _simplifying = new Task<(MeshData, MeshData?)>?[DetailDistances.Length];
    private MeshInstance[] _solid = new MeshInstance[4];
    private MeshInstance[] _shadow = new MeshInstance[4];

    private MeshUpload(MeshData source, uint vao, uint[] buffers, int vertices, int indices, bool faceted, MeshTile[] tiles)
    {
        _source = source;
        Tiles = tiles;
        Faceted = faceted;
        Vao = vao;
        _buffers = buffers;
        VertexCount = vertices;
        IndexCount = indices;
    }

    public uint Vao { get; }

    /// <summary>The ball round the whole mesh, in its own frame.</summary>
    public Vector3 Centre => _source.Centre;

    public float Radius => _source.Radius;

    /// <summary>Its pieces, in index order (one for a small mesh); counted in triangles.</summary>
    public MeshTile[] Tiles { get; }

    /// <summary>Some of its colours name a textured surface (see <see cref="Surface"/>).</summary>
    public bool HasSurfaces => _source.HasSurfaces;

    public int VertexCount { get; }

    public int IndexCount { get; }

    public long LastDrawn { get; set; }

    /// <summary>This frame, how near the eye its nearest copy comes (metres).</summary>
    public float Nearest { get; set; }

    /// <summary>A far copy without normals, for the faceted shader (<see cref="FacetedMesh"/>).</summary>
    public bool Faceted { get; }

    /// <summary>What its shadow is drawn from: a low-poly hull around it, or the mesh itself.</summary>
    public MeshUpload ShadowShape { get; private set; } = null!;

    /// <summary>Copies to draw lit this frame, and where they start in the frame's instance buffer.</summary>
    public int Solids { get; set; }

    public int SolidAt { get; private set; }

    /// <summary>Copies to draw as shadows this frame, and where they start.</summary>
    public int Shadows { get; set; }

    public int ShadowAt { get; private set; }

    /// <summary>Adds a copy drawn at <paramref name="world"/> (the game's frame, row vectors).</summary>
    public void Solid(in Matrix4x4 world, Vector4 tint)
    {
        if (Solids == _worlds.Length) Array.Resize(ref _worlds, _worlds.Length * 2);
        _worlds[Solids] = world;
        Add(ref _solid, Solids++, new MeshInstance(Transform(world), tint));
    }

    private Matrix4x4[] _worlds = new Matrix4x4[4];

    /// <summary>Where this frame's copies stand, in the game's frame.</summary>
    public ReadOnlySpan<Matrix4x4> SolidWorlds => _worlds.AsSpan(0, Solids);

    public void Shadow(in Matrix4x4 transform) => Add(ref _shadow, Shadows++, new MeshInstance(transform, Vector4.One));

    private static void Add(ref MeshInstance[] to, int at, MeshInstance item)
    {
        if (at == to.Length) Array.Resize(ref to, to.Length * 2);
        to[at] = item;
    }

    /// <summary>Copies this frame's instances into <paramref name="buffer"/>.</summary>
    public void Place(InstanceBuffer buffer)
    {
        SolidAt = buffer.Append(_solid.AsSpan(0, Solids));
        ShadowAt = buffer.Append(_shadow.AsSpan(0, Shadows));
    }

    public static MeshUpload Of(MeshData data, bool faceted = false)
    {
        int n = data.VertexCount;
        var positions = new Vector3[n];
        var normals = new Vector3[n];
        var colors = new Color[n];
        var src = data.Positions;
        var srcNormals = data.Normals;
        var srcColors = data.Colors;
        for (int i = 0; i < n; i++)
        {
            // Stored in the library's mirrored frame, as its own meshes are.
            positions[i] = Point(src[i]);
            normals[i] = Direction(srcNormals[i]);
            colors[i] = srcColors[i].ToColor();
        }
        var srcIndices = data.Indices;
        var indices = new ushort[srcIndices.Length];
        var (order, tiles) = MeshTiles.Split(data);
        for (int t = 0; t < order.Length; t++)
        {
            // The mirror turns triangles inside out; swapping two corners turns them back.
            int i = t * 3, from = order[t] * 3;
            indices[i] = (ushort)srcIndices[from];
            indices[i + 1] = (ushort)srcIndices[from + 2];
            indices[i + 2] = (ushort)srcIndices[from + 1];
        }

        uint vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        var buffers = new uint[4];
        fixed (Vector3* p = positions) buffers[0] = Attribute(LitShader.PositionLocation, p, n * sizeof(Vector3), 3, GlFloat, false);
        if (!faceted) fixed (Vector3* p = normals) buffers[1] = Attribute(LitShader.NormalLocation, p, n * sizeof(Vector3), 3, GlFloat, false);
        fixed (Color* p = colors) buffers[2] = Attribute(LitShader.ColorLocation, p, n * 4, 4, GlUnsignedByte, true);
        fixed (ushort* p = indices) buffers[3] = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        return new MeshUpload(data, vao, buffers, n, indices.Length, faceted, tiles);
    }

    /// <summary>What to draw at <paramref name="distance"/> metres: this mesh or a coarser copy (with a hull of its own for the shadow), made once in the background the first time it is asked for.</summary>
    public MeshUpload AtDistance(float distance)
    {
        var upload = this;
        for (int level = 0; level < DetailDistances.Length && distance >= DetailDistances[level]; level++)
        {
            if (_coarser[level] is null)
            {
                // Simplifying a town block takes milliseconds: it is done aside and the finer
                // copy drawn meanwhile, so driving past blocks does not drop frames.
                float error = ErrorAt(DetailDistances[level]);
                var source = _source;
                var work = _simplifying[level] ??= Task.Run(() =>
                {
                    var simpler = MeshSimplifier.Simplified(source, error);
                    return (FacetedMesh.Welded(simpler), ConvexHull.Around(simpler));
                });
                if (!work.IsCompleted) return upload;
                _simplifying[level] = null;
                var (coarse, hull) = work.Result;
                // Not worth a level of its own unless it saves a good share.
                _coarser[level] = coarse.TriangleCount < upload.IndexCount / 3 * 0.8f && coarse.TriangleCount > 0 ? WithShadow(coarse, hull, faceted: true) : upload;
            }
            upload = _coarser[level]!;
        }
        return upload;
    }

    /// <summary>How far (metres) a copy first drawn <paramref name="distance"/> metres away may move the surface.</summary>
    public static float ErrorAt(float distance) => distance * PixelPerMetre * PixelsAllowed;

    /// <summary>The mesh and, where it is cheaper, the hull its shadow is drawn from.</summary>
    public static MeshUpload WithShadow(MeshData data) => WithShadow(data, ConvexHull.Around(data));

    /// <summary>
    /// The mesh now, its shadow drawn from itself until the hull round it, worked out aside, is
    /// ready (<see cref="TakeHull"/>): a hull takes milliseconds, and a scene entry or a car that
    /// joins brings many meshes into view at once.
    /// </summary>
    public static MeshUpload WithShadowAside(MeshData data)
    {
        var upload = Of(data);
        upload.ShadowShape = upload;
        upload._hull = Task.Run(() => ConvexHull.Around(data));
        return upload;
    }

    private Task<MeshData?>? _hull;

    /// <summary>Whether a hull is still being worked out.</summary>
    public bool HullPending => _hull is not null;

    /// <summary>Draws the shadow from the hull once it is ready; a hull that failed leaves the mesh itself.</summary>
    public void TakeHull()
    {
        if (_hull is not { IsCompleted: true } done) return;
        _hull = null;
        if (done.IsCompletedSuccessfully && done.Result is { } hull && hull.VertexCount < VertexCount) ShadowShape = Of(hull);
    }

    private static MeshUpload WithShadow(MeshData data, MeshData? hull, bool faceted = false)
    {
        var upload = Of(data, faceted);
        upload.ShadowShape = hull is not null && hull.VertexCount < data.VertexCount ? Of(hull) : upload;
        return upload;
    }

    private static uint Attribute(uint location, void* data, int bytes, int size, int type, bool normalise)
    {
        uint id = Rlgl.LoadVertexBuffer(data, bytes, false);
        Rlgl.SetVertexAttribute(location, size, type, normalise, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        return id;
    }

    public void Dispose()
    {
        if (ShadowShape is not null && ShadowShape != this) ShadowShape.Dispose();
        for (int i = 0; i < _coarser.Length; i++)
        {
            var c = _coarser[i];
            if (c is not null && c != this && Array.IndexOf(_coarser, c) == i) c.Dispose();
            _coarser[i] = null;
        }
        Rlgl.UnloadVertexArray(Vao);
        foreach (uint b in _buffers) if (b != 0) Rlgl.UnloadVertexBuffer(b);
    }
}
