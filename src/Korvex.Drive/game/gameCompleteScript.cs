using Korvex.Physics;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Game;

/// <summary>
/// A level's goal zone (a trigger): a "Player" collider entering it freezes the car, shows the
/// goal-reached overlay and completes the level 2.5 s later. Every entry counts.
/// </summary>
internal sealed class gameCompleteScript : Component
{
    public const float Delay = 2.5f;

    /// <summary>The goal-reached overlay.</summary>
    public SceneNode? gameComplete;

    protected override void OnCreated()
    {
        if (gameComplete is not null) gameComplete.Shown = false;
    }

    protected override void OnTriggerEntered(Component other)
    {
        if (other.Node.Tag != car_Collision.PlayerTag) return;
        if (other.Node.FindInAncestors<Body>() is { } body) body.IsKinematic = true;
        if (gameComplete is not null) gameComplete.Shown = true;
        CallLater(nameof(Load), Delay);
    }

    public void Load()
    {
        if (gameComplete is not null) gameComplete.Shown = false;
        GameControls.instance?.GameComplete();
    }
}
