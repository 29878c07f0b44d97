using System.Numerics;
using Korvex.Media.Rendering.Passes;
using Korvex.Runtime.Scene;

namespace Korvex.Media.Rendering;

/// <summary>
/// A drawable part of a node: a shape of <see cref="Size"/> at <see cref="Offset"/> in the node's
/// frame, in a colour code may change at any time. Composed models are node hierarchies of these.
/// </summary>
public sealed class ShapeView : Component
{
    private ShapePass? _pass;
    private long _poseVersion = -1;
    private Vector3 _cachedSize, _cachedOffset;
    private Matrix4x4 _world;

    public ShapeKind Shape { get; set; } = ShapeKind.Box;

    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Centre of the shape in the node's local frame.</summary>
    public Vector3 Offset { get; set; }

    public Vector4 Color { get; set; } = Colors.White;

    /// <summary>What the part is made of (textured and lit by it); plain by default.</summary>
    public Surface Surface { get; set; }

    /// <summary>Shows or hides this part alone, leaving the node and its other parts alone.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Casts a shadow on the ground when shadows are on.</summary>
    public bool CastsShadow { get; set; } = true;

    /// <summary>
    /// World matrix of the unit shape (row vectors) as drawn, between physics steps for a moving
    /// body; recomputed only when the drawn pose or the size changed.
    /// </summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            long version = Node.DrawnVersion;
            if (_poseVersion != version || _cachedSize != Size || _cachedOffset != Offset)
            {
                _world = Matrix4x4.CreateScale(Size) * Matrix4x4.CreateTranslation(Offset) * DrawnPose.World(Node);
                _poseVersion = version;
                _cachedSize = Size;
                _cachedOffset = Offset;
            }
            return _world;
        }
    }

    protected override void OnActivated()
    {
        _pass ??= RenderPass.Of<ShapePass>(Engine);
        _pass?.Add(this);
    }

    protected override void OnDeactivated() => _pass?.Remove(this);
}
