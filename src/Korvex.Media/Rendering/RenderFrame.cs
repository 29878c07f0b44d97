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

    /// <summary>Per-vertex coloured parts merged into batches (positions, normals, colours): without lamps [0] and with [1].</summary>
    public readonly LitShaderSlots[] Lit = new LitShaderSlots[2];

    /// <summary>Instanced mesh copies, and far copies lit by their faces, the same two ways.</summary>
    public readonly LitShaderSlots[] Instanced = new LitShaderSlots[2], Faceted = new LitShaderSlots[2];

    /// <summary>The same without surface textures, for meshes with none (cars) and far copies.</summary>
    public readonly LitShaderSlots[] InstancedPlain = new LitShaderSlots[2], FacetedPlain = new LitShaderSlots[2];

    /// <summary>Which copy of each lit shader draws this frame: the one with lamps only when one is in view.</summary>
    public int Variant => LightCount > 0 ? 1 : 0;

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
