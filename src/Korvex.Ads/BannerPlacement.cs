namespace Korvex.Ads;

/// <summary>The window edge a banner sits on.</summary>
public enum BannerPlacement
{
    Top,
    Bottom,
}
