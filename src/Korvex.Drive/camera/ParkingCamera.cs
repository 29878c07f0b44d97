using System.Numerics;
using Korvex.Drive.Game;
using Korvex.Media.Input;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Camera;

/// <summary>
/// The level camera: high and well back behind the shown car, so the bay and what is round the
/// car stay in view; the player's camera action (C by default, rebound on the controls page, or
/// <see cref="ToggleView"/> from the on-screen button) switches to a view from straight above.
/// Moves after all per-frame work, by frame time, so it is smooth at any frame rate.
/// </summary>
internal sealed class ParkingCamera : Component
{
    private InputAction? _view;
    private SceneNode? _target;
    private bool _placed;

    /// <summary>The cars it may follow; it follows the first that is shown.</summary>
    public List<SceneNode> cars = new();

    public float distance = 9f;
    public float height = 5.5f;

    /// <summary>Per second: how fast the camera swings round behind the car and follows it.</summary>
    public float damping = 2.5f;

    public float topViewHeight = 24f;

    public bool TopView { get; private set; }

    public SceneNode? Target => _target;

    public void ToggleView() => TopView = !TopView;

    protected override void OnCreated() => _view = Engine.GetSystem<InputSystem>()?.Action(DriveActions.Camera);

    protected override void OnFrame()
    {
        if (_view is { WentDown: true }) ToggleView();
    }

    protected override void OnAfterFrame()
    {
        if (!(_target is { IsLive: true, ShownInTree: true }))
        {
            _target = null;
            for (int i = 0; i < cars.Count; i++)
                if (cars[i].ShownInTree) { _target = cars[i]; break; }
            _placed = false;
            if (_target is null) return;
        }

        // As drawn between physics steps, so the car does not shake on screen.
        var focus = _target.DrawnPosition;
        var heading = _target.DrawnForward;
        heading.Y = 0f;
        heading = heading.LengthSquared() > 1e-6f ? Vector3.Normalize(heading) : Axes.Forward;
        Vector3 wanted = TopView ? focus + new Vector3(0f, topViewHeight, 0f) - heading * 0.01f : focus - heading * distance + new Vector3(0f, height, 0f);
        // Unscaled: the camera keeps moving to its place while a paused level's time stands still.
        float k = _placed ? Math.Clamp(damping * Clock.UnscaledDelta, 0f, 1f) : 1f;
        Node.Position = Vector3.Lerp(Node.Position, wanted, k);
        _placed = true;
        Node.LookAt(focus + new Vector3(0f, 0.6f, 0f), TopView ? heading : Axes.Up);
    }
}
