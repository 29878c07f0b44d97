using System.Numerics;

namespace Korvex.Media.Rendering;

/// <summary>Colours carrying a <see cref="Surface"/>.</summary>
public static class SurfaceColors
{
    /// <summary><paramref name="color"/> (its alpha dropped: surfaces are opaque) marked as <paramref name="surface"/>.</summary>
    public static Vector4 On(this Vector4 color, Surface surface) =>
        surface == Surface.Plain ? color with { W = 1f } : color with { W = (int)surface / 255f };

    /// <summary>The surface a colour carries; plain for ordinary (see-through or opaque) colours.</summary>
    public static Surface SurfaceOf(Vector4 color)
    {
        int code = (int)(float.Clamp(color.W, 0f, 1f) * 255f + 0.5f);
        return code is > 0 and <= (int)Surface.Glow ? (Surface)code : Surface.Plain;
    }
}
