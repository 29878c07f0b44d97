using Korvex.Media.Input;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Game;

/// <summary>Escape pauses a level being driven and resumes a paused one, as the on-screen buttons do.</summary>
public sealed class LevelKeys : Component
{
    public const Key PauseKey = Key.Escape;

    private InputSystem? _input;

    public GameControls? controls;

    protected override void OnCreated() => _input = Engine.GetSystem<InputSystem>();

    protected override void OnFrame()
    {
        if (_input is null || controls is null || !_input.WentDown(PauseKey)) return;
        var panels = controls.panels;
        if (panels[0].Shown) controls.ResumeBtn();
        else if (controls.vehicleKit is { Shown: true }) controls.PauseBtn();
    }
}
