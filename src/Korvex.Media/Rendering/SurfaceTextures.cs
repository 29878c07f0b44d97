using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Korvex.Media.Rendering;

/// <summary>
/// The surfaces' textures, made at start-up (nothing is downloaded or read from disk): asphalt
/// grain, paving slabs, brick, grass, concrete and render, each a seamless 256-pixel tile in one
/// 4 × 2 atlas with its mipmaps. Texels are brightness multipliers around 1 (stored × 0.6), so
/// the part's own colour shows through.
/// </summary>
internal static class SurfaceTextures
{
    public const int Tile = 256, Columns = 4, Rows = 2;
    private const float Stored = 0.6f;

    /// <summary>The atlas's pixels, RGBA, rows from the top.</summary>
    public static byte[] Pixels()
    {
        int width = Tile * Columns, height = Tile * Rows;
        var pixels = new byte[width * height * 4];
        for (int tile = 0; tile < Columns * Rows; tile++)
        {
            int ox = tile % Columns * Tile, oy = tile / Columns * Tile;
            for (int y = 0; y < Tile; y++)
                for (int x = 0; x < Tile; x++)
                {
                    var (r, g, b) = Texel(tile, x, y);
                    int at = ((oy + y) * width + ox + x) * 4;
                    pixels[at] = Byte(r);
                    pixels[at + 1] = Byte(g);
                    pixels[at + 2] = Byte(b);
                    pixels[at + 3] = 255;
                }
        }
        return pixels;
    }

    public static unsafe Texture2D Load()
    {
        var pixels = Pixels();
        Texture2D texture;
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = Tile * Columns, Height = Tile * Rows, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = LoadTextureFromImage(image);
        }
        GenTextureMipmaps(ref texture);
        // One mip level per pixel, not a blend of two: half the texel reads on a software rasteriser.
        SetTextureFilter(texture, TextureFilter.Bilinear);
        SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    private static byte Byte(float multiplier) => (byte)Math.Clamp(multiplier * Stored * 255f + 0.5f, 0f, 255f);

    private static (float R, float G, float B) Grey(float v) => (v, v, v);

    /// <summary>One texel of a tile, as a multiplier per channel.</summary>
    private static (float R, float G, float B) Texel(int tile, int x, int y) => tile switch
    {
        0 => Grey(Asphalt(x, y)),
        1 => Grey(Slabs(x, y)),
        2 => Brick(x, y),
        3 => Grass(x, y),
        4 => Grey(Concrete(x, y)),
        5 => Grey(Render(x, y)),
        _ => Grey(1f),
    };

    private static float Asphalt(int x, int y)
    {
        float v = 1f + (Hash(x, y, 1) - 0.5f) * 0.26f + (Noise(x, y, 16, 2) - 0.5f) * 0.16f + (Noise(x, y, 64, 3) - 0.5f) * 0.1f;
        // Light stones in the mix.
        if (Hash(x, y, 4) > 0.972f) v += 0.3f;
        return v;
    }

    private static float Slabs(int x, int y)
    {
        const int slab = Tile / 4;
        int sx = x / slab, sy = y / slab, ix = x % slab, iy = y % slab;
        if (ix < 2 || iy < 2) return 0.62f;
        float v = 0.92f + Hash(sx, sy, 5) * 0.16f + (Hash(x, y, 6) - 0.5f) * 0.1f + (Noise(x, y, 32, 7) - 0.5f) * 0.06f;
        // A worn edge along each joint.
        if (ix < 4 || iy < 4) v *= 0.93f;
        return v;
    }

    private static (float, float, float) Brick(int x, int y)
    {
        const int course = 8, length = 32;
        int row = y / course;
        int shifted = x + (row % 2) * (length / 2);
        int col = shifted / length % (Tile / length);
        if (y % course == 0 || shifted % length == 0) return Grey(1.22f);
        float k = 0.84f + Hash(col, row, 8) * 0.26f + (Hash(x, y, 9) - 0.5f) * 0.1f;
        float warm = (Hash(col, row, 10) - 0.5f) * 0.12f;
        return (k + warm, k, k - warm);
    }

    private static (float, float, float) Grass(int x, int y)
    {
        float v = 0.82f + Noise(x, y, 32, 11) * 0.2f + Noise(x, y, 8, 12) * 0.12f + (Hash(x, y, 13) - 0.5f) * 0.2f;
        float dry = Noise(x, y, 64, 14);
        return (v * (0.9f + dry * 0.3f), v * (1.02f + dry * 0.05f), v * (0.9f - dry * 0.1f));
    }

    private static float Concrete(int x, int y)
    {
        float v = 1f + (Noise(x, y, 32, 15) - 0.5f) * 0.12f + (Hash(x, y, 16) - 0.5f) * 0.08f;
        // Formwork joints and tie holes.
        if (x % 128 == 0 || y % 64 == 0) v *= 0.88f;
        if (x % 64 == 32 && y % 32 == 16) v *= 0.7f;
        return v;
    }

    private static float Render(int x, int y)
    {
        float v = 1f + (Hash(x, y, 17) - 0.5f) * 0.09f + (Noise(x, y, 64, 18) - 0.5f) * 0.1f;
        // A string course at each floor, and weathering under it.
        if (y < 6) return v * 0.86f;
        if (y < 30) v *= 1f - (30 - y) / 24f * 0.05f;
        return v;
    }

    /// <summary>Smooth noise with a lattice of <paramref name="cell"/> pixels that wraps round the tile.</summary>
    private static float Noise(int x, int y, int cell, int seed)
    {
        int n = Tile / cell;
        int cx = x / cell, cy = y / cell;
        float fx = (x % cell) / (float)cell, fy = (y % cell) / (float)cell;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Hash(cx % n, cy % n, seed), b = Hash((cx + 1) % n, cy % n, seed);
        float c = Hash(cx % n, (cy + 1) % n, seed), d = Hash((cx + 1) % n, (cy + 1) % n, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}
