using Korvex.Drive.Game;
using Korvex.Runtime.Scene;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Ads;

/// <summary>
/// The start-up component: hands the scene's advert identifiers to the manager and switches
/// advertising on, unless the stored "RemoveAds" switch forbids it.
/// </summary>
internal sealed class InitializeAdsManager : Component
{
    public BannerPos myBannerPosition = BannerPos.Bottom;
    public string? myNimboAppID;
    public string? myNimboBannerID;
    public string? myNimboIntersID;
    public string? myNimboRewardedID;

    protected override void OnCreated()
    {
        var settings = Engine.Settings;
        if (!settings.Contains(StoredKeys.RemoveAds)) settings.WriteInt(StoredKeys.RemoveAds, 0);
        if (settings.ReadInt(StoredKeys.RemoveAds) == 1) return;

        var ads = AdsManager.For(Engine);
        ads.BannerPosition = myBannerPosition;
        ads.NimboAppID = myNimboAppID;
        ads.NimboBannerID = myNimboBannerID;
        ads.NimboIntersID = myNimboIntersID;
        ads.myNimboRewardedID = myNimboRewardedID;

        if (settings.ReadInt(StoredKeys.RemoveAds) != 0) return;
        ads.InitializeAds();
        ads.ShowBanner();
    }
}
