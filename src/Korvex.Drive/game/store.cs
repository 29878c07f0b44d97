using Korvex.Runtime;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Game;

/// <summary>The car store's controller.</summary>
public sealed class store : Component
{
    private static readonly PerEngine<int> ChosenCar = new();

    /// <summary>Index (0 to 4) of the single-player car; not stored, so a fresh run drives car 0.</summary>
    /// <remarks>Shared across scenes, kept per engine (see <see cref="PerEngine{T}"/>).</remarks>
    public static int CarNo
    {
        get => ChosenCar.Value;
        set => ChosenCar.Value = value;
    }
}
