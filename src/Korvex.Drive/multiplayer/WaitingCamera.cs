using System.Numerics;
using Korvex.Drive.Camera;
using Korvex.Physics;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Multiplayer;

/// <summary>
/// The scene camera while no car of this peer's places it: before the own car has arrived, and in
/// the frames between a wreck going and its replacement starting. It holds its spot looking at
/// what it watched, kept clear as the chase is, so traffic crossing the start or a wall beside it
/// never comes through the lens.
/// </summary>
internal sealed class WaitingCamera : Component
{
    /// <summary>The HUD, whose local player places the camera while it is there.</summary>
    public Client_Vehicle_UI? hud;

    /// <summary>What the camera looks at: the first start, then wherever the own car was last.</summary>
    public Vector3 focus;

    private readonly CameraClearance _clearance = new();
    private PhysicsWorld? _world;
    private Vector3? _spot;

    protected override void OnBegin() => _world = PhysicsWorld.Of(Engine);

    protected override void OnAfterFrame()
    {
        if (hud?.Client_Local is { IsActive: true } local)
        {
            focus = local.Node.DrawnPosition + Axes.Up;
            _spot = null;
            return;
        }
        _spot ??= Node.Position;
        if (_world is not null) Node.Position = _clearance.Place(_world, focus, _spot.Value, null, Clock.UnscaledDelta);
        Node.LookAt(focus);
    }
}
