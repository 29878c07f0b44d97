namespace Korvex.Drive.Ads;

/// <summary>Where the banner goes.</summary>
public enum BannerPos
{
    Top = 0,
    Bottom = 1,
}
