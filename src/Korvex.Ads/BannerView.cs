using System.Numerics;

namespace Korvex.Ads;

/// <summary>
/// A banner on the top or bottom edge of the window, <see cref="StandardSize"/> reference pixels
/// scaled with the window. It is on screen while it is loaded and not hidden.
/// </summary>
public sealed class BannerView : AdUnit
{
    /// <summary>The standard banner, in reference pixels (scaled to the window like every widget).</summary>
    public static readonly Vector2 StandardSize = new(320f, 50f);

    internal BannerView(AdService service, string unitId, BannerPlacement placement) : base(service, unitId) => Placement = placement;

    public BannerPlacement Placement { get; }

    /// <summary>Wanted on screen: true from creation until hidden (a banner appears when its load completes).</summary>
    public bool IsShown { get; private set; } = true;

    /// <summary>Actually on screen.</summary>
    public bool IsVisible => IsShown && IsLoaded;

    public void Show()
    {
        if (IsDestroyed) return;
        IsShown = true;
        Service.Refresh(this);
    }

    public void Hide()
    {
        if (IsDestroyed) return;
        IsShown = false;
        Service.Refresh(this);
    }

    private protected override void OnLoadFinished() => Service.Refresh(this);
}
