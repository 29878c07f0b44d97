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

    public MeshFrameStats DrawSolids(IReadOnlyList<MeshView> views, RenderFrame frame)
    {
        _frame++;
        foreach (var u in _active) u.Solids = u.Shadows = 0;
        _active.Clear();
        var stats = new MeshFrameStats();
        Gather(views, frame.Eye, frame.Distance, frame.Volume, frame.Graphics.Shadows ? frame.ToGround : null, ref stats);
        if (_active.Count > 0)
        {
            _instances.Upload();
            Rlgl.DrawRenderBatchActive();
            _viewProjection = ViewProjection();
            DrawSolids(_viewProjection, frame, ref stats);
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
                shown.Solid(world, v.Tint);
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

    private void DrawSolids(Matrix4x4 viewProjection, RenderFrame frame, ref MeshFrameStats stats)
    {
        _shader = 0;
        // Full meshes first, then the far copies, each textured and then plain, under its own shader.
        for (int pass = 0; pass < 4; pass++)
        {
            bool faceted = pass >= 2, textured = (pass & 1) == 0;
            var kind = pass switch { 0 => frame.Instanced, 1 => frame.InstancedPlain, 2 => frame.Faceted, _ => frame.FacetedPlain };
            foreach (var u in _active)
            {
                if (u.Solids == 0 || u.Faceted != faceted || Textured(u) != textured) continue;
                BindInstances(u.Vao, u.SolidAt);
                stats.Vertices += u.VertexCount * u.Solids;
                if (u.Solids == 1 && u.Tiles.Length > 1)
                {
                    DrawTiles(u, kind, frame, ref stats);
                    continue;
                }
                Use(kind, frame.LightCount > 0 ? Reaching(u, frame) : 0, frame, viewProjection);
                Rlgl.DrawVertexArrayElementsInstanced(0, u.IndexCount, null, u.Solids);
                stats.DrawCalls++;
            }
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    private uint _shader;

    /// <summary>The copy of <paramref name="kind"/> built for as many lights as <paramref name="lights"/> holds, lit by those.</summary>
    private void Use(LitShaderSlots[] kind, int lights, RenderFrame frame, in Matrix4x4 viewProjection)
    {
        var shader = kind[BitOperations.PopCount((uint)lights)];
        if (shader.Shader.Id != _shader)
        {
            _shader = shader.Shader.Id;
            Rlgl.EnableShader(_shader);
            Rlgl.SetUniformMatrix(shader.ViewProjection, viewProjection);
        }
        shader.UseLights(frame, lights);
    }

    /// <summary>
    /// A single copy piece by piece: those out of view are skipped, and each run of neighbouring
    /// pieces reached by the same lights is one draw lit by those alone.
    /// </summary>
    private void DrawTiles(MeshUpload u, LitShaderSlots[] kind, RenderFrame frame, ref MeshFrameStats stats)
    {
        var world = u.SolidWorlds[0];
        float scale = ScaleBound(world);
        var tiles = u.Tiles;
        bool lamps = frame.LightCount > 0;
        int runFirst = 0, runEnd = -1, runLights = 0;
        for (int t = 0; t < tiles.Length; t++)
        {
            var tile = tiles[t];
            var centre = Vector3.Transform(tile.Centre, world);
            float radius = tile.Radius * scale;
            if (!frame.Volume.Sees(centre, radius)) continue;
            int lights = 0;
            if (lamps)
            {
                // The box through the copy's turn and scale: the centre moved, each half-side the sum of what the axes give it.
                var half = (tile.Max - tile.Min) / 2f;
                var reach = new Vector3(
                    half.X * float.Abs(world.M11) + half.Y * float.Abs(world.M21) + half.Z * float.Abs(world.M31),
                    half.X * float.Abs(world.M12) + half.Y * float.Abs(world.M22) + half.Z * float.Abs(world.M32),
                    half.X * float.Abs(world.M13) + half.Y * float.Abs(world.M23) + half.Z * float.Abs(world.M33));
                lights = frame.LightsReaching(centre - reach, centre + reach);
            }
            if (t == runEnd && lights == runLights)
            {
                runEnd = t + 1;
                continue;
            }
            if (runEnd > 0) DrawRun(kind, frame, tiles, runFirst, runEnd, runLights, ref stats);
            runFirst = t;
            runEnd = t + 1;
            runLights = lights;
        }
        if (runEnd > 0) DrawRun(kind, frame, tiles, runFirst, runEnd, runLights, ref stats);
    }

    private void DrawRun(LitShaderSlots[] kind, RenderFrame frame, MeshTile[] tiles, int first, int end, int lights, ref MeshFrameStats stats)
    {
        Use(kind, lights, frame, _viewProjection);
        int from = tiles[first].First, to = tiles[end - 1].First + tiles[end - 1].Count;
        Rlgl.DrawVertexArrayElementsInstanced(from * 3, (to - from) * 3, null, 1);
        stats.DrawCalls++;
    }

    /// <summary>The lights that reach any of this frame's copies of <paramref name="u"/>.</summary>
    private static int Reaching(MeshUpload u, RenderFrame frame)
    {
        int lights = 0;
        foreach (ref readonly var world in u.SolidWorlds)
            lights |= frame.LightsReaching(Vector3.Transform(u.Centre, world), u.Radius * ScaleBound(world));
        return lights;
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
            BindInstances(shape.Vao, u.ShadowAt);
            Rlgl.DrawVertexArrayElementsInstanced(0, shape.IndexCount, null, u.Shadows);
            stats.DrawCalls++;
            stats.Vertices += shape.VertexCount * u.Shadows;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    /// <summary>Binds <paramref name="vao"/> with the instances from <paramref name="first"/> on, for the draws that follow.</summary>
    private void BindInstances(uint vao, int first)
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
