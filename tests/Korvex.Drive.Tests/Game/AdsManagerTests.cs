/*
 * Checks how the advert manager reacts to the stored RemoveAds switch, to load timing, to show
 * requests and to a watched video. The tests build their world through StartedWorld, advance game
 * time with Run or Frames, and then read the manager, the advert service, the log and the scene's
 * root nodes. Time drives the results: an advert has to pass its load time before it can show, and
 * RewardIsAwailable follows only at a later poll. AdsManager.For creates the manager when there is
 * none, so a check for its absence has to come before that call.
 */
using Korvex.Ads;
using Korvex.Drive.Ads;
using Korvex.Drive.Game;
using Korvex.Media.Ui;
using Korvex.Runtime.Logging;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Tests.Game;

public class AdsManagerTests
{
    /// <summary>
    /// Log line counted with world.Lines to tell how many times initialisation ran.
    /// </summary>
    private const string Initializing = "Initializing ads";

    /// <summary>
    /// Builds a world with two advert scenes and starts the first. A null removeAds leaves the key
    /// unwritten, which is the state of a first start; a number is stored as if by an earlier run.
    /// The caller disposes the world.
    /// </summary>
    private static MenuWorld StartedWorld(AdServiceOptions? ads = null, int? removeAds = null, BannerPos position = BannerPos.Bottom, float fps = 60f)
    {
        var world = new MenuWorld(ads, fps);
        // Has to be stored before Start, because the scene's start-up component acts on the
        // switch.
        if (removeAds is { } stored) world.Engine.Settings.WriteInt(StoredKeys.RemoveAds, stored);
        world.AddAdvertScene("Start", position);
        // Second scene with the same start-up component, for the tests that change scene in
        // mid-run.
        world.AddAdvertScene("Again", position);
        world.Engine.Start("Start");
        return world;
    }

    [Fact]
    public void A_first_start_stores_the_switch_as_0_initialises_once_and_shows_the_banner_when_loaded()
    {
        using var world = StartedWorld();
        Assert.True(world.Engine.Settings.Contains(StoredKeys.RemoveAds));
        Assert.Equal(0, world.Engine.Settings.ReadInt(StoredKeys.RemoveAds));
        Assert.Equal(1, world.Lines(Initializing));
        Assert.Equal((1, "app", true), (world.Ads.InitializeCount, world.Ads.ApplicationId, world.Ads.PartnerConsent == true));
        var ads = AdsManager.For(world.Engine);
        Assert.Equal(("banner", "inters", "rewarded"), (ads.bannerView!.UnitId, ads.interstitial!.UnitId, ads.rewardBasedVideo!.UnitId));
        // The banner view already exists here with its identifier, but its node enters the scene
        // only once the load has ended.
        Assert.Null(world.Root("AdBanner"));
        world.Run(1.1f);
        Assert.NotNull(world.Root("AdBanner"));
        Assert.Contains(world.Log.Entries, e => e.Message == "HandleRewardBasedVideoLoaded event received" && e.Level == LogLevel.Info);
    }

    [Fact]
    public void A_stored_switch_of_1_never_initialises_creates_no_manager_and_shows_nothing()
    {
        using var world = StartedWorld(removeAds: 1);
        world.Run(1.1f);
        // Checked before AdsManager.For below, which would create the node and make this fail.
        Assert.Null(world.Root(AdsManager.NodeName));
        Assert.False(world.Ads.IsInitialized);
        var ads = AdsManager.For(world.Engine); // any advert call creates the manager, which then does nothing
        ads.ShowInterstitial();
        ads.ShowBanner();
        ads.ShowRewardBasedVideo();
        world.Run(1.1f);
        Assert.Equal(0, world.Lines(Initializing));
        Assert.Null(world.Ads.Showing);
        Assert.Null(world.Root("AdBanner"));
        Assert.False(ads.RewardIsAwailable);
    }

    [Fact]
    public void The_switch_is_read_at_every_request_so_turning_it_on_mid_run_stops_interstitials_and_the_banner()
    {
        using var world = StartedWorld();
        world.Run(1.1f);
        var ads = AdsManager.For(world.Engine);
        // Takes down the banner shown at start, so a banner node found later could only come from
        // the calls that follow.
        ads.HideAllAds();
        var loaded = ads.interstitial!;
        Assert.True(loaded.IsLoaded);
        // Written straight to the settings without telling the manager, so the calls below respect
        // it only if they read the stored value again.
        world.Engine.Settings.WriteInt(StoredKeys.RemoveAds, 1);
        ads.ShowInterstitial();
        ads.ShowBanner();
        world.Engine.LoadScene("Again"); // a start-up component on the next scene
        world.Frames(2);
        Assert.Null(world.Ads.Showing);
        Assert.Same(loaded, ads.interstitial); // returned at once: no fresh load either
        Assert.Null(world.Root("AdBanner"));
    }

    [Fact]
    public void Another_non_zero_switch_copies_the_identifiers_but_does_not_initialise()
    {
        // A value of 2 falls between the cases: it is not 0, so nothing initialises and no
        // interstitial is requested, yet it is not 1, so the identifiers are still copied.
        using var world = StartedWorld(removeAds: 2);
        var ads = AdsManager.For(world.Engine);
        Assert.Equal("rewarded", ads.myNimboRewardedID);
        Assert.False(world.Ads.IsInitialized);
        Assert.Null(ads.interstitial);
    }

