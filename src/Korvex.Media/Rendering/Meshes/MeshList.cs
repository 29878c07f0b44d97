using Korvex.Runtime;

namespace Korvex.Media.Rendering.Meshes;

/// <summary>The active mesh views of an engine, kept as they come and go so nothing searches the scene per frame.</summary>
public sealed class MeshList : EngineSystem
{
    private readonly DrawList<MeshView> _views = new();

    public IReadOnlyList<MeshView> Views => _views.Items;

    /// <summary>The engine's mesh list, or null where the media systems are not installed.</summary>
    public static MeshList? Of(Engine engine) => engine.GetSystem<MeshList>();

    internal void Add(MeshView view) => _views.Add(view);

    internal void Remove(MeshView view) => _views.Remove(view);
}
