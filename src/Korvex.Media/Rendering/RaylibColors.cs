/*
 * Converts float colours to bytes and scales byte colours, clamping so channels cannot wrap.
 */
using System.Numerics;
using Raylib_cs;

namespace Korvex.Media.Rendering;

internal static class RaylibColors
{
    /// <summary>
    /// Adding 0.5 makes the cast round to nearest: 0.5 gives 128.
    /// </summary>
    public static Color ToColor(this Vector4 c) => new(
        (byte)(Math.Clamp(c.X, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.Y, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.Z, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.W, 0f, 1f) * 255f + 0.5f));

    /// <summary>
    /// Alpha is kept; 200 times 1.5 clamps to 255.
    /// </summary>
    public static Color Scaled(this Color c, float k) => new(
        (byte)Math.Clamp(c.R * k, 0f, 255f), (byte)Math.Clamp(c.G * k, 0f, 255f), (byte)Math.Clamp(c.B * k, 0f, 255f), c.A);

    /// <summary>
    /// Multiplies the existing alpha: 128 at 0.5 gives 64.
    /// </summary>
    public static Color Faded(this Color c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha, 0f, 255f));
}
