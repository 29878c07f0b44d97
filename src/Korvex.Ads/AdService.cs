using System.Numerics;
using Korvex.Runtime;

namespace Korvex.Ads;

/// <summary>
/// A local advert service: it serves house adverts (cards the game supplies) with no network and
/// no tracking. Loads take <see cref="AdServiceOptions.LoadSeconds"/> of real time and fill at
/// <see cref="AdServiceOptions.FillRate"/>; banners, interstitials and the rewarded video are
/// drawn as UI widgets over the scene. Every state and event works headless.
/// </summary>
public sealed class AdService : EngineSystem
{
    private static readonly HouseAdvert Plain = new("Advert", "", new Vector4(0.2f, 0.25f, 0.35f, 1f));

    private readonly List<AdUnit> _loading = new();
    private readonly List<BannerView> _banners = new();
    private readonly Dictionary<AdUnit, AdOverlay> _overlays = new();
    private readonly Random _fill;
    private RewardedVideo? _rewarded;
    private IReadOnlyList<HouseAdvert> _adverts = [Plain];
    private int _nextAdvert;
    private HouseAdvert _showingCard = Plain;
    private float _shownFor;
    private bool _rewardGiven;

    public AdService(AdServiceOptions? options = null)
    {
        Options = options ?? new AdServiceOptions();
        _fill = new Random(Options.Seed);
    }

    public AdServiceOptions Options { get; }

    /// <summary>The cards adverts show, taken in turn; an empty list shows a plain card.</summary>
    public IReadOnlyList<HouseAdvert> Adverts
    {
        get => _adverts;
        set => _adverts = value is { Count: > 0 } ? value : [Plain];
    }

    public bool IsInitialized { get; private set; }

    public string ApplicationId { get; private set; } = "";

    /// <summary>Times <see cref="Initialize"/> was called.</summary>
    public int InitializeCount { get; private set; }

    /// <summary>The partner network's data-protection consent; null until set.</summary>
    public bool? PartnerConsent { get; private set; }

    /// <summary>The full-window advert on screen, if any.</summary>
    public AdUnit? Showing { get; private set; }

    public static AdService Of(Engine engine) => engine.GetSystem<AdService>() ?? engine.AddSystem(new AdService());

    public void SetPartnerConsent(bool granted) => PartnerConsent = granted;

    public void Initialize(string applicationId)
    {
        InitializeCount++;
        IsInitialized = true;
        ApplicationId = applicationId ?? "";
    }

    public BannerView CreateBanner(string unitId, BannerPlacement placement)
    {
        RequireInitialized();
        var banner = new BannerView(this, unitId ?? "", placement);
        _banners.Add(banner);
        return banner;
    }

    public Interstitial CreateInterstitial(string unitId)
    {
        RequireInitialized();
        return new Interstitial(this, unitId ?? "");
    }

    /// <summary>The one rewarded-video player.</summary>
    public RewardedVideo RewardedVideo
    {
        get
        {
            RequireInitialized();
            return _rewarded ??= new RewardedVideo(this);
        }
    }

    private void RequireInitialized()
    {
        if (!IsInitialized) throw new InvalidOperationException("the advert service is used before Initialize");
    }

    // ---- Loading ---------------------------------------------------------------------------

    internal void BeginLoad(AdUnit unit)
    {
        unit.LoadRemaining = Options.LoadSeconds;
        if (!_loading.Contains(unit)) _loading.Add(unit);
    }

    internal void Forget(AdUnit unit)
    {
        _loading.Remove(unit);
        if (unit is BannerView banner)
        {
            _banners.Remove(banner);
            RemoveOverlay(banner);
        }
    }

    private void AdvanceLoads(float dt)
    {
        for (int i = _loading.Count - 1; i >= 0; i--)
        {
            var unit = _loading[i];
            unit.LoadRemaining -= dt;
            if (unit.LoadRemaining > 0f) continue;
            _loading.RemoveAt(i);
            if (Fills()) unit.FinishLoad(NextCard(), "");
            else unit.FinishLoad(null, Options.NoFillMessage);
        }
    }

