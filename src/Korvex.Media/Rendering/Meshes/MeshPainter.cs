using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using static Korvex.Media.Rendering.CoordinateMapping;

namespace Korvex.Media.Rendering.Meshes;

/// <summary>
/// The renderer's helper for mesh views: uploads each <see cref="MeshData"/> the first time it
/// is drawn, then draws every view in sight that shares it in one instanced call, and their
/// ground shadows the same way. Under software GL a call costs far more than its vertices, and
/// all cars of a body share their meshes, so a street of cars costs a few calls per body.
/// Uploads nobody has drawn for a while are freed, so scene changes do not pile up GPU memory.
/// </summary>
internal sealed unsafe class MeshPainter : IDisposable
{
    private const int IdleFrames = 600;
    private const int GlFloat = 0x1406;

    private readonly Shader _flat;
    private readonly int _flatViewProjection, _flatColor;
    private readonly Dictionary<MeshData, MeshUpload> _uploads = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshUpload> _active = new();
    private readonly List<MeshData> _stale = new();
    private readonly InstanceBuffer _instances = new();
    private long _frame;
    private Matrix4x4 _viewProjection;

    /// <param name="lit">The instanced lit shader (<see cref="LitShader.InstancedVertex"/>), its other uniforms set by the renderer.</param>
    /// <param name="faceted">The same for far copies without normals (<see cref="LitShader.InstancedFacetVertex"/>).</param>
    public MeshPainter()
    {
        _flat = LoadShaderFromMemory(LitShader.InstancedFlatVertex, LitShader.FlatFragment);
        if (!IsShaderValid(_flat)) throw new InvalidOperationException("the shadow shader did not compile (see the graphics log above)");
        _flatViewProjection = GetShaderLocation(_flat, "viewProjection");
        _flatColor = GetShaderLocation(_flat, "shadowColor");
    }

    public int Uploads => _uploads.Count;

    /// <summary>
    /// Draws every view within <paramref name="distance"/> of the eye and inside <paramref name="volume"/>;
    /// with a ground projection, gathers their shadows for <see cref="DrawShadows"/>. Returns what it cost.
    /// </summary>
    /// <summary>Beyond this (metres, nearest side) a far copy is drawn without its surface textures: their coarsest copies are all but even there.</summary>
    public const float PlainBeyond = 48f;

    public MeshFrameStats DrawSolids(IReadOnlyList<MeshView> views, Vector3 eye, float distance, in ViewVolume volume, Matrix4x4? toGround,
        LitShaderSlots lit, LitShaderSlots faceted, LitShaderSlots litPlain, LitShaderSlots facetedPlain)
    {
        _frame++;
        foreach (var u in _active) u.Solids = u.Shadows = 0;
        _active.Clear();
        var stats = new MeshFrameStats();
        Gather(views, eye, distance, volume, toGround, ref stats);
        if (_active.Count > 0)
        {
            _instances.Upload();
            Rlgl.DrawRenderBatchActive();
            _viewProjection = ViewProjection();
            DrawSolids(_viewProjection, [lit, litPlain, faceted, facetedPlain], ref stats);
        }
        if (_frame % IdleFrames == 0) FreeIdle();
        return stats;
    }

    /// <summary>The shadows gathered by the last <see cref="DrawSolids"/>.</summary>
    public MeshFrameStats DrawShadows(Color shadowColor)
    {
        var stats = new MeshFrameStats();
        if (_active.Count > 0) DrawShadows(_viewProjection, shadowColor, ref stats);
        return stats;
    }

    private void Gather(IReadOnlyList<MeshView> views, Vector3 eye, float distance, in ViewVolume volume, Matrix4x4? toGround, ref MeshFrameStats stats)
    {
        float shadowLimit = float.Min(distance, 150f);
        var lean = Passes.ShapePass.ShadowLean();
        float leanLength = lean.Length();
        _instances.Clear();
        for (int i = 0; i < views.Count; i++)
        {
            var v = views[i];
            if (!v.Visible || v.Mesh is not { TriangleCount: > 0 } data) continue;
            var world = DrawnPose.World(v.Node);
            var centre = Vector3.Transform(data.Centre, world);
            float radius = data.Radius * ScaleBound(world);
            float reach = distance + radius;
            float away = Vector3.DistanceSquared(centre, eye);
            bool solid = v.Tint.W > 0f;
            if (solid && (away > reach * reach || !volume.Sees(centre, radius)))
            {
                stats.Culled++;
                solid = false;
            }
            bool shadow = toGround is not null && v.CastsShadow && world.M42 >= -0.01f
                && away <= (shadowLimit + radius) * (shadowLimit + radius)
                && volume.Sees(new Vector3(centre.X - lean.X * centre.Y, 0f, centre.Z - lean.Z * centre.Y), radius * (1f + leanLength));
            if (!solid && !shadow) continue;
            // From its nearest side: a town block's near corner may be at the camera however far its middle is.
            // The shadow comes from the same copy, so far shadows are as coarse as the bodies casting them.
            var shown = Upload(data).AtDistance(float.Sqrt(away) - radius);
            float nearest = float.Sqrt(away) - radius;
            if (shown.Solids == 0 && shown.Shadows == 0)
            {
                _active.Add(shown);
                shown.Nearest = nearest;
            }
            else shown.Nearest = float.Min(shown.Nearest, nearest);
            if (solid)
            {
                shown.Solid(Transform(world), v.Tint);
                stats.Drawn++;
            }
            if (shadow)
            {
                shown.Shadow(Transform(world * toGround!.Value));
            }
        }
        // Nearest first: what they cover is then rejected by depth before it is shaded.
        _active.Sort(static (a, b) => a.Nearest.CompareTo(b.Nearest));
        foreach (var u in _active) u.Place(_instances);
    }

