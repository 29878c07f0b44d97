namespace Korvex.Drive.Ads;

/// <summary>One house advert as content: headline, line and colour (red, green, blue 0 to 255).</summary>
public sealed record AdvertCard
{
    public string Title { get; init; } = "";
    public string Line { get; init; } = "";
    public int[] Rgb { get; init; } = [40, 60, 90];
}
