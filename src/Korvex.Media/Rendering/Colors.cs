/*
 * Holds a shared palette and a converter from 8-bit channels, both giving four floats in the order
 * red, green, blue, alpha.
 */
using System.Numerics;

namespace Korvex.Media.Rendering;

/// <summary>Named colours as RGBA from 0 to 1, the colour type used throughout the media layer.</summary>
public static class Colors
{
    public static readonly Vector4 White = new(1f, 1f, 1f, 1f);
    public static readonly Vector4 Black = new(0f, 0f, 0f, 1f);
    public static readonly Vector4 Red = new(0.86f, 0.12f, 0.12f, 1f);
    public static readonly Vector4 Green = new(0.2f, 0.7f, 0.25f, 1f);
    public static readonly Vector4 Blue = new(0.18f, 0.4f, 0.85f, 1f);
    public static readonly Vector4 Yellow = new(0.98f, 0.82f, 0.15f, 1f);
    public static readonly Vector4 Orange = new(0.95f, 0.5f, 0.1f, 1f);
    public static readonly Vector4 Grey = new(0.5f, 0.5f, 0.52f, 1f);
    public static readonly Vector4 DarkGrey = new(0.22f, 0.22f, 0.24f, 1f);
    public static readonly Vector4 Clear = new(0f, 0f, 0f, 0f);

    /// <summary>
    /// Divides each byte by 255, so 0 stays 0, 128 becomes about 0.502 and 255 becomes 1; leaving
    /// out the alpha gives an opaque colour.
    /// </summary>
    public static Vector4 Rgb(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
