using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Korvex.Runtime.Scene;

namespace Korvex.Physics;

/// <summary>
/// Keeps sight-only colliders out of every contact: a car drives under a tree's crown while the
/// camera's sweeps still find it. Only static colliders are looked at (their body's tag is the
/// collider), which is all that is put on that layer.
/// </summary>
internal sealed class SightOnlyPairs : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => !SightOnly(proxyA) && !SightOnly(proxyB);

    private static bool SightOnly(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape { RigidBody.Tag: Collider c } && c.Node.Layer == Layers.SightOnly;
}
