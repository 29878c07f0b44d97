using Jitter2.Collision.Shapes;

namespace Korvex.Physics;

/// <summary>A capsule along the node's Y axis; both size and <see cref="Collider.Center"/> may change while running.</summary>
public sealed class ColliderCapsule : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set { if (_radius != value && float.IsFinite(value)) { _radius = float.Max(1e-3f, value); Changed(); } }
    }

    /// <summary>Total height, end caps included; never less than the diameter.</summary>
    public float Height
    {
        get => _height;
        set { if (_height != value && float.IsFinite(value)) { _height = float.Max(1e-3f, value); Changed(); } }
    }

    // Jitter's length is the straight part only.
    internal override RigidBodyShape CreateShape() => new CapsuleShape(_radius, float.Max(0f, _height - 2f * _radius));
}
