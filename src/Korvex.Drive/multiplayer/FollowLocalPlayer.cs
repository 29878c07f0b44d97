using Korvex.Drive.Camera;
using Korvex.Net;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Multiplayer;

/// <summary>Points the scene camera's chase at this peer's own vehicle once it has started here, and at each respawned one.</summary>
internal sealed class FollowLocalPlayer : Component
{
    private NetSystem? _net;

    protected override void OnActivated()
    {
        _net = Engine.GetSystem<NetSystem>();
        if (_net is null) return;
        _net.LocalPlayerStarted += Follow;
        foreach (var identity in _net.Objects.Values)
            if (identity.IsLocalPlayer) Follow(identity);
    }

    protected override void OnDeactivated()
    {
        if (_net is not null) _net.LocalPlayerStarted -= Follow;
    }

    private void Follow(NetIdentity player)
    {
        if (Get<CameraFollow>() is { } follow) follow.target = player.Node;
    }
}
