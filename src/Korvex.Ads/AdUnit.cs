namespace Korvex.Ads;

/// <summary>
/// One advert handle of the <see cref="AdService"/>: it loads in the background for the service's
/// load time and then holds an advert or a failure. A destroyed handle ignores every call.
/// </summary>
public abstract class AdUnit
{
    private protected AdUnit(AdService service, string unitId)
    {
        Service = service;
        UnitId = unitId;
    }

    internal AdService Service { get; }

    /// <summary>The ad-unit identifier the handle loads for.</summary>
    public string UnitId { get; private protected set; }

    public AdLoadState State { get; private set; }

    public bool IsLoaded => State == AdLoadState.Loaded && !IsDestroyed;

    /// <summary>Why the last load failed; empty otherwise.</summary>
    public string FailureMessage { get; private set; } = "";

    public bool IsDestroyed { get; private set; }

    /// <summary>The card a loaded handle shows.</summary>
    internal HouseAdvert? Card { get; private set; }

    internal float LoadRemaining;

    /// <summary>Starts a load; one already under way or an advert already held is kept.</summary>
    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed || State is AdLoadState.Loading or AdLoadState.Loaded) return;
        State = AdLoadState.Loading;
        FailureMessage = "";
        Service.BeginLoad(this);
    }

    /// <summary>Releases the handle; a shown advert goes away.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Service.Forget(this);
        OnDestroyed();
    }

    internal void FinishLoad(HouseAdvert? card, string failure)
    {
        if (IsDestroyed) return;
        Card = card;
        State = card is null ? AdLoadState.Failed : AdLoadState.Loaded;
        FailureMessage = failure;
        OnLoadFinished();
    }

    /// <summary>A shown advert uses up what was loaded.</summary>
    private protected void Consume() => State = AdLoadState.NotRequested;

    private protected virtual void OnLoadFinished() { }

    private protected virtual void OnDestroyed() { }
}
