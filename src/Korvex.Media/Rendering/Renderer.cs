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
/// runs only: it needs the window's graphics context. Parts outside the view are skipped and the
/// rest are merged by material into a few buffers per frame (shapes, shadows, trails, puffs), so the
/// number of draw calls does not grow with the number of cars.
/// </summary>
public sealed class Renderer : EngineSystem
{
    /// <summary>Towards the sun, in the game's frame: high, behind the default view and to the right.</summary>
    public static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(0.35f, 0.9f, -0.45f));

    private static readonly Vector3 SkyZenith = new(0.23f, 0.45f, 0.78f);
    private static readonly Vector3 SkyHorizon = new(0.74f, 0.83f, 0.92f);
    private static readonly Vector3 GroundBounce = new(0.36f, 0.34f, 0.28f);
    private static readonly Color ShadowColor = new(10, 20, 10, 90);

    /// <summary>Segments of round parts in shadows and far away, where a finer outline would not show.</summary>
    private const int LowDetail = 12;

    /// <summary>Just above painted road lines (0.02 m), so shadows fall over them too.</summary>
    private const float ShadowHeight = 0.03f;

    /// <summary>Parts whose radius is below this share of their distance are drawn with the low detail (some 20 pixels across at 720p).</summary>
    private const float LowDetailSize = 0.03f;

    private readonly ShapeGeometry[] _geometry = new ShapeGeometry[5];
    private readonly ShapeGeometry[] _lowGeometry = new ShapeGeometry[5];
    private readonly ShapeGeometry[] _shadowGeometry = new ShapeGeometry[5];
    private readonly MergedBatch _solid = new(lit: true);
    private readonly MergedBatch _shade = new(lit: false);
    private readonly MergedBatch _marks = new(lit: false);
    private readonly MergedBatch _puffs = new(lit: false, textured: true);
    private readonly System.Diagnostics.Stopwatch _watch = new();
    private Mesh _ground;
    private Shader _shader;
    private Shader _instanced;
    private Shader _faceted;
    private Shader _groundShader;
    private Material _grass;
    private Material _lit;
    private Material _flat;
    private Material _smoke;
    private Texture2D _puff;
    private FontSet _fonts = null!;
    private UiPainter _painter = null!;
    private RenderList _list = null!;
    private GraphicsSettings _graphics = null!;
    private UiSystem? _ui;
    private Meshes.MeshPainter? _meshPainter;
    private (int View, int FogStart, int FogEnd) _litLocs, _instancedLocs, _facetedLocs, _groundLocs;
    private int _detail = -1;
    private bool _loaded;
    private ViewVolume _volume;
    private int _draws, _vertices, _drawn, _culled;

    /// <summary>Draws the endless grass ground at height 0.</summary>
    public bool DrawGround { get; set; } = true;

    /// <summary>What the last frame's drawing cost.</summary>
    public FrameDrawStats LastFrame { get; private set; }

    protected override void OnAdded()
    {
        if (!IsWindowReady()) throw new InvalidOperationException("the renderer needs an open window");
        _list = RenderList.Of(Engine) ?? throw new InvalidOperationException("the renderer needs the media systems installed first");
        _graphics = GraphicsSettings.Of(Engine) ?? throw new InvalidOperationException("the renderer needs the media systems installed first");
        _ui = Engine.GetSystem<UiSystem>();

        _shader = LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        if (!IsShaderValid(_shader)) throw new InvalidOperationException("the lit shader did not compile (see the graphics log above)");
        _instanced = LoadShaderFromMemory(LitShader.InstancedVertex, LitShader.Fragment);
        if (!IsShaderValid(_instanced)) throw new InvalidOperationException("the instanced lit shader did not compile (see the graphics log above)");
        _faceted = LoadShaderFromMemory(LitShader.InstancedFacetVertex, LitShader.FacetFragment);
        if (!IsShaderValid(_faceted)) throw new InvalidOperationException("the faceted lit shader did not compile (see the graphics log above)");
        _groundShader = LoadShaderFromMemory(LitShader.Vertex, LitShader.GroundFragment);
        if (!IsShaderValid(_groundShader)) throw new InvalidOperationException("the ground shader did not compile (see the graphics log above)");
        _groundLocs = (GetShaderLocation(_groundShader, "viewPos"), GetShaderLocation(_groundShader, "fogStart"), GetShaderLocation(_groundShader, "fogEnd"));
        SetVec3(_groundShader, "fogColor", SkyHorizon);
        // The lit shader's light for a face looking straight up.
        SetVec3(_groundShader, "groundLight", SkyZenith * 0.55f + new Vector3(1f, 0.96f, 0.88f) * float.Max(SunDirection.Y, 0f) * 0.8f);
        _litLocs = (GetShaderLocation(_shader, "viewPos"), GetShaderLocation(_shader, "fogStart"), GetShaderLocation(_shader, "fogEnd"));
        _instancedLocs = (GetShaderLocation(_instanced, "viewPos"), GetShaderLocation(_instanced, "fogStart"), GetShaderLocation(_instanced, "fogEnd"));
        _facetedLocs = (GetShaderLocation(_faceted, "viewPos"), GetShaderLocation(_faceted, "fogStart"), GetShaderLocation(_faceted, "fogEnd"));
        foreach (var shader in new[] { _shader, _instanced, _faceted })
        {
            SetVec3(shader, "sunDirection", Direction(SunDirection));
            SetVec3(shader, "skyColor", SkyZenith);
            SetVec3(shader, "groundColor", GroundBounce);
            SetVec3(shader, "fogColor", SkyHorizon);
        }
        // Drawn without a material, so nothing else sets the base colour.
        var white = Vector4.One;
        unsafe { SetShaderValue(_instanced, GetShaderLocation(_instanced, "colDiffuse"), &white, ShaderUniformDataType.Vec4); }

        _lit = LoadMaterialDefault();
        _lit.Shader = _shader;
        _grass = LoadMaterialDefault();
        _grass.Shader = _groundShader;
        _flat = LoadMaterialDefault();

        BuildGeometry(_graphics.RoundDetail);
        _lowGeometry[(int)ShapeKind.Box] = ShapeGeometry.Box();
        _lowGeometry[(int)ShapeKind.Sphere] = ShapeGeometry.Sphere(LowDetail / 2, LowDetail);
        _lowGeometry[(int)ShapeKind.Cylinder] = ShapeGeometry.Cylinder(LowDetail);
        _lowGeometry[(int)ShapeKind.Capsule] = _lowGeometry[(int)ShapeKind.Cylinder];
        _lowGeometry[(int)ShapeKind.Plane] = ShapeGeometry.Plane();
        for (int i = 0; i < _shadowGeometry.Length; i++) _shadowGeometry[i] = _lowGeometry[i].Welded();
        _ground = GenMeshPlane(1f, 1f, 4, 4);
        _loaded = true;

        var puff = GenImageGradientRadial(64, 64, 0.05f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        _puff = LoadTextureFromImage(puff);
        UnloadImage(puff);
        SetTextureFilter(_puff, TextureFilter.Bilinear);
        _smoke = LoadMaterialDefault();
        SetMaterialTexture(ref _smoke, MaterialMapIndex.Albedo, _puff);

        _fonts = new FontSet(Engine.Log);
        _painter = new UiPainter(_fonts);
    }

    private static unsafe void SetVec3(Shader shader, string name, Vector3 v) =>
        SetShaderValue(shader, GetShaderLocation(shader, name), &v, ShaderUniformDataType.Vec3);

    private void BuildGeometry(int detail)
    {
        _detail = detail;
        _geometry[(int)ShapeKind.Box] = ShapeGeometry.Box();
        _geometry[(int)ShapeKind.Sphere] = ShapeGeometry.Sphere(detail, detail);
        _geometry[(int)ShapeKind.Cylinder] = ShapeGeometry.Cylinder(detail * 2);
        _geometry[(int)ShapeKind.Capsule] = _geometry[(int)ShapeKind.Cylinder];
        _geometry[(int)ShapeKind.Plane] = ShapeGeometry.Plane();
    }

    protected override void Draw()
    {
        _watch.Restart();
        _draws = _vertices = _drawn = _culled = 0;
        if (_graphics.RoundDetail != _detail) BuildGeometry(_graphics.RoundDetail);
        int w = GetScreenWidth(), h = GetScreenHeight();
        var view = CameraView.Main(Engine);
        Vector3 eye = view?.Node.DrawnPosition ?? new Vector3(0f, 6f, -12f);
        Quaternion turn = view?.Node.DrawnRotation ?? Quaternion.CreateFromAxisAngle(Axes.Right, 0.35f);
        Vector3 forward = Vector3.Transform(Axes.Forward, turn), up = Vector3.Transform(Axes.Up, turn);
        float far = float.Min(view?.Far ?? 1000f, _graphics.DrawDistance * 1.2f);
        Rlgl.SetClipPlanes(view?.Near ?? 0.1f, far);
        float fov = view?.FieldOfView ?? 60f;
        var camera = new Camera3D(Point(eye), Point(eye + forward), Direction(up), fov, CameraProjection.Perspective);
        _volume = new ViewVolume(eye, forward, up, fov, w / (float)float.Max(1, h), view?.Near ?? 0.1f, far);

        DrawSky(camera, eye, forward, w, h);

        BeginMode3D(camera);
        float distance = _graphics.DrawDistance;
        var viewPos = Point(eye);
        float fogStart = distance * 0.35f;
        for (int i = 0; i < 4; i++)
        {
            var (shader, locs) = i switch { 0 => (_shader, _litLocs), 1 => (_instanced, _instancedLocs), 2 => (_faceted, _facetedLocs), _ => (_groundShader, _groundLocs) };
            unsafe
            {
                SetShaderValue(shader, locs.View, &viewPos, ShaderUniformDataType.Vec3);
                SetShaderValue(shader, locs.FogStart, &fogStart, ShaderUniformDataType.Float);
                SetShaderValue(shader, locs.FogEnd, &distance, ShaderUniformDataType.Float);
            }
        }

        if (DrawGround) DrawGroundPlane(eye, distance);
        // The sky and ground cover the screen: the driver may fill it while the parts are prepared.
        DriverQueue.Submit();
        DrawShapes(eye, distance);
        var meshes = (_meshPainter ??= new Meshes.MeshPainter(Engine, _instanced, _faceted)).Draw(eye, distance, _volume, _graphics.Shadows ? ShadowProjection(ShadowHeight) : null, ShadowColor);
        _draws += meshes.DrawCalls;
        _vertices += meshes.Vertices;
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
        DriverQueue.Submit();
        int trailVertices = DrawTrails();
        int puffs = DrawPuffs(camera);
        DrawWorldLabels();
        EndMode3D();

        _ui ??= Engine.GetSystem<UiSystem>();
        if (_ui is not null) _painter.Paint(_ui, GetTime());
        LastFrame = new FrameDrawStats(_draws, _vertices, _drawn, _culled, trailVertices, _watch.Elapsed.TotalMilliseconds, meshes.Drawn, meshes.Culled, puffs);
    }

    private void Flush(MergedBatch batch, Material material)
    {
        _draws += batch.Draw(material);
        _vertices += batch.VertexCount;
        batch.Clear();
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
        DrawMesh(_ground, _grass, ForDrawing(m));
        _draws++;
        _vertices += _ground.VertexCount;
    }

    /// <summary>Each shape flattened onto the ground along the sun's rays, all in one colour and one batch.</summary>
    private void DrawShadows(Vector3 eye, float distance)
    {
        var toGround = ShadowProjection(ShadowHeight);
        var shapes = _list.Shapes;
        float limit = float.Min(distance, 150f);
        // How far sideways a shadow falls per metre of height.
        var d = -SunDirection;
        var lean = new Vector3(d.X / d.Y, 0f, d.Z / d.Y);
        float leanLength = lean.Length();
        SetColor(ref _flat, Color.White);
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (!s.Visible || !s.CastsShadow || s.Shape == ShapeKind.Plane) continue;
            var world = s.WorldMatrix;
            var at = world.Translation;
            if (world.M42 < -0.01f || Vector3.DistanceSquared(at, eye) > limit * limit) continue;
            float r = ViewVolume.Radius(world);
            var foot = new Vector3(at.X - lean.X * at.Y, 0f, at.Z - lean.Z * at.Y);
            if (!_volume.Sees(foot, r * (1f + leanLength))) continue;
            EachPart(_shade, _shadowGeometry, s, world, toGround, ShadowColor, flat: true);
        }
        Flush(_shade, _flat);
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
            float r = ViewVolume.Radius(world);
            float reach = distance + r;
            var at = world.Translation;
            if (Vector3.DistanceSquared(at, eye) > reach * reach || !_volume.Sees(at, r))
            {
                _culled++;
                continue;
            }
            _drawn++;
            bool small = r * r < LowDetailSize * LowDetailSize * Vector3.DistanceSquared(at, eye);
            EachPart(_solid, small ? _lowGeometry : _geometry, s, world, Matrix4x4.Identity, s.Color.ToColor(), flat: false);
        }
        SetColor(ref _lit, Color.White);
        Flush(_solid, _lit);
    }

    /// <summary>Adds a shape's parts to <paramref name="batch"/> (a capsule is a tube with two ball ends), each followed by <paramref name="after"/>.</summary>
    private static void EachPart(MergedBatch batch, ShapeGeometry[] geometry, ShapeView s, Matrix4x4 world, Matrix4x4 after, Color color, bool flat)
    {
        int kind = (int)s.Shape;
        if (s.Shape != ShapeKind.Capsule)
        {
            Add(geometry[kind], world * after);
            return;
        }
        // The unit capsule is scaled by Size, so the parts are laid out in unit space relative to it.
        float diameter = float.Max(1e-4f, s.Size.X), height = float.Max(s.Size.Y, diameter);
        float tube = (height - diameter) / height;
        float ball = diameter / height;
        var node = Matrix4x4.CreateTranslation(s.Offset) * s.Node.DrawnWorldMatrix;
        var size = s.Size;
        var body = Matrix4x4.CreateScale(size.X, size.Y * tube, size.Z) * node;
        Add(geometry[kind], body * after);
        var sphere = geometry[(int)ShapeKind.Sphere];
        var capScale = Matrix4x4.CreateScale(size.X, size.Y * ball, size.Z);
        float end = size.Y * tube / 2f;
        Add(sphere, capScale * Matrix4x4.CreateTranslation(0f, end, 0f) * node * after);
        Add(sphere, capScale * Matrix4x4.CreateTranslation(0f, -end, 0f) * node * after);

        void Add(ShapeGeometry g, Matrix4x4 m)
        {
            if (flat) batch.AddFlattened(g, CoordinateMapping.Transform(m), color);
            else batch.Add(g, CoordinateMapping.Transform(m), color);
        }
    }

    private static unsafe void SetColor(ref Material m, Color c) => m.Maps[(int)MaterialMapIndex.Albedo].Color = c;

    /// <summary>Every trail in view as quads in one batch; returns the vertices sent.</summary>
    private unsafe int DrawTrails()
    {
        var trails = _list.Trails;
        if (trails.Count == 0) return 0;
        double now = Engine.Clock.Time;
        for (int t = 0; t < trails.Count; t++)
        {
            var trail = trails[t];
            if (trail.PointCount < 2) continue;
            var ribbon = TrailRibbon.Of(trail);
            if (!_volume.Sees(ribbon.Centre, ribbon.Radius)) continue;
            var col = trail.Color.ToColor();
            var kept = ribbon.Kept;
            var edges = ribbon.Edges;
            // Pieces overlap by a point so a long trail stays joined across buffers.
            for (int from = 0; from < kept.Length - 1; from += MaxRibbonPoints - 1)
            {
                int count = Math.Min(MaxRibbonPoints, kept.Length - from);
                _marks.AddRibbon(count, out var pos, out var colors);
                edges.Slice(from * 2, count * 2).CopyTo(new Span<Vector3>(pos, count * 2));
                for (int k = 0; k < count; k++)
                {
                    var c = col.Faded(1f - trail.PointAge(kept[from + k], now));
                    colors[2 * k] = c;
                    colors[2 * k + 1] = c;
                }
            }
        }
        int sent = _marks.VertexCount;
        if (sent == 0) return 0;
        Rlgl.DisableBackfaceCulling();
        SetColor(ref _flat, Color.White);
        Flush(_marks, _flat);
        Rlgl.EnableBackfaceCulling();
        return sent;
    }

    private const int MaxRibbonPoints = MergedBatch.VerticesPerChunk / 2;

    /// <summary>
    /// Smoke particles, then explosions over them, as camera-facing squares in one batch (in that
    /// order, so they layer as before); returns the squares drawn.
    /// </summary>
    private int DrawPuffs(Camera3D camera)
    {
        // Upright, turned to face the camera about the vertical only, so smoke does not tip as the view pitches.
        var right = Vector3.Cross(camera.Up, camera.Position - camera.Target);
        if (right.LengthSquared() < 1e-12f) right = Axes.Right;
        right = Vector3.Normalize(right);
        var up = Axes.Up;
        int count = 0;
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
                count += Puff(p.Position, em.SizeAt(k), col.Faded(alpha));
            }
        }
        var bursts = _list.Bursts;
        for (int i = 0; i < bursts.Count; i++)
        {
            var b = bursts[i];
            if (!b.IsBurning) continue;
            float k = b.Progress, swell = 1f - (1f - k) * (1f - k);
            // Lifted with its size, so the ground does not cut the ball flat.
            var at = b.Origin + new Vector3(0f, b.Radius * 0.9f * swell, 0f);
            float fade = 1f - k;
            count += Puff(at, b.Radius * 2.6f * swell + 0.5f, new Color(60, 50, 45, (int)(200 * fade)));
            count += Puff(at, b.Radius * 2f * swell + 0.3f, new Color(255, 120, 30, (int)(230 * fade)));
            count += Puff(at, b.Radius * 1.1f * swell + 0.2f, new Color(255, 230, 120, (int)(255 * fade * fade)));
            var sparkColor = new Color(255, 210, 90, (int)(255 * fade));
            foreach (ref readonly var s in b.Sparks) count += Puff(s.Position, 0.25f, sparkColor);
        }
        if (count == 0) return 0;
        // Without writing depth, so overlapping puffs blend instead of cutting each other.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Flush(_puffs, _smoke);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        return count;

        int Puff(Vector3 at, float size, Color color)
        {
            // Corners reach size / √2 from the centre.
            if (color.A == 0 || !_volume.Sees(at, size * 0.71f)) return 0;
            _puffs.AddQuad(Point(at), right, up, size, color);
            return 1;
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
            var origin = node.ToDrawnPoint(l.Offset) - right * (size.X / 2f) + up * (size.Y / 2f);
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
        if (!_loaded) return;
        _loaded = false;
        _solid.Dispose();
        _shade.Dispose();
        _marks.Dispose();
        _puffs.Dispose();
        _meshPainter?.Dispose();
        UnloadMesh(_ground);
        UnloadTexture(_puff);
        UnloadShader(_shader);
        UnloadShader(_instanced);
        UnloadShader(_faceted);
        UnloadShader(_groundShader);
        _fonts.Dispose();
    }
}
