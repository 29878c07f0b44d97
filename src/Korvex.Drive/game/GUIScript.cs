using Korvex.Runtime.Scene;

namespace Korvex.Drive.Game;

/// <summary>The main menu's controller.</summary>
public sealed class GUIScript : Component
{
    /// <summary>Index of the single-player level being played; a fresh run starts at 0.</summary>
    public static int LevelNo;

    /// <summary>When true the main menu opens on its first level page; never reset during a run.</summary>
    public static bool check;
}
