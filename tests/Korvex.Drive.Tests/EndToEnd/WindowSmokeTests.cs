/*
 * Runs the built game for 40 frames on the Showcase scene, has it save a screenshot, and judges
 * the run by exit code and picture. The picture must have the requested size, a spread of colours,
 * and a top that differs from the bottom. The image and the file are released in nested finally
 * blocks, so a failed assertion leaves neither behind.
 */
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Korvex.Drive.Tests.EndToEnd;

/// <summary>The real game in a real window (under a virtual display when the session has none).</summary>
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
}