    [Fact]
    public void A_second_start_up_component_shows_the_banner_again_without_initialising_again()
    {
        using var world = StartedWorld();
        world.Run(1.1f);
        var ads = AdsManager.For(world.Engine);
        // With the banner hidden first, the node found at the end proves that the second component
        // showed it again.
        ads.HideAllAds();
        world.Engine.LoadScene("Again");
        world.Frames(2);
        Assert.Equal("Again", world.Engine.SceneName);
        Assert.Same(ads, AdsManager.For(world.Engine));
        Assert.Single(world.Engine.Roots, r => r.Name == AdsManager.NodeName);
        Assert.Equal(1, world.Lines(Initializing));
        Assert.Equal(1, world.Ads.InitializeCount);
        Assert.NotNull(world.Root("AdBanner"));
    }

    [Fact]
    public void An_interstitial_asked_for_before_its_load_ends_shows_nothing_and_a_fresh_load_starts()
    {
        using var world = StartedWorld();
        var ads = AdsManager.For(world.Engine);
        // Kept for comparison: asking too early drops this request, and the manager holds a new
        // one in the Loading state.
        var first = ads.interstitial!;
        ads.ShowInterstitial();
        Assert.Null(world.Ads.Showing);
        Assert.NotSame(first, ads.interstitial);
        Assert.Equal(AdLoadState.Loading, ads.interstitial!.State);

        world.Run(1.1f);
        var loaded = ads.interstitial;
        ads.ShowInterstitial();
        Assert.True(loaded.IsShowing);
        // Showing an advert also replaces it, so the manager's field already holds the next
        // request while the loaded one is on screen.
        Assert.NotSame(loaded, ads.interstitial);
    }

    [Fact]
    public void A_rewarded_video_asked_for_when_none_is_ready_logs_its_line_and_loads_one()
    {
        // A fill rate of 0 makes the load fail with the given message, so no video is ready when
        // one is asked for.
        using var world = StartedWorld(MenuWorld.QuickAds with { FillRate = 0f, NoFillMessage = "No fill" });
        world.Run(1.1f);
        Assert.Equal(1, world.Lines("HandleRewardBasedVideoFailedToLoad event received with message: No fill"));
        var ads = AdsManager.For(world.Engine);
        ads.ShowRewardBasedVideo();
        Assert.Equal(1, world.Lines(AdsManager.NotReadyMessage));
        Assert.Equal(AdLoadState.Loading, ads.rewardBasedVideo!.State);
        Assert.Null(world.Ads.Showing);
    }

    /// <summary>
    /// The reward text must keep a fraction and drop an empty one: 10.0 gives "10", while 2.5 gives
    /// "2.5".
    /// </summary>
    [Theory]
    [InlineData(10.0, "10")]
    [InlineData(2.5, "2.5")]
    [InlineData(0.1, "0.1")]
    public void A_watched_video_logs_its_events_and_the_reward_in_plain_decimal(double amount, string text)
    {
        using var world = StartedWorld(MenuWorld.QuickAds with { RewardAmount = amount, RewardType = "coins" });
        world.Run(1.1f);
        var ads = AdsManager.For(world.Engine);
        // The load is over after 1.1 s, but the flag changes only at a poll about once a second,
        // so another second makes sure one has happened.
        world.Run(1f); // the next poll
        Assert.True(ads.RewardIsAwailable);
        ads.ShowRewardBasedVideo();
        Assert.False(ads.RewardIsAwailable);
        // Long enough for the video to play out and for the next one to load, which explains the
        // second Loaded line below.
        world.Run(2.1f);
        world.Ui.Widgets.OfType<Button>().Single(b => b.Text == "Close").Click();
        var lines = world.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("HandleRewardBasedVideo", StringComparison.Ordinal)).ToList();
        Assert.Equal(
        [
            "HandleRewardBasedVideoLoaded event received",
            "HandleRewardBasedVideoOpened event received",
            "HandleRewardBasedVideoStarted event received",
            "HandleRewardBasedVideoLoaded event received", // the next one, loaded while this one played
            $"HandleRewardBasedVideoRewarded event received for {text} coins",
            "HandleRewardBasedVideoClosed event received",
        ], lines);
    }

    [Theory]
    [InlineData(BannerPos.Top, BannerPlacement.Top, 0f)]
    [InlineData(BannerPos.Bottom, BannerPlacement.Bottom, 670f)]
    public void The_banner_goes_to_the_top_or_the_bottom(BannerPos position, BannerPlacement placement, float top)
    {
        using var world = StartedWorld(position: position);
        world.Run(1.1f);
        Assert.Equal(placement, AdsManager.For(world.Engine).bannerView!.Placement);
        // ScreenRect.Y is the upper edge of the strip, so a top banner starts at 0.
        var strip = world.Ui.Widgets.OfType<Panel>().Single(p => p.Node.Name == "Strip");
        Assert.Equal(top, strip.ScreenRect.Y);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void Readiness_is_polled_about_once_a_second_of_game_time_and_every_frame_while_paused(float fps)
    {
        // The 0.3 s load ends well before the first poll at about 1 s. At 0.9 s the video is
        // therefore loaded but unreported, and at 1.1 s the poll has passed.
        using var world = StartedWorld(MenuWorld.QuickAds with { LoadSeconds = 0.3f }, fps: fps);
        var ads = AdsManager.For(world.Engine);
        world.Run(0.9f);
        Assert.False(ads.RewardIsAwailable); // loaded, but not polled yet
        world.Run(0.2f);
        Assert.True(ads.RewardIsAwailable);

        // Cleared by hand so that only a new poll can set it. With the clock's scale at 0 game
        // time stands still, and a single frame must be enough.
        ads.RewardIsAwailable = false;
        world.Engine.Clock.Scale = 0f;
        world.Frames(1);
        Assert.True(ads.RewardIsAwailable);
    }
}
