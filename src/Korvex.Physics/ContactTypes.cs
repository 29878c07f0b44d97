using Korvex.Runtime.Scene;

namespace Korvex.Physics;

/// <summary>
/// Typed views of a <see cref="Contact"/>: the scene layer carries its body and collider as plain
/// components so that it needs no physics, and these give them back as what they are.
/// </summary>
public static class ContactTypes
{
    /// <summary>The other side's body, or null for a static collider.</summary>
    public static Body? GetOtherBody(this Contact contact) => contact.OtherBody as Body;

    public static Collider? GetOtherCollider(this Contact contact) => contact.OtherCollider as Collider;

    /// <summary>The root of the other side's hierarchy: the car, not the wheel or panel that was hit.</summary>
    public static SceneNode GetOtherRoot(this Contact contact) => contact.Other.Root;
}
