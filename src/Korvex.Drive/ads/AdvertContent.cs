using Korvex.Ads;

namespace Korvex.Drive.Ads;

/// <summary>The advert service's behaviour and the house adverts it shows, read from content.</summary>
public sealed record AdvertContent
{
    public AdServiceOptions Service { get; init; } = new();
    public AdvertCard[] Cards { get; init; } = [];
}
