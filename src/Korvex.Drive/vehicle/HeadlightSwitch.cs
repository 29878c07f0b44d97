using Korvex.Drive.Game;
using Korvex.Media.Input;
using Korvex.Runtime.Scene;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Vehicle;

/// <summary>
/// The headlights key on a car driven outside the network game (test drive, town): shows and
/// hides the car's lamps, beams and all. In the network game the player's action string does it.
/// </summary>
internal sealed class HeadlightSwitch : Component
{
    public SceneNode[] Lamps = [];

    private InputAction? _key;

    public bool On { get; private set; }

    /// <summary>The car's lamp nodes, found by name once when the scene is built ("HeadLights" on a body, "Headlight" on the box car).</summary>
    public static SceneNode[] LampsOf(SceneNode car)
    {
        var found = new List<SceneNode>();
        Walk(car);
        return found.ToArray();

        void Walk(SceneNode node)
        {
            foreach (var child in node.Children)
            {
                if (child.Name is "HeadLights" or "Headlight") found.Add(child);
                else Walk(child);
            }
        }
    }

    protected override void OnActivated() => _key = Engine.GetSystem<InputSystem>()?.Action(DriveActions.Headlights);

    protected override void OnFrame()
    {
        if (_key is null || !_key.WentDown) return;
        On = !On;
        foreach (var lamp in Lamps) lamp.Shown = On;
    }
}
