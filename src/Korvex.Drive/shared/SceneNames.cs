namespace Korvex.Drive.Shared;

/// <summary>The scenes the game loads by name.</summary>
internal static class SceneNames
{
    public const string MainUI = "MainUI";
    public const string Store = "Store";
    public const string GamePlay = "GamePlay";

    /// <summary>Development scenes that menus open by name.</summary>
    public const string Lobby = "Lobby";
    public const string Showcase = "Showcase";
    public const string TestDrive = "TestDrive";

    /// <summary>The launch scene with the start-up loading screen; never loaded by name.</summary>
    public const string Startup = "Startup";
}
