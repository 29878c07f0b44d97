using Korvex.Ads;
using Korvex.Runtime.Content;

namespace Korvex.Drive.Data;

/// <summary>The advert service's behaviour and the house adverts it shows, read from content.</summary>
internal sealed record AdvertContent : IDataChecked
{
    public AdServiceOptions Service { get; init; } = new();
    public AdvertCard[] Cards { get; init; } = [];

    public void Check(DataCheck check)
    {
        check.Item("service", Service);
        check.Count("cards", Cards, 0, 50);
        check.Items("cards", Cards);
    }
}
