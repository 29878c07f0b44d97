using Korvex.Media.Effects;
using Korvex.Media.Ui;
using Korvex.Runtime;

namespace Korvex.Media.Rendering;

/// <summary>
/// The active drawable components of an engine, kept up to date as they are activated and
/// deactivated so that nothing searches the scene per frame. Present headless too (the main
/// camera is looked up through it); only the renderer draws from it.
/// </summary>
public sealed class RenderList : EngineSystem
{
    internal readonly List<ShapeView> Shapes = new();
    internal readonly List<CameraView> Cameras = new();
    internal readonly List<ParticleEmitter> Emitters = new();
    internal readonly List<TrailStrip> Trails = new();
    internal readonly List<ExplosionBurst> Bursts = new();
    internal readonly List<WorldLabel> Labels = new();

    public int ShapeCount => Shapes.Count;

    /// <summary>The engine's list, or null in an engine without the media systems (nothing is drawn there).</summary>
    public static RenderList? Of(Engine engine) => engine.GetSystem<RenderList>();

    internal static void Add<T>(List<T> list, T item)
    {
        if (!list.Contains(item)) list.Add(item);
    }
}
