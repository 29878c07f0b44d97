using System.Numerics;
using Korvex.Media.Rendering.Passes;
using Korvex.Media.Ui;
using Korvex.Runtime;
using Raylib_cs;
using static Raylib_cs.Raylib;
using static Korvex.Media.Rendering.CoordinateMapping;
using Korvex.Runtime.Maths;

namespace Korvex.Media.Rendering;

/// <summary>
/// Draws the scene in the engine's drawing phase through the main camera: the sky, then every
/// pass of the engine's <see cref="RenderList"/> in three phases (solid parts, ground shadows,
/// blended parts), then the UI on top. Windowed runs only: it needs the window's graphics context.
/// The passes skip what is out of view and merge the rest into a few buffers per frame, so the
/// number of draw calls does not grow with the number of cars.
/// </summary>
public sealed class Renderer : EngineSystem
{
    /// <summary>Towards the sun, in the game's frame: high, behind the default view and to the right.</summary>
    public static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(0.35f, 0.9f, -0.45f));

    private static readonly Color ShadowColor = new(10, 20, 10, 90);

    /// <summary>The texture unit the surface atlas sits on (unit 0 is the library's own).</summary>
    private const int SurfaceUnit = 1;

    /// <summary>Just above painted road lines (0.02 m), so shadows fall over them too.</summary>
    private const float ShadowHeight = 0.03f;

    private readonly System.Diagnostics.Stopwatch _watch = new();
    private RenderFrame _frame = null!;
    private Texture2D _puff, _surfaces;
    private FontSet _fonts = null!;
    private UiPainter _painter = null!;
    private RenderList _list = null!;
    private GraphicsSettings _graphics = null!;
    private UiSystem? _ui;
    private SceneLighting? _lighting;
    private bool _loaded;

    /// <summary>Draws the endless grass ground at height 0.</summary>
    public bool DrawGround
    {
        get => _ground?.Enabled ?? _drawGround;
        set
        {
            _drawGround = value;
            if (_ground is not null) _ground.Enabled = value;
        }
    }

    private bool _drawGround = true;
    private GroundPass? _ground;

    /// <summary>What the last frame's drawing cost.</summary>
    public FrameDrawStats LastFrame { get; private set; }

    protected override void OnAdded()
    {
        if (!IsWindowReady()) throw new InvalidOperationException("the renderer needs an open window");
        _list = RenderList.Of(Engine) ?? throw new InvalidOperationException("the renderer needs the media systems installed first");
        _graphics = GraphicsSettings.Of(Engine) ?? throw new InvalidOperationException("the renderer needs the media systems installed first");
        _ui = Engine.GetSystem<UiSystem>();
        _fonts = new FontSet(Engine.Log);
        _painter = new UiPainter(_fonts);
        _frame = new RenderFrame(Engine, _graphics, _fonts);

        var shaders = _frame.LitShaders;
        _frame.Lit = LitShaderSlots.CompileAll(shaders, LitShader.Vertex, LitShader.Fragment, "lit");
        _frame.Instanced = LitShaderSlots.CompileAll(shaders, LitShader.InstancedVertex, LitShader.Fragment, "instanced lit");
        _frame.Faceted = LitShaderSlots.CompileAll(shaders, LitShader.InstancedFacetVertex, LitShader.FacetFragment, "faceted lit");
        _frame.InstancedPlain = LitShaderSlots.CompileAll(shaders, LitShader.InstancedVertex, LitShader.Fragment, "instanced lit", textured: false);
        _frame.FacetedPlain = LitShaderSlots.CompileAll(shaders, LitShader.InstancedFacetVertex, LitShader.FacetFragment, "faceted lit", textured: false);
        // Drawn without a material, so nothing else sets the base colour.
        var white = Vector4.One;
        foreach (var instanced in _frame.Instanced.Concat(_frame.InstancedPlain))
            unsafe { SetShaderValue(instanced.Shader, GetShaderLocation(instanced.Shader, "colDiffuse"), &white, ShaderUniformDataType.Vec4); }
        _surfaces = SurfaceTextures.Load();
        _lighting = SceneLighting.Of(Engine);
        _frame.LitMaterial = LoadMaterialDefault();
        _frame.Flat = LoadMaterialDefault();

        var puff = GenImageGradientRadial(64, 64, 0.05f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        _puff = LoadTextureFromImage(puff);
        UnloadImage(puff);
        SetTextureFilter(_puff, TextureFilter.Bilinear);
        _frame.Smoke = LoadMaterialDefault();
        SetMaterialTexture(ref _frame.Smoke, MaterialMapIndex.Albedo, _puff);
        _frame.ShadowColor = ShadowColor;
        _frame.ToGround = ShadowProjection(ShadowHeight);

        _ground = _list.Pass<GroundPass>();
        _ground.Enabled = _drawGround;
        // The passes every scene has, so none is made in the middle of a frame's phases.
        _list.Pass<ShapePass>();
        _list.Pass<MeshPass>();
        _loaded = true;
    }

    internal static unsafe void SetVec3(Shader shader, string name, Vector3 v) =>
        SetShaderValue(shader, GetShaderLocation(shader, name), &v, ShaderUniformDataType.Vec3);

    protected override void Draw()
    {
        _watch.Restart();
        var frame = _frame;
        frame.Reset();
        int w = GetScreenWidth(), h = GetScreenHeight();
        var view = CameraView.Main(Engine);
        var (eye, turn) = view is null ? (new Vector3(0f, 6f, -12f), Quaternion.CreateFromAxisAngle(Axes.Right, 0.35f)) : DrawnPose.Pose(view.Node);
        Vector3 forward = Vector3.Transform(Axes.Forward, turn), up = Vector3.Transform(Axes.Up, turn);
        float far = float.Min(view?.Far ?? 1000f, _graphics.DrawDistance * 1.2f);
        Rlgl.SetClipPlanes(view?.Near ?? 0.1f, far);
        float fov = view?.FieldOfView ?? 60f;
        var camera = new Camera3D(Point(eye), Point(eye + forward), Direction(up), fov, CameraProjection.Perspective);
        frame.Camera = camera;
        frame.Eye = eye;
        frame.Forward = forward;
        frame.Distance = _graphics.DrawDistance;
        frame.Volume = new ViewVolume(eye, forward, up, fov, w / (float)float.Max(1, h), view?.Near ?? 0.1f, far);
        frame.Time = Engine.Clock.Time;
        _lighting ??= SceneLighting.Of(Engine);
        frame.Lighting = _lighting;
        var light = FrameLight.From(_lighting);
        frame.ShadowColor = ShadowColor with { A = _lighting?.ShadowAlpha ?? ShadowColor.A };

        DrawSky(camera, eye, forward, w, h, light);

        BeginMode3D(camera);
        var passes = _list.Passes;
        for (int i = 0; i < passes.Count; i++)
        {
            var pass = passes[i];
            if (pass.Loaded) continue;
            pass.Load(frame);
            pass.Loaded = true;
        }
        for (int i = 0; i < passes.Count; i++) passes[i].Prepare(frame);
        frame.LitMaterial.Shader = frame.Lit[frame.LightCount].Shader;
        SetLight(frame, light);
        for (int i = 0; i < passes.Count; i++) passes[i].Opaque(frame);
        if (_graphics.Shadows)
        {
            // After the solid parts and without writing depth: a shadow darkens whatever lies
            // under it (a road plane too) instead of hiding it.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (int i = 0; i < passes.Count; i++) passes[i].Shadows(frame);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        DriverQueue.Submit();
        for (int i = 0; i < passes.Count; i++) passes[i].Blended(frame);
        EndMode3D();

        _ui ??= Engine.GetSystem<UiSystem>();
        if (_ui is not null) _painter.Paint(_ui, GetTime());
        LastFrame = new FrameDrawStats(frame.Draws, frame.Vertices, frame.ShapesDrawn, frame.ShapesCulled, frame.TrailVertices, _watch.Elapsed.TotalMilliseconds, frame.MeshesDrawn, frame.MeshesCulled, frame.Puffs);
    }

    /// <summary>The frame's view, fog and light on every lit shader, and the surface atlas on its unit.</summary>
    private void SetLight(RenderFrame frame, in FrameLight light)
    {
        Rlgl.ActiveTextureSlot(SurfaceUnit);
        Rlgl.EnableTexture(_surfaces.Id);
        Rlgl.ActiveTextureSlot(0);
        foreach (var slots in frame.LitShaders)
        {
            slots.Set(frame, light);
            slots.UseSurfaces(SurfaceUnit);
        }
    }

    /// <summary>A gradient from the zenith down to the horizon line, where the fogged ground meets it.</summary>
    private static void DrawSky(Camera3D camera, Vector3 eye, Vector3 forward, int w, int h, in FrameLight light)
    {
        var horizonColor = new Vector4(light.Fog, 1f).ToColor();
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
        if (horizon > 0f) DrawRectangleGradientV(0, 0, w, (int)float.Ceiling(horizon), new Vector4(light.Zenith, 1f).ToColor(), horizonColor);
    }

    /// <summary>
    /// Slides a point along the sun's ray until its y equals height, for row vectors. A point
    /// already at that height stays put; (0, 2, 0) with height 0.03 drops by 1.97 and lands near
    /// (-0.77, 0.03, 0.985).
    /// </summary>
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

    public override void Dispose()
    {
        if (!_loaded) return;
        _loaded = false;
        foreach (var pass in _list.Passes)
        {
            if (!pass.Loaded) continue;
            pass.Unload();
            pass.Loaded = false;
        }
        UnloadTexture(_puff);
        UnloadTexture(_surfaces);
        foreach (var slots in _frame.LitShaders) UnloadShader(slots.Shader);
        _fonts.Dispose();
    }
}