    /// <summary>The camera's view and projection as one column-vector matrix, in the library's layout for uniforms.</summary>
    private static Matrix4x4 ViewProjection() =>
        Matrix4x4.Transpose(Matrix4x4.Transpose(Rlgl.GetMatrixModelview()) * Matrix4x4.Transpose(Rlgl.GetMatrixProjection()));

    private void DrawSolids(Matrix4x4 viewProjection, ReadOnlySpan<LitShaderSlots> shaders, ref MeshFrameStats stats)
    {
        // Full meshes first, then the far copies, each textured and then plain, under its own shader.
        for (int pass = 0; pass < 4; pass++)
        {
            bool faceted = pass >= 2, textured = (pass & 1) == 0;
            bool started = false;
            foreach (var u in _active)
            {
                if (u.Solids == 0 || u.Faceted != faceted || Textured(u) != textured) continue;
                if (!started)
                {
                    var shader = shaders[pass];
                    Rlgl.EnableShader(shader.Shader.Id);
                    Rlgl.SetUniformMatrix(shader.ViewProjection, viewProjection);
                    started = true;
                }
                DrawInstances(u.Vao, u.IndexCount, u.SolidAt, u.Solids);
                stats.DrawCalls++;
                stats.Vertices += u.VertexCount * u.Solids;
            }
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    private static bool Textured(MeshUpload u) => u.HasSurfaces && (!u.Faceted || u.Nearest < PlainBeyond);

    private void DrawShadows(Matrix4x4 viewProjection, Color color, ref MeshFrameStats stats)
    {
        Rlgl.EnableShader(_flat.Id);
        Rlgl.SetUniformMatrix(_flatViewProjection, viewProjection);
        var c = new Vector4(color.R, color.G, color.B, color.A) / 255f;
        Rlgl.SetUniform(_flatColor, &c, (int)ShaderUniformDataType.Vec4, 1);
        foreach (var u in _active)
        {
            if (u.Shadows == 0) continue;
            if (u.HullPending) u.TakeHull();
            var shape = u.ShadowShape;
            DrawInstances(shape.Vao, shape.IndexCount, u.ShadowAt, u.Shadows);
            stats.DrawCalls++;
            stats.Vertices += shape.VertexCount * u.Shadows;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    private void DrawInstances(uint vao, int indexCount, int first, int count)
    {
        Rlgl.EnableVertexArray(vao);
        Rlgl.EnableVertexBuffer(_instances.Id);
        int offset = first * sizeof(MeshInstance);
        for (int c = 0; c < 4; c++)
        {
            uint at = (uint)(LitShader.InstanceModelLocation + c);
            Rlgl.SetVertexAttribute(at, 4, GlFloat, false, sizeof(MeshInstance), offset + c * 16);
            Rlgl.EnableVertexAttribute(at);
            Rlgl.SetVertexAttributeDivisor(at, 1);
        }
        const uint tint = LitShader.InstanceTintLocation;
        Rlgl.SetVertexAttribute(tint, 4, GlFloat, false, sizeof(MeshInstance), offset + 64);
        Rlgl.EnableVertexAttribute(tint);
        Rlgl.SetVertexAttributeDivisor(tint, 1);
        Rlgl.DrawVertexArrayElementsInstanced(0, indexCount, null, count);
    }

    /// <summary>The largest stretch the matrix gives any direction, at most.</summary>
    private static float ScaleBound(Matrix4x4 m) => float.Sqrt(float.Max(
        m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
        float.Max(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33)));

    private MeshUpload Upload(MeshData data)
    {
        if (_uploads.TryGetValue(data, out var known))
        {
            known.LastDrawn = _frame;
            return known;
        }
        var upload = MeshUpload.WithShadowAside(data);
        upload.LastDrawn = _frame;
        _uploads[data] = upload;
        return upload;
    }

    private void FreeIdle()
    {
        foreach (var (data, upload) in _uploads)
            if (_frame - upload.LastDrawn > IdleFrames) _stale.Add(data);
        foreach (var data in _stale)
        {
            _uploads[data].Dispose();
            _uploads.Remove(data);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var upload in _uploads.Values) upload.Dispose();
        _uploads.Clear();
        _instances.Dispose();
        UnloadShader(_flat);
    }
}
