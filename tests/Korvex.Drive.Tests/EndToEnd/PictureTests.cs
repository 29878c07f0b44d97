using static Raylib_cs.Raylib;

namespace Korvex.Drive.Tests.EndToEnd;

/// <summary>End-to-end: what the player sees, read back from screenshots of the real game at 1280 x 720.</summary>
[Trait("Category", "EndToEnd")]
public class PictureTests
{
    /// <summary>
    /// The test drive's car starts on x = 70, a line where the asphalt's 5 m texture wraps, with
    /// the chase camera straight behind it: the wrap runs down the middle of the picture, so a
    /// seam there is a column darker than its neighbours.
    /// </summary>
    [WindowFact]
    public void The_road_shows_no_line_where_its_texture_wraps()
    {
        var luma = Pictures.Take("seam", ["--scene", "TestDrive", "--frames", "60"], image =>
            Enumerable.Range(630, 20).Select(x => Pictures.Luma(image, x, x + 1, 480, 720)).ToArray());
        var sorted = luma.Order().ToArray();
        double usual = sorted[sorted.Length / 2];
        for (int i = 0; i < luma.Length; i++)
            Assert.True(luma[i] > usual * 0.95, $"column {630 + i} of the road below the car: {luma[i]:F1}, the columns round it {usual:F1}");
    }

    /// <summary>Level 1 at night from the start: the green bay with its four cones at the far end of the lot, some 18 m on.</summary>
    [WindowFact]
    public void A_level_at_night_shows_its_bay_and_cones()
    {
        var (bay, asphalt, cone) = Pictures.Take("level-night", ["--level", "1", "--time-of-day", "night", "--frames", "60"], image =>
            (Pictures.Luma(image, 590, 690, 135, 165), Pictures.Luma(image, 440, 540, 135, 165), GetImageColor(image, 552, 158)));
        Assert.True(bay > 60 && bay > 2 * asphalt, $"bay {bay:F1}, the asphalt beside it {asphalt:F1}");
        Assert.True(cone.R > 120 && cone.R > cone.B + 60, $"a cone reads {cone.R},{cone.G},{cone.B}");
    }
}
