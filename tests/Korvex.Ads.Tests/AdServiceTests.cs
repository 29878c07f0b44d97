/*
 * Checks an advert service as a player and a game would meet it: through load states, raised
 * events, widgets on screen and root nodes in the engine. Each test but the last makes its own
 * AdWorld, asks for an advert, then runs the world for chosen stretches of seconds and looks at
 * what changed. The stretches are picked around the timings in Quick, so a change to those numbers
 * moves the moments the tests rely on. Nothing is shared between tests except Quick, which tests
 * vary with record copies.
 */
using System.Numerics;
using Korvex.Media.Ui;
using Korvex.Runtime.Scene;

namespace Korvex.Ads.Tests;

public class AdServiceTests
{
    /// <summary>
    /// The three times differ so that each phase can be told apart: 1 s to load, 2 s until Close
    /// works, 3 s of video. That is why a run of 1.05 s is enough to finish a load throughout the
    /// tests.
    /// </summary>
    private static readonly AdServiceOptions Quick = new() { LoadSeconds = 1f, CloseDelaySeconds = 2f, VideoSeconds = 3f, RewardType = "coins", RewardAmount = 2.5 };

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void A_load_takes_its_time_in_real_seconds_even_while_the_game_is_paused(float fps)
    {
        using var world = new AdWorld(Quick, fps);
        // Game time stands still from here, so only a load counted in real seconds can finish.
        world.Engine.Clock.Scale = 0f;
        var video = world.Ads.RewardedVideo;
        int loaded = 0;
        video.Loaded += () => loaded++;
        video.Load(new AdRequest(), "unit");
        video.Load(new AdRequest(), "unit"); // a second request while loading is the same load
        // The two runs bracket the 1 s load: 0.9 s must still be loading, and 0.9 + 0.15 = 1.05 s
        // must be done, at each frame rate.
        world.Run(0.9f);
        Assert.Equal(AdLoadState.Loading, video.State);
        world.Run(0.15f);
        Assert.True(video.IsLoaded);
        Assert.Equal(1, loaded);
    }

    [Fact]
    public void An_empty_fill_rate_fails_every_load_with_its_message()
    {
        using var world = new AdWorld(Quick with { FillRate = 0f, NoFillMessage = "nothing to show" });
        var failures = new List<string>();
        // Only the rewarded video reports into the list, so it holds one message although two
        // loads fail; the interstitial's failure is read from its state.
        world.Ads.RewardedVideo.FailedToLoad += failures.Add;
        var inters = world.Ads.CreateInterstitial("inters");
        inters.Load(new AdRequest());
        world.Ads.RewardedVideo.Load(new AdRequest(), "unit");
        world.Run(1.1f);
        Assert.Equal(["nothing to show"], failures);
        Assert.Equal(AdLoadState.Failed, inters.State);
        // Showing an advert that failed to load must be a quiet no-op: no exception and nothing on
        // screen.
        inters.Show();
        Assert.False(inters.IsShowing);
    }

    [Fact]
    public void A_half_fill_rate_serves_some_loads_and_repeats_with_its_seed()
    {
        // Plays twelve loads in a world of its own and writes one sign for each, "+" for filled
        // and "-" for not. A new world per call starts the seed's sequence afresh, and finishing
        // each load before the next begins keeps the signs in load order.
        static string Outcomes(int seed)
        {
            using var world = new AdWorld(Quick with { FillRate = 0.5f, Seed = seed });
            var text = "";
            for (int i = 0; i < 12; i++)
            {
                var ad = world.Ads.CreateInterstitial("inters");
                ad.Load(new AdRequest());
                world.Run(1.05f);
                text += ad.IsLoaded ? "+" : "-";
            }
            return text;
        }

        var first = Outcomes(7);
        Assert.Equal(first, Outcomes(7));
        // Both signs must occur, or a service that filled every load, or none, would pass the
        // repeat check above. The seed is fixed, so this cannot fail by chance from run to run.
        Assert.Contains('+', first);
        Assert.Contains('-', first);
    }

    [Fact]
    public void An_interstitial_covers_the_window_and_closes_only_after_its_countdown()
    {
        using var world = new AdWorld(Quick);
        var ad = world.Ads.CreateInterstitial("inters");
        ad.Load(new AdRequest());
        world.Run(1.05f);
        ad.Show();
        world.Frame();
        Assert.True(ad.IsShowing);
        Assert.False(ad.IsLoaded); // each load shows once
        // The widget hit at the middle of the screen must belong to the advert's root, which shows
        // that clicks there reach the advert and not the game.
        var centre = UiSystem.ReferenceResolution / 2f;
        var hit = world.Ui.HitTest(centre);
        Assert.Equal("AdFullWindow", hit!.Node.Root.Name);

        // The button exists before the countdown ends, but its click does nothing until 2 s have
        // passed: the first click leaves the advert up, the second, after the run, closes it.
        var close = world.Ui.Widgets.OfType<Button>().Single(b => b.Text == "Close");
        close.Click();
        Assert.True(ad.IsShowing);
        world.Run(2f);
        close.Click();
        world.Frame();
        Assert.False(ad.IsShowing);
        // Closing takes the root node out of the engine and does not merely hide it.
        Assert.DoesNotContain(world.Engine.Roots, r => r.Name == "AdFullWindow");
    }

