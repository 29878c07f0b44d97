using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Korvex.Drive.Tests.EndToEnd;

/// <summary>End-to-end: the built game in a real window (under a virtual display when the session has none).</summary>
[Trait("Category", "EndToEnd")]
public class WindowSmokeTests
{
    [WindowFact]
    public void Showcase_opens_a_window_and_its_last_frame_is_a_picture()
    {
        // The GUID keeps parallel runs from sharing a file. File.Delete accepts a missing file, so
        // the clean-up also works when no screenshot was written.
        var shot = Path.Combine(Path.GetTempPath(), $"korvex-smoke-{Guid.NewGuid():N}.png");
        try
        {
            var (exit, _, err) = GameProcess.Run(Display.Wrapper, TimeSpan.FromSeconds(120), "--scene", "Showcase", "--frames", "40", "--screenshot", shot, "--width", "960", "--height", "540");
            Assert.True(exit == 0, $"exit {exit}: {err}");
            Assert.True(File.Exists(shot), "no screenshot was written: " + err);

            // Image decoding needs no window.
            var image = LoadImage(shot);
            try
            {
                Assert.Equal((960, 540), (image.Width, image.Height));
                var colours = new HashSet<(int, int, int)>();
                // Every ninth pixel both ways gives 60 rows of 107 samples, 6420 in all.
                for (int y = 0; y < image.Height; y += 9)
                    for (int x = 0; x < image.Width; x += 9)
                    {
                        var c = GetImageColor(image, x, y);
                        // Dividing by 16 merges near shades: 200 and 207 both become 12. Slight
                        // noise on a flat fill therefore adds few buckets.
                        colours.Add((c.R / 16, c.G / 16, c.B / 16));
                    }
                Assert.True(colours.Count > 40, $"the picture looks blank ({colours.Count} colour buckets)");
                // Sky at the top, grass or road lower down: not one flat fill.
                var top = GetImageColor(image, 480, 5);
                var bottom = GetImageColor(image, 100, 530);
                Assert.True(top.B > top.G && top.B > top.R, $"top pixel {top.R},{top.G},{top.B} is not sky");
                Assert.NotEqual((top.R, top.G, top.B), (bottom.R, bottom.G, bottom.B));
            }
            finally
            {
                UnloadImage(image);
            }
        }
        finally
        {
            File.Delete(shot);
        }
    }

    /// <summary>
    /// The town at night behind the chase camera, with the headlights off and then switched on (H):
    /// the road ahead of the car, above it on the screen, is clearly brighter with them on.
    /// </summary>
    [WindowFact]
    public void At_night_the_headlights_light_the_road_ahead()
    {
        using var script = new TempFile("30 down H\n31 up H\n");
        string[] night = ["--scene", "Town", "--time-of-day", "night", "--frames", "90"];
        // The road from the car's roof to some 30 m on, at 1280 x 720.
        double Road(string[] args) => Pictures.Take("night", args, image => Pictures.Luma(image, 480, 800, 200, 258));
        double off = Road(night), on = Road([.. night, "--input", script.Path]);
        Assert.True(on > off * 1.6 && on - off > 12, $"road ahead: {off:F1} with the headlights off, {on:F1} on");
    }
}