    // No draw at the ends, so a full or empty fill rate takes nothing from the seeded sequence.
    private bool Fills() => Options.FillRate >= 1f || (Options.FillRate > 0f && _fill.NextDouble() < Options.FillRate);

    private HouseAdvert NextCard()
    {
        var card = _adverts[_nextAdvert % _adverts.Count];
        _nextAdvert = (_nextAdvert + 1) % _adverts.Count;
        return card;
    }

    // ---- On screen ---------------------------------------------------------------------------

    /// <summary>Puts the banner on screen or takes it off to match its state.</summary>
    internal void Refresh(BannerView banner)
    {
        bool has = _overlays.ContainsKey(banner);
        if (banner.IsVisible && !has) AddOverlay(banner, AdOverlay.Banner(banner.Card!, banner.Placement));
        else if (!banner.IsVisible && has) RemoveOverlay(banner);
    }

    internal void Open(AdUnit unit, HouseAdvert card)
    {
        Showing = unit;
        _showingCard = card;
        _shownFor = 0f;
        _rewardGiven = false;
        AddFullWindow(unit, card);
    }

    internal void CloseShowing()
    {
        if (Showing is null) return;
        RemoveOverlay(Showing);
        Showing = null;
    }

    private void AddFullWindow(AdUnit unit, HouseAdvert card)
    {
        bool video = unit is RewardedVideo;
        Action close = video ? ((RewardedVideo)unit).Close : ((Interstitial)unit).Close;
        Action? follow = video ? ((RewardedVideo)unit).Followed : null;
        var overlay = AdOverlay.FullWindow(card, video ? "Rewarded video" : "Advert", video, close, follow);
        AddOverlay(unit, overlay);
        UpdateShowing(overlay);
    }

    private void AddOverlay(AdUnit unit, AdOverlay overlay)
    {
        _overlays[unit] = overlay;
        Engine.Add(overlay.Root);
    }

    private void RemoveOverlay(AdUnit unit)
    {
        if (!_overlays.Remove(unit, out var overlay)) return;
        Engine.Remove(overlay.Root);
    }

    private void AdvanceShowing(float dt)
    {
        if (Showing is null) return;
        _shownFor += dt;
        if (Showing is RewardedVideo video && !_rewardGiven && _shownFor >= Options.VideoSeconds)
        {
            _rewardGiven = true;
            video.Finished(new AdReward(Options.RewardType, Options.RewardAmount));
        }
        if (Showing is not null && _overlays.TryGetValue(Showing, out var overlay)) UpdateShowing(overlay);
    }

    /// <summary>The countdown, bar and close button of the full-window advert; text is rebuilt only when the second changes.</summary>
    private void UpdateShowing(AdOverlay overlay)
    {
        bool video = Showing is RewardedVideo;
        float until = video ? Options.VideoSeconds : Options.CloseDelaySeconds;
        float left = float.Max(0f, until - _shownFor);
        int seconds = (int)float.Ceiling(left);
        if (overlay.Progress is { } bar) bar.FillAmount = until > 0f ? _shownFor / until : 1f;
        if (overlay.CloseButton is { } close) close.Interactable = left <= 0f;
        if (seconds == overlay.ShownSeconds || overlay.Countdown is null) return;
        overlay.ShownSeconds = seconds;
        overlay.Countdown.Text = seconds > 0
            ? (video ? $"Reward in {seconds} s" : $"You can close this in {seconds} s")
            : (video ? $"Reward granted: {Options.RewardAmount} {Options.RewardType}" : "");
    }

    // ---- Frame and scene hooks -------------------------------------------------------------

    protected override void FrameStart()
    {
        float dt = Engine.Clock.UnscaledDelta;
        if (_loading.Count > 0) AdvanceLoads(dt);
        AdvanceShowing(dt);
    }

    /// <summary>The scene's nodes go, overlays with them.</summary>
    protected override void SceneUnloading(string nextScene) => _overlays.Clear();

    /// <summary>Overlays are built again over the new scene, so they stay in front of it.</summary>
    protected override void SceneLoaded(string scene)
    {
        foreach (var banner in _banners) Refresh(banner);
        if (Showing is { } unit) AddFullWindow(unit, _showingCard);
    }
}
