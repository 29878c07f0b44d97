using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using static Korvex.Media.Rendering.CoordinateMapping;

namespace Korvex.Media.Rendering.Passes;

/// <summary>
/// The endless grass ground, following the camera. Drawn after the other solid parts, so the
/// screen it would cover under roads, blocks and cars is rejected by depth instead of shaded; a
/// few centimetres low so the roads on it keep winning the depth test far away.
/// </summary>
internal sealed class GroundPass : RenderPass
{
    private Mesh _mesh;
    private Shader _shader;
    private Material _grass;
    private int _viewLoc, _fogStartLoc, _fogEndLoc;
    private bool _loaded;

    private const float Sunk = -0.04f;

    public bool Enabled { get; set; } = true;

    public override int Order => 250;

    public override void Load(RenderFrame frame)
    {
        _shader = LoadShaderFromMemory(LitShader.Vertex, LitShader.GroundFragment);
        if (!IsShaderValid(_shader)) throw new InvalidOperationException("the ground shader did not compile (see the graphics log above)");
        _viewLoc = GetShaderLocation(_shader, "viewPos");
        _fogStartLoc = GetShaderLocation(_shader, "fogStart");
        _fogEndLoc = GetShaderLocation(_shader, "fogEnd");
        Renderer.SetVec3(_shader, "fogColor", Renderer.SkyHorizon);
        // The lit shader's light for a face looking straight up.
        Renderer.SetVec3(_shader, "groundLight", Renderer.SkyZenith * 0.55f + new Vector3(1f, 0.96f, 0.88f) * float.Max(Renderer.SunDirection.Y, 0f) * 0.8f);
        _grass = LoadMaterialDefault();
        _grass.Shader = _shader;
        _mesh = GenMeshPlane(1f, 1f, 4, 4);
        _loaded = true;
    }

    public override unsafe void Opaque(RenderFrame frame)
    {
        if (!Enabled || !_loaded) return;
        var viewPos = Point(frame.Eye);
        float fogEnd = frame.Distance, fogStart = fogEnd * 0.35f;
        SetShaderValue(_shader, _viewLoc, &viewPos, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _fogStartLoc, &fogStart, ShaderUniformDataType.Float);
        SetShaderValue(_shader, _fogEndLoc, &fogEnd, ShaderUniformDataType.Float);
        // Follows the camera in whole steps so the pattern (from world position) never swims.
        float size = frame.Distance * 2.2f;
        var centre = new Vector3(float.Round(frame.Eye.X / 10f) * 10f, Sunk, float.Round(frame.Eye.Z / 10f) * 10f);
        var m = Matrix4x4.CreateScale(size, 1f, size) * Matrix4x4.CreateTranslation(centre);
        DrawMesh(_mesh, _grass, ForDrawing(m));
        frame.Draws++;
        frame.Vertices += _mesh.VertexCount;
    }

    public override void Unload()
    {
        if (!_loaded) return;
        _loaded = false;
        UnloadMesh(_mesh);
        UnloadShader(_shader);
    }
}
