using Korvex.Runtime.Scene;

namespace Korvex.Net;

/// <summary>Marks its scene node as a place where players may be spawned.</summary>
public sealed class NetStartPoint : Component
{
    protected override void OnActivated() => NetSystem.For(Engine).AddStartPoint(Node);

    protected override void OnDeactivated() => Node.Engine?.GetSystem<NetSystem>()?.RemoveStartPoint(Node);
}
