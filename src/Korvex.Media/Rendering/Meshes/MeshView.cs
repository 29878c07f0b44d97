using System.Numerics;
using Korvex.Runtime.Scene;

namespace Korvex.Media.Rendering.Meshes;

/// <summary>
/// Draws a <see cref="MeshData"/> at its node's pose, every vertex colour multiplied by
/// <see cref="Tint"/>: one draw call however many parts the mesh merges. Headless runs keep the
/// data and never touch a GPU.
/// </summary>
public sealed class MeshView : Component
{
    private MeshList? _list;

    public MeshData? Mesh { get; set; }

    public Vector4 Tint { get; set; } = Colors.White;

    /// <summary>Shows or hides this part alone, leaving the node and its other parts alone.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Casts a shadow on the ground when shadows are on (the mesh flattened along the sun).</summary>
    public bool CastsShadow { get; set; } = true;

    protected override void OnActivated()
    {
        _list ??= MeshList.Of(Engine);
        _list?.Add(this);
    }

    protected override void OnDeactivated() => _list?.Remove(this);
}
