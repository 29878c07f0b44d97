/*
 * Keeps a box's extents valid and builds its Jitter shape from them, reporting size changes for a
 * rebuild.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Korvex.Physics;

public sealed class ColliderBox : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full extents along the node's axes, metres.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (_size == value || !float.IsFinite(value.X + value.Y + value.Z)) return;
            // Each axis is raised to at least 1 mm: (2, 0, -1) is stored as (2, 0.001, 0.001).
            _size = Vector3.Max(value, new Vector3(1e-3f));
            Changed();
        }
    }

    internal override RigidBodyShape CreateShape() => new BoxShape(_size.X, _size.Y, _size.Z);
}
