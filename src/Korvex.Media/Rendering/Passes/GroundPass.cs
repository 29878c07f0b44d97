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
    private LitShaderSlots[] _shaders = [];
    private Material _grass;
    private bool _loaded;

    private const float Sunk = -0.04f;

    public bool Enabled { get; set; } = true;

    public override int Order => 250;

    public override void Load(RenderFrame frame)
    {
        _shaders = LitShaderSlots.CompileAll(frame.LitShaders, LitShader.Vertex, LitShader.GroundFragment, "ground");
        _grass = LoadMaterialDefault();
        _mesh = GenMeshPlane(1f, 1f, 4, 4);
        _loaded = true;
    }

    public override void Opaque(RenderFrame frame)
    {
        if (!Enabled || !_loaded) return;
        _grass.Shader = _shaders[frame.LightCount].Shader;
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
        // The renderer unloads every lit shader it was given, these among them.
    }
}
