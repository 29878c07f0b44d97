/*
 * Polls the input system each frame and loads the main menu scene when Escape goes down; with no
 * input system found at creation, it does nothing.
 */
using Korvex.Media.Input;
using Korvex.Runtime.Scene;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Game;

/// <summary>Escape returns from a development scene to the menu.</summary>
internal sealed class BackToMenuKey : Component
{
    public const Key BackKey = Key.Escape;

    private InputSystem? _input;

    protected override void OnCreated() => _input = Engine.GetSystem<InputSystem>();

    protected override void OnFrame()
    {
        if (_input is not null && _input.WentDown(BackKey)) Engine.LoadScene(SceneNames.MainUI);
    }
}
