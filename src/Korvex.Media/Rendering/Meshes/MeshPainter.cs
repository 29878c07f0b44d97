using System.Numerics;
using Korvex.Runtime;
using Raylib_cs;
using static Raylib_cs.Raylib;
using static Korvex.Media.Rendering.CoordinateMapping;

namespace Korvex.Media.Rendering.Meshes;

/// <summary>
/// The renderer's helper for mesh views: uploads each <see cref="MeshData"/> the first time it
/// is drawn, draws every visible view with the lit shader, and their ground shadows. Uploads
/// nobody has drawn for a while are freed, so scene changes do not pile up GPU memory.
/// </summary>
internal sealed class MeshPainter : IDisposable
{
    private const int IdleFrames = 600;

    private readonly Engine _engine;
    private readonly Dictionary<MeshData, (Mesh Mesh, long LastDrawn)> _uploads = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshData> _stale = new();
    private Material _lit;
    private Material _flat;
    private long _frame;

    public MeshPainter(Engine engine, Shader shader)
    {
        _engine = engine;
        _lit = LoadMaterialDefault();
        _lit.Shader = shader;
        _flat = LoadMaterialDefault();
    }

    public int Uploads => _uploads.Count;

    /// <summary>Draws every view within <paramref name="distance"/> of the eye; with a ground projection, their shadows after.</summary>
    public void Draw(Vector3 eye, float distance, Matrix4x4? toGround, Color shadowColor)
    {
        _frame++;
        var list = _engine.GetSystem<MeshList>();
        if (list is not null)
        {
            var views = list.Views;
            for (int i = 0; i < views.Count; i++)
            {
                var v = views[i];
                if (!v.Visible || v.Mesh is not { TriangleCount: > 0 } data || v.Tint.W <= 0f) continue;
                var world = v.Node.WorldMatrix;
                if (!InReach(data, world, eye, distance)) continue;
                SetColor(ref _lit, v.Tint.ToColor());
                DrawMesh(Upload(data), _lit, ForDrawing(world));
            }
            if (toGround is { } ground) DrawShadows(views, eye, float.Min(distance, 150f), ground, shadowColor);
        }
        if (_frame % IdleFrames == 0) FreeIdle();
    }

    private void DrawShadows(IReadOnlyList<MeshView> views, Vector3 eye, float limit, Matrix4x4 toGround, Color color)
    {
        // Without writing depth, so a shadow darkens whatever lies under it instead of hiding it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        SetColor(ref _flat, color);
        for (int i = 0; i < views.Count; i++)
        {
            var v = views[i];
            if (!v.Visible || !v.CastsShadow || v.Mesh is not { TriangleCount: > 0 } data) continue;
            var world = v.Node.WorldMatrix;
            if (world.M42 < -0.01f || !InReach(data, world, eye, limit)) continue;
            DrawMesh(Upload(data), _flat, ForDrawing(world * toGround));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private static bool InReach(MeshData data, Matrix4x4 world, Vector3 eye, float distance)
    {
        var centre = Vector3.Transform(data.Centre, world);
        float reach = distance + data.Radius * ScaleBound(world);
        return Vector3.DistanceSquared(centre, eye) <= reach * reach;
    }

    /// <summary>The largest stretch the matrix gives any direction, at most.</summary>
    private static float ScaleBound(Matrix4x4 m) => float.Sqrt(float.Max(
        m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
        float.Max(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33)));

    private unsafe Mesh Upload(MeshData data)
    {
        if (_uploads.TryGetValue(data, out var known))
        {
            _uploads[data] = (known.Mesh, _frame);
            return known.Mesh;
        }
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        var positions = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var colors = mesh.ColorsAs<Color>();
        var indices = mesh.IndicesAs<ushort>();
        var src = data.Positions;
        var srcNormals = data.Normals;
        var srcColors = data.Colors;
        for (int i = 0; i < src.Length; i++)
        {
            // Stored in the library's mirrored frame, as its own meshes are.
            positions[i] = Point(src[i]);
            normals[i] = Direction(srcNormals[i]);
            colors[i] = srcColors[i].ToColor();
        }
        var srcIndices = data.Indices;
        for (int i = 0; i < srcIndices.Length; i += 3)
        {
            // The mirror turns triangles inside out; swapping two corners turns them back.
            indices[i] = (ushort)srcIndices[i];
            indices[i + 1] = (ushort)srcIndices[i + 2];
            indices[i + 2] = (ushort)srcIndices[i + 1];
        }
        UploadMesh(ref mesh, false);
        _uploads[data] = (mesh, _frame);
        return mesh;
    }

    private void FreeIdle()
    {
        foreach (var (data, entry) in _uploads)
            if (_frame - entry.LastDrawn > IdleFrames) _stale.Add(data);
        foreach (var data in _stale)
        {
            UnloadMesh(_uploads[data].Mesh);
            _uploads.Remove(data);
        }
        _stale.Clear();
    }

    private static unsafe void SetColor(ref Material m, Color c) => m.Maps[(int)MaterialMapIndex.Albedo].Color = c;

    public void Dispose()
    {
        foreach (var entry in _uploads.Values) UnloadMesh(entry.Mesh);
        _uploads.Clear();
    }
}
