namespace Korvex.Ads;

/// <summary>
/// A full-window advert. Once loaded, <see cref="Show"/> covers the window until it is closed; its
/// close button can be pressed after the service's close delay. Each load shows once.
/// </summary>
public sealed class Interstitial : AdUnit
{
    internal Interstitial(AdService service, string unitId) : base(service, unitId) { }

    public bool IsShowing => Service.Showing == this;

    /// <summary>Shows the loaded advert; does nothing when none is loaded or another full-window advert is up.</summary>
    public void Show()
    {
        if (!IsLoaded || Service.Showing is not null) return;
        var card = Card!;
        Consume();
        Service.Open(this, card);
    }

    /// <summary>Takes the advert off the window (what its close button does).</summary>
    public void Close()
    {
        if (IsShowing) Service.CloseShowing();
    }

    private protected override void OnDestroyed() => Close();
}
