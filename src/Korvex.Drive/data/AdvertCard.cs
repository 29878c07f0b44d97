using Korvex.Runtime.Content;

namespace Korvex.Drive.Data;

/// <summary>One house advert as content: headline, line and colour (red, green, blue 0 to 255).</summary>
internal sealed record AdvertCard : IDataChecked
{
    public string Title { get; init; } = "";
    public string Line { get; init; } = "";
    public int[] Rgb { get; init; } = [40, 60, 90];

    public void Check(DataCheck check)
    {
        check.Length("title", Title, 0, 80);
        check.Length("line", Line, 0, 160);
        check.Count("rgb", Rgb, 3, 3);
        check.Each("rgb", Rgb, 0, 255);
    }
}
