using Korvex.Runtime.Scene;

namespace Korvex.Drive.Game;

/// <summary>The car store's controller.</summary>
public sealed class store : Component
{
    /// <summary>Index (0 to 4) of the single-player car; not stored, so a fresh run drives car 0.</summary>
    public static int CarNo;
}
