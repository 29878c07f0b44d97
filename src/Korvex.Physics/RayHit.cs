using System.Numerics;
using Korvex.Runtime.Scene;

namespace Korvex.Physics;

/// <summary>The nearest hit of a ray cast.</summary>
public readonly struct RayHit
{
    public RayHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    public Vector3 Point { get; }

    /// <summary>Surface normal at the hit; zero when the ray starts inside the collider.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the ray's origin, in metres.</summary>
    public float Distance { get; }

    public Collider Collider { get; }

    public Body? Body => Collider.AttachedBody;

    /// <summary>The collider's node; <c>Node.Root</c> is the top of its hierarchy.</summary>
    public SceneNode Node => Collider.Node;
}