    /// <summary>The video's card is a button (a click follows it), the interstitial's a panel: their corners once differed.</summary>
    [Fact]
    public void The_interstitial_and_the_rewarded_video_cards_share_one_corner()
    {
        using var world = new AdWorld(Quick);
        var ad = world.Ads.CreateInterstitial("inters");
        ad.Load(new AdRequest());
        world.Ads.RewardedVideo.Load(new AdRequest(), "unit");
        world.Run(1.05f);
        // Runs a frame so the window just shown is in the scene, then finds its card. Single
        // throws if two full windows exist, so the interstitial must be closed before the video's
        // card is asked for.
        SceneNode Card()
        {
            world.Frame();
            return world.Engine.Roots.Single(r => r.Name == "AdFullWindow").FindChild("Card")!;
        }
        ad.Show();
        float interstitial = Card().Get<Panel>()!.Roundness;
        // Outlasts the 2 s close delay before the interstitial is closed to make way for the
        // video.
        world.Run(3f);
        ad.Close();
        world.Ads.RewardedVideo.Show();
        Assert.Equal(interstitial, Card().Get<Button>()!.Roundness);
    }

    [Fact]
    public void A_rewarded_video_raises_opening_started_rewarded_and_closed_in_order()
    {
        using var world = new AdWorld(Quick);
        var video = world.Ads.RewardedVideo;
        var events = new List<string>();
        video.Opening += () => events.Add("opening");
        video.Started += () => events.Add("started");
        video.Rewarded += r => events.Add($"rewarded {r.Amount} {r.Type}");
        video.Closed += () => events.Add("closed");
        video.Load(new AdRequest(), "unit");
        world.Run(1.05f);
        video.Show();
        // No frame has run since Show, so both events must be raised inside that call.
        Assert.Equal(["opening", "started"], events);
        // The reward is tied to the 3 s video: at 2.9 s there are still two events, and at 3.1 s
        // the third has come, before anything is closed.
        world.Run(2.9f);
        Assert.Equal(2, events.Count);
        world.Run(0.2f);
        Assert.Equal(["opening", "started", "rewarded 2.5 coins"], events);
        // The closed event comes from the click itself, with no frame in between.
        world.Ui.Widgets.OfType<Button>().Single(b => b.Text == "Close").Click();
        Assert.Equal("closed", events[^1]);
        Assert.False(video.IsShowing);
    }

    /// <summary>
    /// The second value is the strip's top edge, measured down from the window's top: 0 at the top,
    /// and 360 - 25 = 335 at the bottom.
    /// </summary>
    [Theory]
    [InlineData(BannerPlacement.Top, 0f)]
    [InlineData(BannerPlacement.Bottom, 360f - 25f)]
    public void A_banner_is_the_standard_size_scaled_to_the_window_on_its_edge(BannerPlacement placement, float top)
    {
        using var world = new AdWorld(Quick);
        world.Ui.ScreenSize = new Vector2(640f, 360f);
        var banner = world.Ads.CreateBanner("banner", placement);
        banner.Load(new AdRequest());
        // Half way through the load nothing shows; at 1.1 s the banner is up without a call to
        // Show.
        world.Run(0.5f);
        Assert.False(banner.IsVisible);
        world.Run(0.6f);
        var strip = world.Ui.Widgets.OfType<Panel>().Single(p => p.Node.Name == "Strip");
        // The 160 wide strip is centred in the 640 wide window: (640 - 160) / 2 = 240.
        Assert.Equal(new Korvex.Media.Ui.Rect(240f, top, 160f, 25f), strip.ScreenRect);

        // Hide takes the banner's root away and Show brings it back without another Load. After
        // Destroy, Show must do nothing, neither throwing nor bringing the root back.
        banner.Hide();
        world.Frame();
        Assert.DoesNotContain(world.Engine.Roots, r => r.Name == "AdBanner");
        banner.Show();
        world.Frame();
        Assert.Contains(world.Engine.Roots, r => r.Name == "AdBanner");
        banner.Destroy();
        banner.Show();
        world.Frame();
        Assert.DoesNotContain(world.Engine.Roots, r => r.Name == "AdBanner");
    }

    [Fact]
    public void Adverts_on_screen_follow_into_the_next_scene_in_front_of_it()
    {
        using var world = new AdWorld(Quick);
        var banner = world.Ads.CreateBanner("banner", BannerPlacement.Bottom);
        banner.Load(new AdRequest());
        var ad = world.Ads.CreateInterstitial("inters");
        ad.Load(new AdRequest());
        world.Run(1.05f);
        ad.Show();
        world.Engine.LoadScene("B");
        world.Frame();
        world.Frame();
        Assert.Equal("B", world.Engine.SceneName);
        Assert.True(ad.IsShowing);
        var roots = world.Engine.Roots.Select(r => r.Name).ToList();
        // A later place among the roots is what puts the advert in front, so its window must come
        // after the new scene's root.
        Assert.True(roots.IndexOf("AdFullWindow") > roots.IndexOf("SceneB"));
        // Exactly one of each: an advert neither lost with the old scene nor made again in the new
        // one.
        Assert.Single(roots, "AdBanner");
        Assert.Single(roots, "AdFullWindow");
    }

    [Fact]
    public void Adverts_cannot_be_made_before_the_service_is_initialised()
    {
        // Built directly and not through AdWorld, so it is never initialised; the factory method
        // and the property must both refuse.
        var ads = new AdService();
        Assert.Throws<InvalidOperationException>(() => ads.CreateInterstitial("x"));
        Assert.Throws<InvalidOperationException>(() => ads.RewardedVideo);
    }
}
