namespace Korvex.Ads;

/// <summary>
/// The service's one rewarded-video player. A shown video is a countdown screen: it raises
/// <see cref="Opening"/> and <see cref="Started"/> when shown, <see cref="Rewarded"/> when the
/// countdown ends, and <see cref="Closed"/> when it is closed. Events arrive on the engine's thread.
/// </summary>
public sealed class RewardedVideo : AdUnit
{
    internal RewardedVideo(AdService service) : base(service, "") { }

    public event Action? Loaded;

    /// <summary>A load ended without a video; the message says why.</summary>
    public event Action<string>? FailedToLoad;

    public event Action? Opening;

    public event Action? Started;

    public event Action<AdReward>? Rewarded;

    public event Action? Closed;

    /// <summary>The player followed the advert (pressed its card); house adverts keep the game running.</summary>
    public event Action? LeftApplication;

    public bool IsShowing => Service.Showing == this;

    /// <summary>Loads a video for <paramref name="unitId"/>.</summary>
    public void Load(AdRequest request, string unitId)
    {
        if (State is not (AdLoadState.Loading or AdLoadState.Loaded)) UnitId = unitId ?? "";
        Load(request);
    }

    /// <summary>Plays the loaded video; does nothing when none is loaded or another full-window advert is up.</summary>
    public void Show()
    {
        if (!IsLoaded || Service.Showing is not null) return;
        var card = Card!;
        Consume();
        Service.Open(this, card);
        Opening?.Invoke();
        Started?.Invoke();
    }

    /// <summary>Takes the video off the window (what its close button does); before its end it grants nothing.</summary>
    public void Close()
    {
        if (!IsShowing) return;
        Service.CloseShowing();
        Closed?.Invoke();
    }

    internal void Finished(AdReward reward) => Rewarded?.Invoke(reward);

    internal void Followed() => LeftApplication?.Invoke();

    private protected override void OnDestroyed() => Close();

    private protected override void OnLoadFinished()
    {
        if (State == AdLoadState.Loaded) Loaded?.Invoke();
        else FailedToLoad?.Invoke(FailureMessage);
    }
}
