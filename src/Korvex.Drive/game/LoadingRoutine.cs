using Korvex.Media.Ui;
using Korvex.Runtime;
using Korvex.Runtime.Timing;

namespace Korvex.Drive.Game;

/// <summary>
/// The loading routine every loading screen shares: load the target scene in the background
/// with its activation held, and allow it once the owner's bar is nine-tenths full.
/// </summary>
internal static class LoadingRoutine
{
    public const double ActivationFill = 0.9;

    public static IEnumerable<Wait> Run(Engine engine, FilledImage? bar, string scene)
    {
        var load = engine.LoadSceneInBackground(scene);
        if (load is null) yield break;
        load.AllowActivation = false;
        // The fill is widened before the comparison: 90 single-precision steps of 0.01 stay below 0.9.
        while ((double)(bar?.FillAmount ?? 0f) < ActivationFill) yield return Wait.Frame;
        load.AllowActivation = true;
    }
}
