using System.Globalization;
using Korvex.Ads;
using Korvex.Drive.Game;
using Korvex.Media.Ui;
using Korvex.Runtime;
using Korvex.Runtime.Scene;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Ads;

/// <summary>
/// The advert manager: one for the whole run on a node of its own that survives scene loads. It
/// wraps every call into the advert service and polls the rewarded video's readiness.
/// </summary>
internal sealed class AdsManager : Component
{
    public const string NodeName = "AdsManager";
    public const string NotReadyMessage = "Reward based video ad is not ready yet";
    public const string FallbackButtonText = "ShowZephyraRewardedVideo";

    // Per engine, so a host and its clients in one process each have their own.
    private static readonly PerEngine<AdsManager?> Instances = new();
    private static readonly PerEngine<bool> Initialized = new();

    /// <summary>Set once, by the first <see cref="InitializeAds"/> of the run.</summary>
    public static bool isInitialized
    {
        get => Initialized.Value;
        set => Initialized.Value = value;
    }

    /// <summary>The singleton of the engine running now, created on first use.</summary>
    public static AdsManager Instance => For(Engine.RequireCurrent());

    public float updateFrequency = 1.0f;
    public float adTimer;
    public BannerPos BannerPosition = BannerPos.Bottom;
    public string? NimboAppID;
    public string? NimboBannerID;
    public string? NimboIntersID;
    public string? myNimboRewardedID;
    public BannerView? bannerView;
    public Interstitial? interstitial;
    public RewardedVideo? rewardBasedVideo;

    /// <summary>A rewarded video is loaded; kept current by polling.</summary>
    public bool RewardIsAwailable;

    private AdService? _service;

    /// <summary>
    /// The singleton (every caller goes through here), created on first use: when it is missing or its node is gone, a new node
    /// "AdsManager" with a fresh manager is made in <paramref name="engine"/> and kept across scenes.
    /// </summary>
    public static AdsManager For(Engine engine)
    {
        if (Instances[engine] is { IsRemoved: false, Node.IsLive: true } live) return live;
        var node = engine.Create(NodeName);
        engine.KeepAcrossScenes(node);
        return Instances[engine] = node.Attach(new AdsManager());
    }

    private AdService Service => _service ??= HouseAds.Install(Engine);

    private bool AdvertsRemoved => Engine.Settings.ReadInt(StoredKeys.RemoveAds) != 0;

    // ---- Set-up --------------------------------------------------------------------------------

    public void InitializeAds()
    {
        if (isInitialized) return;
        isInitialized = true;
        Log.Info("Initializing ads");
        var service = Service;
        service.SetPartnerConsent(true);
        service.Initialize(NimboAppID ?? "");
        RequestBanner();
        RequestInterstitial();
        rewardBasedVideo = service.RewardedVideo;
        rewardBasedVideo.Load(new AdRequest(), myNimboRewardedID ?? "");
        rewardBasedVideo.Loaded += HandleRewardBasedVideoLoaded;
        rewardBasedVideo.FailedToLoad += HandleRewardBasedVideoFailedToLoad;
        rewardBasedVideo.Opening += HandleRewardBasedVideoOpened;
        rewardBasedVideo.Started += HandleRewardBasedVideoStarted;
        rewardBasedVideo.Rewarded += HandleRewardBasedVideoRewarded;
        rewardBasedVideo.Closed += HandleRewardBasedVideoClosed;
        rewardBasedVideo.LeftApplication += HandleRewardBasedVideoLeftApplication;
    }

    private void RequestBanner()
    {
        var placement = BannerPosition == BannerPos.Top ? BannerPlacement.Top : BannerPlacement.Bottom;
        bannerView = Service.CreateBanner(NimboBannerID ?? "", placement);
        bannerView.Load(new AdRequest());
    }

    private void RequestInterstitial()
    {
        interstitial = Service.CreateInterstitial(NimboIntersID ?? "");
        interstitial.Load(new AdRequest());
    }

    private void RequestRewardBasedVideo() => rewardBasedVideo?.Load(new AdRequest(), myNimboRewardedID ?? "");

    // ---- Banner ---------------------------------------------------------------------------------

    public void ShowBanner()
    {
        if (!AdvertsRemoved) bannerView?.Show();
    }

    public void HideAllAds() => HideNimboBanner();

    public void HideNimboBanner() => bannerView?.Hide();

    public void DestroyNimboBanner() => bannerView?.Destroy();

    // ---- Interstitial ---------------------------------------------------------------------------

    public void ShowInterstitial()
    {
        // No handle while advertising is off or not set up.
        if (AdvertsRemoved || interstitial is null) return;
        if (interstitial.IsLoaded) interstitial.Show();
        RequestInterstitial();
    }

    public void HideInterstitial() { }

    public void DestroyInterstitial() => interstitial?.Destroy();

    // ---- Rewarded video -------------------------------------------------------------------------

    public void ShowRewardBasedVideo()
    {
        var video = rewardBasedVideo;
        if (video is null) return;
        if (video.IsLoaded)
        {
            video.Show();
            RequestRewardBasedVideo();
            RewardIsAwailable = false;
            return;
        }
        RequestRewardBasedVideo();
        Log.Info(NotReadyMessage);
        // Asked for outside the drawing pass and its answer ignored: pressing it does nothing.
        if (Engine.GetSystem<UiSystem>() is { } ui)
        {
            var screen = ui.ScreenSize / ui.Scale;
            Gui.Button(new Rect(0f, 0.8f * screen.Y, 0.4f * screen.X, 0.1f * screen.Y), FallbackButtonText);
        }
    }

    protected override void OnFrame()
    {
        if (Clock.Scale > 0f)
        {
            adTimer += Clock.Delta;
            if (!(adTimer > updateFrequency)) return;
            adTimer = 0f;
        }
        RewardIsAwailable = rewardBasedVideo?.IsLoaded ?? false;
    }

    // ---- Rewarded-video events ------------------------------------------------------------------

    public void HandleRewardBasedVideoLoaded() => Log.Info("HandleRewardBasedVideoLoaded event received");

    public void HandleRewardBasedVideoFailedToLoad(string message) => Log.Info("HandleRewardBasedVideoFailedToLoad event received with message: " + message);

    public void HandleRewardBasedVideoOpened() => Log.Info("HandleRewardBasedVideoOpened event received");

    public void HandleRewardBasedVideoStarted() => Log.Info("HandleRewardBasedVideoStarted event received");

    public void HandleRewardBasedVideoClosed() => Log.Info("HandleRewardBasedVideoClosed event received");

    public void HandleRewardBasedVideoRewarded(AdReward reward) =>
        Log.Info("HandleRewardBasedVideoRewarded event received for " + reward.Amount.ToString(CultureInfo.InvariantCulture) + " " + reward.Type);

    public void HandleRewardBasedVideoLeftApplication() => Log.Info("HandleRewardBasedVideoLeftApplication event received");
}
