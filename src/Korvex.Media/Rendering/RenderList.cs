using Korvex.Media.Rendering.Passes;
using Korvex.Runtime;

namespace Korvex.Media.Rendering;

/// <summary>
/// The engine's drawing passes (each holding its live drawables) and its cameras, kept up to date
/// as components are activated and deactivated so that nothing searches the scene per frame.
/// Present headless too (the main camera is looked up through it); only the renderer draws.
/// </summary>
public sealed class RenderList : EngineSystem
{
    private readonly List<RenderPass> _passes = new();

    internal readonly DrawList<CameraView> Cameras = new();

    /// <summary>Drawing passes in their order.</summary>
    internal IReadOnlyList<RenderPass> Passes => _passes;

    public int ShapeCount => Pass<ShapePass>().Count;

    /// <summary>The engine's list, or null in an engine without the media systems (nothing is drawn there).</summary>
    public static RenderList? Of(Engine engine) => engine.GetSystem<RenderList>();

    /// <summary>The pass of type <typeparamref name="T"/>, made the first time it is asked for.</summary>
    internal T Pass<T>() where T : RenderPass, new()
    {
        for (int i = 0; i < _passes.Count; i++)
            if (_passes[i] is T known) return known;
        var pass = new T();
        int at = 0;
        while (at < _passes.Count && _passes[at].Order <= pass.Order) at++;
        _passes.Insert(at, pass);
        return pass;
    }
}
