namespace Korvex.Ads;

/// <summary>Where an advert's load stands.</summary>
public enum AdLoadState
{
    NotRequested,
    Loading,
    Loaded,
    Failed,
}
