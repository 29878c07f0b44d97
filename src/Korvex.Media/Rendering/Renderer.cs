using System.Numerics;
using Korvex.Media.Effects;
using Korvex.Media.Ui;
using Korvex.Runtime;
using Raylib_cs;
using static Raylib_cs.Raylib;
using static Korvex.Media.Rendering.CoordinateMapping;
using Korvex.Runtime.Maths;

namespace Korvex.Media.Rendering;

/// <summary>
/// Draws the scene in the engine's drawing phase: sky, ground, ground shadows, shapes, trails,
/// particles, explosions and name plates through the main camera, then the UI on top. Windowed
/// runs only: it needs the window's graphics context. Meshes are made once per shape kind and
/// every shape is one draw call, so several hundred objects stay cheap.
/// </summary>
public sealed class Renderer : EngineSystem
{
    /// <summary>Towards the sun, in the game's frame: high, behind the default view and to the right.</summary>
    public static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(0.35f, 0.9f, -0.45f));

    private static readonly Vector3 SkyZenith = new(0.23f, 0.45f, 0.78f);
    private static readonly Vector3 SkyHorizon = new(0.74f, 0.83f, 0.92f);
    private static readonly Vector3 GroundBounce = new(0.36f, 0.34f, 0.28f);
    private static readonly Color ShadowColor = new(10, 20, 10, 90);

    private readonly Mesh[] _meshes = new Mesh[5];
    private readonly Matrix4x4[] _meshBase = new Matrix4x4[5];
    private Mesh _ground;
    private Shader _shader;
    private Material _lit;
    private Material _flat;
    private Texture2D _puff;
    private FontSet _fonts = null!;
    private UiPainter _painter = null!;
    private RenderList _list = null!;
    private GraphicsSettings _graphics = null!;
    private UiSystem? _ui;
    private Meshes.MeshPainter? _meshPainter;
    private int _locView, _locFogStart, _locFogEnd, _locGround;
    private int _detail = -1;

    /// <summary>Draws the endless grass ground at height 0.</summary>
    public bool DrawGround { get; set; } = true;

    protected override void OnAdded()
    {
        if (!IsWindowReady()) throw new InvalidOperationException("the renderer needs an open window");
        _list = RenderList.Of(Engine) ?? throw new InvalidOperationException("the renderer needs the media systems installed first");
        _graphics = GraphicsSettings.Of(Engine) ?? throw new InvalidOperationException("the renderer needs the media systems installed first");
        _ui = Engine.GetSystem<UiSystem>();

        _shader = LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        if (!IsShaderValid(_shader)) throw new InvalidOperationException("the lit shader did not compile (see the graphics log above)");
        _locView = GetShaderLocation(_shader, "viewPos");
        _locFogStart = GetShaderLocation(_shader, "fogStart");
        _locFogEnd = GetShaderLocation(_shader, "fogEnd");
        _locGround = GetShaderLocation(_shader, "groundPattern");
        SetVec3("sunDirection", Direction(SunDirection));
        SetVec3("skyColor", SkyZenith);
        SetVec3("groundColor", GroundBounce);
        SetVec3("fogColor", SkyHorizon);

        _lit = LoadMaterialDefault();
        _lit.Shader = _shader;
        _flat = LoadMaterialDefault();

        BuildMeshes(_graphics.RoundDetail);
        _ground = GenMeshPlane(1f, 1f, 4, 4);

        var puff = GenImageGradientRadial(64, 64, 0.05f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        _puff = LoadTextureFromImage(puff);
        UnloadImage(puff);
        SetTextureFilter(_puff, TextureFilter.Bilinear);

        _fonts = new FontSet(Engine.Log);
        _painter = new UiPainter(_fonts);
    }

    private unsafe void SetVec3(string name, Vector3 v)
    {
        int loc = GetShaderLocation(_shader, name);
        SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Vec3);
    }

    private unsafe void SetFloat(int loc, float v) => SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Float);

    private unsafe void SetInt(int loc, int v) => SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Int);

    private void BuildMeshes(int detail)
    {
        if (_detail >= 0)
            for (int i = 0; i < _meshes.Length; i++) UnloadMesh(_meshes[i]);
        _detail = detail;
        _meshes[(int)ShapeKind.Box] = GenMeshCube(1f, 1f, 1f);
        _meshes[(int)ShapeKind.Sphere] = GenMeshSphere(0.5f, detail, detail);
        _meshes[(int)ShapeKind.Cylinder] = GenMeshCylinder(0.5f, 1f, detail * 2);
        _meshes[(int)ShapeKind.Capsule] = GenMeshCylinder(0.5f, 1f, detail * 2);
        _meshes[(int)ShapeKind.Plane] = GenMeshPlane(1f, 1f, 1, 1);
        for (int i = 0; i < _meshBase.Length; i++) _meshBase[i] = Matrix4x4.Identity;
        // The library's cylinder stands on its base; ours is centred.
        _meshBase[(int)ShapeKind.Cylinder] = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);
        _meshBase[(int)ShapeKind.Capsule] = _meshBase[(int)ShapeKind.Cylinder];
    }

    protected override void Draw()
    {
        if (_graphics.RoundDetail != _detail) BuildMeshes(_graphics.RoundDetail);
        int w = GetScreenWidth(), h = GetScreenHeight();
        var view = CameraView.Main(Engine);
        Vector3 eye = view?.Node.Position ?? new Vector3(0f, 6f, -12f);
        Quaternion turn = view?.Node.Rotation ?? Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, turn), up = Vector3.Transform(Axes.Up, turn);
        float far = float.Min(view?.Far ?? 1000f, _graphics.DrawDistance * 1.2f);
        Rlgl.SetClipPlanes(view?.Near ?? 0.1f, far);
        var camera = new Camera3D(Point(eye), Point(eye + forward), Direction(up), view?.FieldOfView ?? 60f, CameraProjection.Perspective);

        DrawSky(camera, eye, forward, w, h);

        BeginMode3D(camera);
        float distance = _graphics.DrawDistance;
        var viewPos = Point(eye);
        unsafe { SetShaderValue(_shader, _locView, &viewPos, ShaderUniformDataType.Vec3); }
        SetFloat(_locFogStart, distance * 0.35f);
        SetFloat(_locFogEnd, distance);

        if (DrawGround) DrawGroundPlane(eye, distance);
        DrawShapes(eye, distance);
        (_meshPainter ??= new Meshes.MeshPainter(Engine, _shader)).Draw(eye, distance, _graphics.Shadows ? ShadowProjection(0.02f) : null, ShadowColor);
        if (_graphics.Shadows)
        {
            // After the shapes and without writing depth: a shadow darkens whatever lies under
            // it (a road plane too) instead of hiding it.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            DrawShadows(eye, distance);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        DrawTrails();
        // GL state applies when the batch is flushed, so flush around every state change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        DrawParticles(camera);
        DrawBursts(camera);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        DrawWorldLabels();
        EndMode3D();

        _ui ??= Engine.GetSystem<UiSystem>();
        if (_ui is not null) _painter.Paint(_ui, GetTime());
    }

    /// <summary>A gradient from the zenith down to the horizon line, where the fogged ground meets it.</summary>
    private static void DrawSky(Camera3D camera, Vector3 eye, Vector3 forward, int w, int h)
    {
        var horizonColor = new Vector4(SkyHorizon, 1f).ToColor();
        ClearBackground(horizonColor);
        var flat = new Vector3(forward.X, 0f, forward.Z);
        float horizon = h * 0.5f;
        if (flat.LengthSquared() > 1e-6f)
        {
            var far = eye + Vector3.Normalize(flat) * 5000f;
            var p = GetWorldToScreen(Point(far), camera);
            if (float.IsFinite(p.Y)) horizon = Math.Clamp(p.Y, 0f, h);
        }
        else if (forward.Y < 0f) horizon = 0f;
        else horizon = h;
        if (horizon > 0f) DrawRectangleGradientV(0, 0, w, (int)float.Ceiling(horizon), new Vector4(SkyZenith, 1f).ToColor(), horizonColor);
    }

    private void DrawGroundPlane(Vector3 eye, float distance)
    {
        // Follows the camera in whole steps so the pattern (from world position) never swims.
        float size = distance * 2.2f;
        var centre = new Vector3(float.Round(eye.X / 10f) * 10f, 0f, float.Round(eye.Z / 10f) * 10f);
        var m = Matrix4x4.CreateScale(size, 1f, size) * Matrix4x4.CreateTranslation(centre);
        SetInt(_locGround, 1);
        SetColor(ref _lit, Color.White);
        DrawMesh(_ground, _lit, ForDrawing(m));
        SetInt(_locGround, 0);
    }

    /// <summary>Each shape flattened onto the ground along the sun's rays.</summary>
    private void DrawShadows(Vector3 eye, float distance)
    {
        var toGround = ShadowProjection(0.02f);
        SetColor(ref _flat, ShadowColor);
        var shapes = _list.Shapes;
        float limit = float.Min(distance, 150f);
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (!s.Visible || !s.CastsShadow || s.Shape == ShapeKind.Plane) continue;
            var world = s.WorldMatrix;
            if (world.M42 < -0.01f || Vector3.DistanceSquared(world.Translation, eye) > limit * limit) continue;
            EachPart(s, world, (int)s.Shape, toGround, _flat);
        }
    }

    private static Matrix4x4 ShadowProjection(float height)
    {
        var d = -SunDirection;
        float kx = d.X / d.Y, kz = d.Z / d.Y;
        return new Matrix4x4(
            1f, 0f, 0f, 0f,
            -kx, 0f, -kz, 0f,
            0f, 0f, 1f, 0f,
            kx * height, height, kz * height, 1f);
    }

    private void DrawShapes(Vector3 eye, float distance)
    {
        var shapes = _list.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (!s.Visible || s.Color.W <= 0f) continue;
            var world = s.WorldMatrix;
            float reach = distance + float.Max(s.Size.X, float.Max(s.Size.Y, s.Size.Z));
            if (Vector3.DistanceSquared(world.Translation, eye) > reach * reach) continue;
            SetColor(ref _lit, s.Color.ToColor());
            EachPart(s, world, (int)s.Shape, Matrix4x4.Identity, _lit);
        }
    }

    /// <summary>Draws a shape's mesh (a capsule is a tube with two ball ends), followed by <paramref name="after"/>.</summary>
    private void EachPart(ShapeView s, Matrix4x4 world, int kind, Matrix4x4 after, Material material)
    {
        if (s.Shape != ShapeKind.Capsule)
        {
            DrawMesh(_meshes[kind], material, ForDrawing(_meshBase[kind] * world * after));
            return;
        }
        // The unit capsule is scaled by Size, so the parts are laid out in unit space relative to it.
        float diameter = float.Max(1e-4f, s.Size.X), height = float.Max(s.Size.Y, diameter);
        float tube = (height - diameter) / height;
        float ball = diameter / height;
        var node = Matrix4x4.CreateTranslation(s.Offset) * s.Node.WorldMatrix;
        var size = s.Size;
        var body = _meshBase[kind] * Matrix4x4.CreateScale(size.X, size.Y * tube, size.Z) * node;
        DrawMesh(_meshes[kind], material, ForDrawing(body * after));
        var sphere = _meshes[(int)ShapeKind.Sphere];
        var capScale = Matrix4x4.CreateScale(size.X, size.Y * ball, size.Z);
        float end = size.Y * tube / 2f;
        DrawMesh(sphere, material, ForDrawing(capScale * Matrix4x4.CreateTranslation(0f, end, 0f) * node * after));
        DrawMesh(sphere, material, ForDrawing(capScale * Matrix4x4.CreateTranslation(0f, -end, 0f) * node * after));
    }

    private static unsafe void SetColor(ref Material m, Color c) => m.Maps[(int)MaterialMapIndex.Albedo].Color = c;

    private void DrawTrails()
    {
        var trails = _list.Trails;
        if (trails.Count == 0) return;
        double now = Engine.Clock.Time;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int t = 0; t < trails.Count; t++)
        {
            var trail = trails[t];
            int n = trail.PointCount;
            if (n < 2) continue;
            var col = trail.Color.ToColor();
            float half = trail.Width / 2f;
            Rlgl.CheckRenderBatchLimit(6 * n);
            Rlgl.Begin(DrawMode.Triangles);
            for (int i = 1; i < n; i++)
            {
                Vector3 a = trail.Point(i - 1), b = trail.Point(i);
                var along = b - a;
                along.Y = 0f;
                if (along.LengthSquared() < 1e-8f) continue;
                var side = Vector3.Normalize(new Vector3(along.Z, 0f, -along.X)) * half;
                var lift = new Vector3(0f, 0.02f, 0f);
                byte alphaA = (byte)(col.A * (1f - trail.PointAge(i - 1, now)));
                byte alphaB = (byte)(col.A * (1f - trail.PointAge(i, now)));
                Vertex(a - side + lift, col, alphaA);
                Vertex(a + side + lift, col, alphaA);
                Vertex(b + side + lift, col, alphaB);
                Vertex(a - side + lift, col, alphaA);
                Vertex(b + side + lift, col, alphaB);
                Vertex(b - side + lift, col, alphaB);
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector3 p, Color c, byte alpha)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, alpha);
        var q = Point(p);
        Rlgl.Vertex3f(q.X, q.Y, q.Z);
    }

    private void DrawParticles(Camera3D camera)
    {
        var emitters = _list.Emitters;
        for (int e = 0; e < emitters.Count; e++)
        {
            var em = emitters[e];
            var col = em.Color.ToColor();
            foreach (ref readonly var p in em.Particles)
            {
                float k = p.Progress;
                // Fade in quickly, out slowly.
                float alpha = float.Min(1f, k * 8f) * (1f - k);
                DrawBillboard(camera, _puff, Point(p.Position), em.SizeAt(k), col.Faded(alpha));
            }
        }
    }

    private void DrawBursts(Camera3D camera)
    {
        var bursts = _list.Bursts;
        for (int i = 0; i < bursts.Count; i++)
        {
            var b = bursts[i];
            if (!b.IsBurning) continue;
            float k = b.Progress, swell = 1f - (1f - k) * (1f - k);
            // Lifted with its size, so the ground does not cut the ball flat.
            var at = Point(b.Origin + new Vector3(0f, b.Radius * 0.9f * swell, 0f));
            float fade = 1f - k;
            DrawBillboard(camera, _puff, at, b.Radius * 2.6f * swell + 0.5f, new Color(60, 50, 45, (int)(200 * fade)));
            DrawBillboard(camera, _puff, at, b.Radius * 2f * swell + 0.3f, new Color(255, 120, 30, (int)(230 * fade)));
            DrawBillboard(camera, _puff, at, b.Radius * 1.1f * swell + 0.2f, new Color(255, 230, 120, (int)(255 * fade * fade)));
            var sparkColor = new Color(255, 210, 90, (int)(255 * fade));
            foreach (ref readonly var s in b.Sparks) DrawBillboard(camera, _puff, Point(s.Position), 0.25f, sparkColor);
        }
    }

    /// <summary>Glyph quads in each label's X–Y plane, from the UI font's atlas.</summary>
    private unsafe void DrawWorldLabels()
    {
        var labels = _list.Labels;
        if (labels.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (l.Text.Length == 0) continue;
            float height = float.Max(0.01f, l.Height);
            var font = _fonts.For(80f);
            float k = height / font.BaseSize;
            float spacing = FontSet.Spacing(font.BaseSize);
            var size = MeasureTextEx(font, l.Text, font.BaseSize, spacing) * k;
            var node = l.Node;
            var right = node.Right;
            var up = node.Up;
            var origin = node.ToWorldPoint(l.Offset) - right * (size.X / 2f) + up * (size.Y / 2f);
            var col = l.Color.ToColor();
            float tw = font.Texture.Width, th = font.Texture.Height;
            Rlgl.CheckRenderBatchLimit(4 * l.Text.Length);
            Rlgl.SetTexture(font.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            float x = 0f;
            foreach (char c in l.Text)
            {
                int g = GetGlyphIndex(font, c);
                var rec = font.Recs[g];
                var glyph = font.Glyphs[g];
                float pad = font.GlyphPadding;
                if (c != ' ')
                {
                    float gx = x + (glyph.OffsetX - pad) * k, gy = (glyph.OffsetY - pad) * k;
                    float gw = (rec.Width + 2 * pad) * k, gh = (rec.Height + 2 * pad) * k;
                    float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th, u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
                    var tl = origin + right * gx - up * gy;
                    var tr = tl + right * gw;
                    var bl = tl - up * gh;
                    var br = tr - up * gh;
                    Quad(tl, bl, br, tr, u0, v0, u1, v1);
                }
                x += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) * k + spacing * k;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Quad(Vector3 tl, Vector3 bl, Vector3 br, Vector3 tr, float u0, float v0, float u1, float v1)
    {
        Rlgl.TexCoord2f(u0, v0); V(tl);
        Rlgl.TexCoord2f(u0, v1); V(bl);
        Rlgl.TexCoord2f(u1, v1); V(br);
        Rlgl.TexCoord2f(u1, v0); V(tr);

        static void V(Vector3 p)
        {
            var q = Point(p);
            Rlgl.Vertex3f(q.X, q.Y, q.Z);
        }
    }

    public override void Dispose()
    {
        if (_detail < 0) return;
        _meshPainter?.Dispose();
        for (int i = 0; i < _meshes.Length; i++) UnloadMesh(_meshes[i]);
        UnloadMesh(_ground);
        UnloadTexture(_puff);
        UnloadShader(_shader);
        _fonts.Dispose();
        _detail = -1;
    }
}
