using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Korvex.Media.Rendering;

/// <summary>A lit shader and where its shared settings go: the view, fog, sun, sky, lights and surface textures.</summary>
internal sealed unsafe class LitShaderSlots
{
    private readonly int _view, _fogStart, _fogEnd, _fogColor, _sun, _sunColor, _sky, _ground, _glow, _lamps;
    private readonly int _lightPos, _lightAim, _lightColor, _surfaces;

    /// <summary>Compiles a lit shader (without lamps, or with <see cref="Passes.LightPass.MaxLights"/>) and finds its settings.</summary>
    public static LitShaderSlots Compile(string vertex, string fragment, bool lamps, string name, bool textured = true)
    {
        var shader = LoadShaderFromMemory(LitShader.WithLights(vertex, 0), LitShader.WithLights(fragment, lamps ? Passes.LightPass.MaxLights : 0, textured));
        if (!IsShaderValid(shader)) throw new InvalidOperationException($"the {name} shader did not compile (see the graphics log above)");
        return new LitShaderSlots(shader);
    }

    public LitShaderSlots(Shader shader)
    {
        Shader = shader;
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
        int count = frame.LightCount;
        if (count > 0 && _lightPos >= 0)
        {
            // All of them: slots past the frame's lights hold none (no colour).
            int all = frame.LightPositions.Length;
            fixed (Vector3* p = frame.LightPositions) SetShaderValueV(Shader, _lightPos, p, ShaderUniformDataType.Vec3, all);
            fixed (Vector4* p = frame.LightAims) SetShaderValueV(Shader, _lightAim, p, ShaderUniformDataType.Vec4, all);
            fixed (Vector4* p = frame.LightColors) SetShaderValueV(Shader, _lightColor, p, ShaderUniformDataType.Vec4, all);
        }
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
