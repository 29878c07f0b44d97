using System.Numerics;

namespace Korvex.Runtime.Scene;

/// <summary>
/// A new contact as seen from one side. Raised by the physics layer; <see cref="OtherBody"/> and
/// <see cref="OtherCollider"/> are its body and collider components.
/// </summary>
public sealed class Contact
{
    public Contact(SceneNode other, Component? otherBody, Component? otherCollider, Vector3 relativeVelocity, ContactPoint[] points)
    {
        Other = other;
        OtherBody = otherBody;
        OtherCollider = otherCollider;
        RelativeVelocity = relativeVelocity;
        Points = points;
    }

    /// <summary>The other side's node (the node of its body when it has one).</summary>
    public SceneNode Other { get; }

    public Component? OtherBody { get; }

    public Component? OtherCollider { get; }

    /// <summary>Velocity of the other side relative to this one at the contact.</summary>
    public Vector3 RelativeVelocity { get; }

    public IReadOnlyList<ContactPoint> Points { get; }
}
