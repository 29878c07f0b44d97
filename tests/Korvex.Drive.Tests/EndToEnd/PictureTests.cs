using static Raylib_cs.Raylib;

namespace Korvex.Drive.Tests.EndToEnd;

/// <summary>What the player sees, read back from screenshots of the real game at 1280 x 720.</summary>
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
}
