using System.Numerics;
using Korvex.Media.Rendering;

namespace Korvex.Drive;

/// <summary>The game's icon, drawn by the game itself: a red hatchback on a dashed road, on a night-blue tile.</summary>
internal static class GameIcon
{
    public const int Size = 256;

    public static bool Write(string path)
    {
        using var canvas = Draw();
        return canvas.SavePng(path);
    }

    /// <summary>The icon in memory (the window shows it); the caller disposes it.</summary>
    public static PixelCanvas Draw()
    {
        var canvas = new PixelCanvas(Size, Size, Vector4.Zero);
        var night = Colors.Rgb(24, 44, 84);
        var road = Colors.Rgb(70, 74, 82);
        var dash = Colors.Rgb(240, 220, 120);
        var body = Colors.Rgb(206, 40, 40);
        var glass = Colors.Rgb(150, 200, 235);
        var tyre = Colors.Rgb(22, 22, 26);
        var hub = Colors.Rgb(190, 194, 200);
        canvas.RoundedRectangle(8, 8, 240, 240, 40, night);
        canvas.Rectangle(8, 176, 240, 52, road);
        for (int x = 20; x < 236; x += 48) canvas.Rectangle(x, 198, 28, 8, dash);
        // The car side on, nose to the right.
        canvas.RoundedRectangle(30, 118, 196, 58, 16, body);
        canvas.Triangle(new Vector2(66, 120), new Vector2(98, 76), new Vector2(98, 120), body);
        canvas.Rectangle(98, 76, 70, 44, body);
        canvas.Triangle(new Vector2(168, 76), new Vector2(168, 120), new Vector2(200, 120), body);
        canvas.Triangle(new Vector2(80, 116), new Vector2(102, 86), new Vector2(102, 116), glass);
        canvas.Rectangle(108, 86, 26, 30, glass);
        canvas.Rectangle(140, 86, 26, 30, glass);
        canvas.Triangle(new Vector2(170, 86), new Vector2(170, 116), new Vector2(190, 116), glass);
        canvas.Rectangle(212, 132, 12, 10, Colors.Rgb(255, 236, 160)); // headlamp
        foreach (int x in new[] { 76, 182 })
        {
            canvas.Circle(x, 176, 24, tyre);
            canvas.Circle(x, 176, 10, hub);
        }
        return canvas;
    }
}
