using System.Numerics;
using Raylib_cs;

namespace Korvex.Media.Rendering;

/// <summary>
/// A picture drawn in memory with flat shapes and saved as PNG, with no window or graphics card
/// (the game draws its own icon with it at build time).
/// </summary>
public sealed class PixelCanvas : IDisposable
{
    private Image _image;
    private bool _disposed;

    public PixelCanvas(int width, int height, Vector4 background)
    {
        if (width is < 1 or > 4096 || height is < 1 or > 4096) throw new ArgumentOutOfRangeException(nameof(width), $"{width} x {height}: a canvas is 1 to 4096 pixels a side");
        Width = width;
        Height = height;
        _image = Raylib.GenImageColor(width, height, background.ToColor());
    }

    public int Width { get; }
    public int Height { get; }

    internal Image Image => _image;

    public void Rectangle(int x, int y, int width, int height, Vector4 colour) => Raylib.ImageDrawRectangle(ref _image, x, y, width, height, colour.ToColor());

    public void Circle(int x, int y, int radius, Vector4 colour) => Raylib.ImageDrawCircle(ref _image, x, y, radius, colour.ToColor());

    /// <summary>A filled triangle; its corners go anticlockwise on screen.</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Vector4 colour) => Raylib.ImageDrawTriangle(ref _image, a, b, c, colour.ToColor());

    /// <summary>A rectangle with round corners of <paramref name="radius"/>.</summary>
    public void RoundedRectangle(int x, int y, int width, int height, int radius, Vector4 colour)
    {
        Rectangle(x + radius, y, width - 2 * radius, height, colour);
        Rectangle(x, y + radius, width, height - 2 * radius, colour);
        foreach (var (cx, cy) in new[] { (x + radius, y + radius), (x + width - radius - 1, y + radius), (x + radius, y + height - radius - 1), (x + width - radius - 1, y + height - radius - 1) })
            Circle(cx, cy, radius, colour);
    }

    /// <summary>Writes the picture as PNG; false when the file cannot be written.</summary>
    public bool SavePng(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // With no window its log is not ours yet, and the library would print a line per file it writes.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        return Raylib.ExportImage(_image, full);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.UnloadImage(_image);
    }
}
