namespace Korvex.Drive.Game;

/// <summary>The scenes the game loads by name.</summary>
public static class SceneNames
{
    public const string MainUI = "MainUI";
    public const string Store = "Store";
    public const string GamePlay = "GamePlay";

    /// <summary>The launch scene with the start-up loading screen; never loaded by name.</summary>
    public const string Startup = "Startup";
}
