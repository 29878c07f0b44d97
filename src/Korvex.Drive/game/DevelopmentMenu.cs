using Korvex.Runtime.Scene;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Game;

/// <summary>
/// The development scenes, reached from the settings page of the main menu, and Quit.
/// Its operations are bound to the menu's buttons.
/// </summary>
internal sealed class DevelopmentMenu : Component
{
    public void TestDrive() => Open(SceneNames.TestDrive);

    public void Showcase() => Open(SceneNames.Showcase);

    public void Multiplayer() => Open(SceneNames.Lobby);

    public void Quit()
    {
        Log.Info("quit from the menu");
        Engine.Quit(0);
    }

    private void Open(string scene) => Engine.LoadScene(scene);
}
