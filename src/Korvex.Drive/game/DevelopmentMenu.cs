using Korvex.Drive.Content.Scenes;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Game;

/// <summary>
/// A stand-in main menu listing what can be played today; the real main menu replaces it.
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
        Runtime.Quit(0);
    }

    private void Open(string scene) => Runtime.LoadScene(scene);
}
