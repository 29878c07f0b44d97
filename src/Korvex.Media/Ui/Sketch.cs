using System.Numerics;

namespace Korvex.Media.Ui;

/// <summary>
/// A small drawing in its rectangle (a map, say): fixed line segments, then dots, then one arrow
/// on top. Points are fractions of the rectangle, (0, 0) top left to (1, 1) bottom right; the
/// owner rewrites the dots and the arrow each frame in place, so drawing allocates nothing.
/// </summary>
public sealed class Sketch : Widget
{
    public Vector4 Background { get; set; } = new(0.05f, 0.07f, 0.1f, 0.72f);

    /// <summary>Segment ends in pairs: [0]-[1], [2]-[3], …</summary>
    public Vector2[] Lines { get; set; } = [];

    public Vector4 LineColour { get; set; } = new(0.62f, 0.65f, 0.7f, 1f);

    /// <summary>Line width in reference pixels.</summary>
    public float LineWidth { get; set; } = 3f;

    public Vector2[] DotAt { get; private set; } = [];
    public Vector4[] DotColour { get; private set; } = [];

    /// <summary>Dot radius in reference pixels.</summary>
    public float[] DotRadius { get; private set; } = [];

    /// <summary>How many of the dot slots are drawn this frame.</summary>
    public int DotCount { get; set; }

    public bool ShowArrow { get; set; }
    public Vector2 ArrowAt { get; set; }

    /// <summary>Which way the arrow points, in the rectangle's axes (x right, y down); need not be of unit length.</summary>
    public Vector2 ArrowDirection { get; set; } = new(0f, -1f);

    public Vector4 ArrowColour { get; set; } = new(0.3f, 0.95f, 0.45f, 1f);

    /// <summary>Arrow length in reference pixels.</summary>
    public float ArrowSize { get; set; } = 14f;

    /// <summary>Makes room for at least <paramref name="count"/> dots (keeping those set); call it when the number of things grows, not each frame.</summary>
    public void EnsureDots(int count)
    {
        if (count <= DotAt.Length) return;
        int n = Math.Max(count, DotAt.Length * 2);
        DotAt = [.. DotAt, .. new Vector2[n - DotAt.Length]];
        DotColour = [.. DotColour, .. new Vector4[n - DotColour.Length]];
        DotRadius = [.. DotRadius, .. new float[n - DotRadius.Length]];
    }

    /// <summary>Sets dot <paramref name="index"/> (within <see cref="EnsureDots"/>).</summary>
    public void SetDot(int index, Vector2 at, float radius, Vector4 colour)
    {
        DotAt[index] = at;
        DotRadius[index] = radius;
        DotColour[index] = colour;
    }
}
