using Korvex.Runtime;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Ads;

/// <summary>
/// The advert manager singleton, for now only the two requests the level makes; each logs one
/// line. Lives on its own scene object that survives scene loads.
/// </summary>
public sealed class AdsManager : Component
{
    private static readonly PerEngine<AdsManager?> Slot = new();

    /// <summary>The running engine's manager, created on first use on a scene object named "AdsManager".</summary>
    public static AdsManager Instance
    {
        get
        {
            if (Slot.Value is { IsRemoved: false } live) return live;
            var engine = Engine.Current!;
            var node = engine.Create("AdsManager");
            engine.KeepAcrossScenes(node);
            return Slot.Value = node.Attach(new AdsManager());
        }
    }

    public void ShowInterstitial() => Log.Info("interstitial requested");

    public void ShowRewardBasedVideo() => Log.Info("rewarded video requested");
}
