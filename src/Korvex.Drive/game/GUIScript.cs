using Korvex.Runtime;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Game;

/// <summary>The main menu's controller.</summary>
public sealed class GUIScript : Component
{
    private static readonly PerEngine<int> Level = new();
    private static readonly PerEngine<bool> OpenOnLevels = new();

    /// <summary>Index of the single-player level being played; a fresh run starts at 0.</summary>
    /// <remarks>Shared across scenes, kept per engine (see <see cref="PerEngine{T}"/>).</remarks>
    public static int LevelNo
    {
        get => Level.Value;
        set => Level.Value = value;
    }

    /// <summary>When true the main menu opens on its first level page; never reset during a run.</summary>
    public static bool check
    {
        get => OpenOnLevels.Value;
        set => OpenOnLevels.Value = value;
    }
}
