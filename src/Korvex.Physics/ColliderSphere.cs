/*
 * Supplies a sphere shape and reports radius changes for a rebuild.
 */
using Jitter2.Collision.Shapes;

namespace Korvex.Physics;

public sealed class ColliderSphere : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        // NaN and infinity leave the radius unchanged; -2 becomes 0.001.
        set { if (_radius != value && float.IsFinite(value)) { _radius = float.Max(1e-3f, value); Changed(); } }
    }

    internal override RigidBodyShape CreateShape() => new SphereShape(_radius);
}
