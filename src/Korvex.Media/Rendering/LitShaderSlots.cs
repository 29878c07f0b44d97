using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Korvex.Media.Rendering;

/// <summary>A lit shader and where its shared settings go: the view, fog, sun, sky, lights and surface textures.</summary>
internal sealed unsafe class LitShaderSlots
{
    private readonly int _view, _fogStart, _fogEnd, _fogColor, _sun, _sunColor, _sky, _ground, _glow, _lamps;
    private readonly int _lightPos, _lightAim, _lightColor, _surfaces;
    private readonly Vector3[] _positions = new Vector3[Passes.LightPass.MaxLights];
    private readonly Vector4[] _aims = new Vector4[Passes.LightPass.MaxLights], _colors = new Vector4[Passes.LightPass.MaxLights];
    private int _lights = -1;

    /// <summary>Compiles a lit shader for <paramref name="lights"/> lights (0 to <see cref="Passes.LightPass.MaxLights"/>) and finds its settings.</summary>
    public static LitShaderSlots Compile(string vertex, string fragment, int lights, string name, bool textured = true)
    {
        var shader = LoadShaderFromMemory(LitShader.WithLights(vertex, 0), LitShader.WithLights(fragment, lights, textured));
        if (!IsShaderValid(shader)) throw new InvalidOperationException($"the {name} shader did not compile (see the graphics log above)");
        return new LitShaderSlots(shader, lights);
    }

    /// <summary>Every light count's copy of one lit shader, index = lights.</summary>
    public static LitShaderSlots[] CompileAll(List<LitShaderSlots> into, string vertex, string fragment, string name, bool textured = true)
    {
        var all = new LitShaderSlots[Passes.LightPass.MaxLights + 1];
        for (int n = 0; n < all.Length; n++) into.Add(all[n] = Compile(vertex, fragment, n, name, textured));
        return all;
    }

    public LitShaderSlots(Shader shader, int lights)
    {
        Shader = shader;
        Lights = lights;
        _view = GetShaderLocation(shader, "viewPos");
        _fogStart = GetShaderLocation(shader, "fogStart");
        _fogEnd = GetShaderLocation(shader, "fogEnd");
        _fogColor = GetShaderLocation(shader, "fogColor");
        _sun = GetShaderLocation(shader, "sunDirection");
        _sunColor = GetShaderLocation(shader, "sunColor");
        _sky = GetShaderLocation(shader, "skyColor");
        _ground = GetShaderLocation(shader, "groundColor");
        _glow = GetShaderLocation(shader, "windowGlow");
        _lamps = GetShaderLocation(shader, "lampLevel");
        ViewProjection = GetShaderLocation(shader, "viewProjection");
        _lightPos = GetShaderLocation(shader, "lightPos");
        _lightAim = GetShaderLocation(shader, "lightAim");
        _lightColor = GetShaderLocation(shader, "lightColor");
        _surfaces = GetShaderLocation(shader, "surfaces");
    }

    public Shader Shader { get; }

    /// <summary>How many lights it adds up per pixel.</summary>
    public int Lights { get; }

    /// <summary>Where the instanced shaders take the camera's matrix (−1 in the others).</summary>
    public int ViewProjection { get; }

    /// <summary>The frame's view, fog and light (the lights from <see cref="Passes.LightPass"/>).</summary>
    public void Set(RenderFrame frame, in FrameLight light)
    {
        var viewPos = CoordinateMapping.Point(frame.Eye);
        float fogEnd = frame.Distance, fogStart = fogEnd * 0.35f;
        Vec3(_view, viewPos);
        Float(_fogStart, fogStart);
        Float(_fogEnd, fogEnd);
        Vec3(_fogColor, light.Fog);
        Vec3(_sun, CoordinateMapping.Direction(Renderer.SunDirection));
        Vec3(_sunColor, light.Sun);
        Vec3(_sky, light.Sky);
        Vec3(_ground, light.Ground);
        Float(_glow, light.WindowGlow);
        Float(_lamps, light.LampLevel);
        _lights = -1;
        UseLights(frame, (1 << frame.LightCount) - 1);
    }

    /// <summary>
    /// Lights the next draws with the frame's lights in <paramref name="mask"/> (bit i for slot i,
    /// see <see cref="RenderFrame.LightsReaching"/>), the first <see cref="Lights"/> of them; slots
    /// left over give no light. Nothing is sent when they are the ones already set.
    /// </summary>
    public void UseLights(RenderFrame frame, int mask)
    {
        if (Lights == 0 || mask == _lights) return;
        _lights = mask;
        int n = 0;
        for (int i = 0; i < frame.LightCount && n < Lights; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            _positions[n] = frame.LightPositions[i];
            _aims[n] = frame.LightAims[i];
            _colors[n] = frame.LightColors[i];
            n++;
        }
        for (; n < Lights; n++) _colors[n] = new Vector4(0f, 0f, 0f, 1f);
        fixed (Vector3* p = _positions) SetShaderValueV(Shader, _lightPos, p, ShaderUniformDataType.Vec3, Lights);
        fixed (Vector4* p = _aims) SetShaderValueV(Shader, _lightAim, p, ShaderUniformDataType.Vec4, Lights);
        fixed (Vector4* p = _colors) SetShaderValueV(Shader, _lightColor, p, ShaderUniformDataType.Vec4, Lights);
    }

    /// <summary>The surface atlas on texture unit <paramref name="unit"/> (bound by whoever draws).</summary>
    public void UseSurfaces(int unit)
    {
        if (_surfaces >= 0) SetShaderValue(Shader, _surfaces, &unit, ShaderUniformDataType.Int);
    }

    private void Vec3(int at, Vector3 v)
    {
        if (at >= 0) SetShaderValue(Shader, at, &v, ShaderUniformDataType.Vec3);
    }

    private void Float(int at, float v)
    {
        if (at >= 0) SetShaderValue(Shader, at, &v, ShaderUniformDataType.Float);
    }
}
