using Korvex.Drive.Content.Scenes;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Game;

/// <summary>
/// The development scenes, reached from the settings page of the main menu, and Quit.
/// Its operations are bound to the menu's buttons.
/// </summary>
public sealed class DevelopmentMenu : Component
{
    public void TestDrive() => Open(TestDriveScene.Name);

    public void Showcase() => Open(ShowcaseScene.Name);

    public void Multiplayer() => Open(LobbyScene.Name);

    public void Quit()
    {
        Log.Info("quit from the menu");
        Engine.Quit(0);
    }

    private void Open(string scene) => Engine.LoadScene(scene);
}
