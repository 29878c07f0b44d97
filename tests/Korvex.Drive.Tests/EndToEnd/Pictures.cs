using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Korvex.Drive.Tests.EndToEnd;

/// <summary>Screenshots of the game in a window (a virtual display when the session has none), read back in the test.</summary>
internal static class Pictures
{
    /// <summary>Runs the game with <paramref name="args"/> and a screenshot of its last frame, and hands the picture to <paramref name="read"/>.</summary>
    public static T Take<T>(string name, string[] args, Func<Image, T> read)
    {
        var dir = Directory.CreateTempSubdirectory($"korvex-{name}-").FullName;
        try
        {
            var shot = Path.Combine(dir, name + ".png");
            var (exit, _, err) = GameProcess.Run(Display.Wrapper, TimeSpan.FromSeconds(120), [.. args, "--screenshot", shot, "--settings", Path.Combine(dir, "settings.json")]);
            Assert.True(exit == 0, $"exit {exit}: {err}");
            var image = LoadImage(shot);
            try
            {
                Assert.Equal((1280, 720), (image.Width, image.Height));
                return read(image);
            }
            finally
            {
                UnloadImage(image);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Mean brightness (0 to 255) of the pixels from <paramref name="x0"/> to <paramref name="x1"/> and <paramref name="y0"/> to <paramref name="y1"/> (ends excluded).</summary>
    public static double Luma(Image image, int x0, int x1, int y0, int y1)
    {
        double sum = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++, n++)
            {
                var c = GetImageColor(image, x, y);
                sum += 0.2126 * c.R + 0.7152 * c.G + 0.0722 * c.B;
            }
        return sum / n;
    }
}
