using Korvex.Media.Input;
using Korvex.Runtime.Scene;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Game;

/// <summary>The player's pause action (Escape by default) pauses a level being driven and resumes a paused one, as the on-screen buttons do.</summary>
internal sealed class LevelKeys : Component
{
    private InputAction? _pause;

    public GameControls? controls;

    protected override void OnCreated() => _pause = Engine.GetSystem<InputSystem>()?.Action(DriveActions.Pause);

    protected override void OnFrame()
    {
        if (controls is null || _pause is not { WentDown: true }) return;
        var panels = controls.panels;
        if (panels[0].Shown) controls.ResumeBtn();
        else if (controls.vehicleKit is { Shown: true }) controls.PauseBtn();
    }
}
