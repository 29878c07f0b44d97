using System.Numerics;
using Korvex.Runtime;
using Raylib_cs;

namespace Korvex.Media.Rendering;

/// <summary>
/// What every pass shares in a frame: the renderer's shaders and materials, this frame's view,
/// and the counters the frame's <see cref="FrameDrawStats"/> are made from.
/// </summary>
internal sealed class RenderFrame
{
    private readonly FontSet? _fonts;

    /// <param name="fonts">The UI fonts for world labels; null where no label is drawn (headless checks of a pass).</param>
    public RenderFrame(Engine engine, GraphicsSettings graphics, FontSet? fonts)
    {
        Engine = engine;
        Graphics = graphics;
        _fonts = fonts;
    }

    public Engine Engine { get; }

    public GraphicsSettings Graphics { get; }

    public FontSet Fonts => _fonts ?? throw new InvalidOperationException("this frame has no fonts: it draws no labels");

    /// <summary>Per-vertex coloured parts merged into batches (positions, normals, colours), a copy per number of lights added up ([0] none).</summary>
    public LitShaderSlots[] Lit = [];

    /// <summary>Instanced mesh copies, and far copies lit by their faces, the same way.</summary>
    public LitShaderSlots[] Instanced = [], Faceted = [];

    /// <summary>The same without surface textures, for meshes with none (cars) and far copies.</summary>
    public LitShaderSlots[] InstancedPlain = [], FacetedPlain = [];

    /// <summary>The lit shader with no colour of its own (white).</summary>
    public Material LitMaterial;

    /// <summary>Unlit vertex colours: shadows and marks.</summary>
    public Material Flat;

    /// <summary>Soft round puffs, textured.</summary>
    public Material Smoke;

    public Camera3D Camera;
    public Vector3 Eye, Forward;

    /// <summary>How far things are drawn this frame (the fog is full there).</summary>
    public float Distance;

    public ViewVolume Volume;

    /// <summary>Flattens onto the ground along the sun, just above the road paint.</summary>
    public Matrix4x4 ToGround;

    public Color ShadowColor;

    public double Time;

    /// <summary>The engine's time of day and its light (null: daylight as ever).</summary>
    public SceneLighting? Lighting;

    /// <summary>This frame's lights in the library's frame: position; aim and the cosine of the cone (−2 all round); colour and range.</summary>
    public readonly Vector3[] LightPositions = new Vector3[Passes.LightPass.MaxLights];
    public readonly Vector4[] LightAims = new Vector4[Passes.LightPass.MaxLights];
    public readonly Vector4[] LightColors = new Vector4[Passes.LightPass.MaxLights];
    public int LightCount;

    /// <summary>
    /// Which of this frame's lights (bit i for slot i) may light any of the box from
    /// <paramref name="min"/> to <paramref name="max"/> (game frame): those whose reach and cone
    /// it meets. The shaders give nothing past either, so leaving the rest out changes no pixel.
    /// </summary>
    public int LightsReaching(Vector3 min, Vector3 max)
    {
        // The library's frame mirrors Z.
        var lo = new Vector3(min.X, min.Y, -max.Z);
        var hi = new Vector3(max.X, max.Y, -min.Z);
        int mask = 0;
        for (int i = 0; i < LightCount; i++)
        {
            var p = LightPositions[i];
            float range = LightColors[i].W;
            if (Vector3.DistanceSquared(Vector3.Clamp(p, lo, hi), p) >= range * range) continue;
            if (LightAims[i].W > 0f && !MeetsCone(i, lo, hi)) continue;
            mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>The lights reaching any of the ball at <paramref name="centre"/> (game frame).</summary>
    public int LightsReaching(Vector3 centre, float radius) => LightsReaching(centre - new Vector3(radius), centre + new Vector3(radius));

    /// <summary>Whether the box (library frame) meets light <paramref name="i"/>'s cone within its range, erring towards yes.</summary>
    private bool MeetsCone(int i, Vector3 lo, Vector3 hi)
    {
        var p = LightPositions[i];
        float range = LightColors[i].W;
        var aim = LightAims[i];
        var axis = new Vector3(aim.X, aim.Y, aim.Z);
        float cos = aim.W, tan = float.Sqrt(1f - cos * cos) / cos;
        if (float.Abs(axis.Y) > 0.99999f)
        {
            // A lamp hung straight up or down: at each depth along it the cone is a disc, widest
            // (within the range) nearest R cos of its angle down.
            float near = axis.Y > 0f ? lo.Y - p.Y : p.Y - hi.Y, far = axis.Y > 0f ? hi.Y - p.Y : p.Y - lo.Y;
            if (far <= 0f) return false;
            float depth = float.Clamp(range * cos, float.Max(near, 0f), float.Min(far, range));
            // A few centimetres spare for an axis a hair off the vertical.
            float reach = float.Min(depth * tan, float.Sqrt(float.Max(0f, range * range - depth * depth))) + 0.1f;
            float dx = p.X - float.Clamp(p.X, lo.X, hi.X), dz = p.Z - float.Clamp(p.Z, lo.Z, hi.Z);
            return dx * dx + dz * dz <= reach * reach;
        }
        // Any other way: the ball round the box against the cone's angle.
        var centre = (lo + hi) / 2f;
        float radius = (hi - lo).Length() / 2f;
        var d = centre - p;
        float away = d.Length();
        if (away <= radius) return true;
        float angle = float.Acos(float.Clamp(Vector3.Dot(axis, d) / away, -1f, 1f));
        return angle - float.Asin(radius / away) < float.Acos(cos) + 1e-4f;
    }

    /// <summary>Every lit shader, so the light of the frame is set on each once.</summary>
    public readonly List<LitShaderSlots> LitShaders = new();

    public int Draws, Vertices, ShapesDrawn, ShapesCulled, TrailVertices, MeshesDrawn, MeshesCulled, Puffs;

    public void Reset() => Draws = Vertices = ShapesDrawn = ShapesCulled = TrailVertices = MeshesDrawn = MeshesCulled = Puffs = 0;

    /// <summary>Draws and empties a batch under <paramref name="material"/>.</summary>
    public void Flush(MergedBatch batch, Material material)
    {
        Draws += batch.Draw(material);
        Vertices += batch.VertexCount;
        batch.Clear();
    }

    public static unsafe void SetColor(ref Material m, Color c) => m.Maps[(int)MaterialMapIndex.Albedo].Color = c;
}
