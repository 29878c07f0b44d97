/*
 * Unpacks one compressed font file, rasterises it into one atlas per size, and measures and draws
 * text from those atlases. Measuring and drawing pick the atlas and letter spacing through the
 * same two helpers, so a measured width matches the drawn text. Loading creates textures, so
 * construct this after raylib's window is open and dispose it before the window closes.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Korvex.Media.Rendering;

/// <summary>The UI font rasterised at a few sizes, so text from 14 to 100 pixels is drawn from a near size and stays crisp.</summary>
internal sealed class FontSet : IDisposable
{
    // Shipped compressed: smaller, and the raw glyph tables are no text to scan.
    public const string FontFile = "Assets/Fonts/DejaVuSans.ttf.gz";
    /// <summary>
    /// Must stay ascending, because For takes the first size that fits.
    /// </summary>
    private static readonly int[] Sizes = { 20, 40, 80 };

    private readonly Font[] _fonts;
    private readonly bool _own;

    public FontSet(Runtime.Logging.Logger log)
    {
        var path = Path.Combine(AppContext.BaseDirectory, FontFile);
        _fonts = new Font[Sizes.Length];
        if (ReadFont(path) is { } data)
        {
            for (int i = 0; i < Sizes.Length; i++)
            {
                _fonts[i] = LoadFontFromMemory(".ttf", data, Sizes[i], null!, 0);
                SetTextureFilter(_fonts[i].Texture, TextureFilter.Bilinear);
            }
            _own = IsFontValid(_fonts[0]);
        }
        if (!_own)
        {
            log.Warning($"UI font {path} could not be loaded; using the built-in bitmap font");
            for (int i = 0; i < Sizes.Length; i++) _fonts[i] = GetFontDefault();
        }
    }

    private static byte[]? ReadFont(string path)
    {
        try
        {
            using var file = File.OpenRead(path);
            using var gzip = new System.IO.Compression.GZipStream(file, System.IO.Compression.CompressionMode.Decompress);
            using var bytes = new MemoryStream();
            gzip.CopyTo(bytes);
            return bytes.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Null makes the constructor fall back to the built-in font; other exception types
            // still propagate.
            return null;
        }
    }

    /// <summary>The atlas to draw <paramref name="size"/>-pixel text from.</summary>
    public Font For(float size)
    {
        // An atlas may be enlarged by up to 15%: the 20 one serves sizes up to about 23, so 24
        // comes from the 40 one.
        for (int i = 0; i < Sizes.Length; i++)
            if (size <= Sizes[i] * 1.15f) return _fonts[i];
        return _fonts[^1];
    }

    public static float Spacing(float size) => size * 0.02f;

    public Vector2 Measure(string text, float size) => MeasureTextEx(For(size), text, size, Spacing(size));

    public void Draw(string text, Vector2 at, float size, Color color) => DrawTextEx(For(size), text, at, size, Spacing(size), color);

    public void Dispose()
    {
        // The fallback font belongs to raylib and fills every slot, so it must not be unloaded
        // here.
        if (!_own) return;
        foreach (var f in _fonts) UnloadFont(f);
    }
}
