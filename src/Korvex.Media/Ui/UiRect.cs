using System.Numerics;

namespace Korvex.Media.Ui;

/// <summary>
/// Where a widget sits inside its parent widget (or the window): anchors are fractions of the
/// parent (0,0 top left to 1,1 bottom right); <see cref="Position"/> and <see cref="Size"/> are in
/// reference-resolution pixels and scale with the window. With the two anchors apart the widget
/// stretches between them and <see cref="Size"/> is added to that span.
/// </summary>
public readonly record struct UiRect(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 Top = new(0.5f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);

    /// <summary>Covers the whole parent.</summary>
    public static readonly UiRect Fill = new(Vector2.Zero, Vector2.One, Center, Vector2.Zero, Vector2.Zero);

    /// <summary>A fixed-size box whose <paramref name="anchor"/> point (also its pivot) sits <paramref name="position"/> from the same point of the parent.</summary>
    public static UiRect At(Vector2 anchor, Vector2 position, Vector2 size) => new(anchor, anchor, anchor, position, size);

    /// <summary>The parent less <paramref name="margin"/> reference pixels on every side.</summary>
    public static UiRect Inset(float margin) => new(Vector2.Zero, Vector2.One, Center, Vector2.Zero, new Vector2(-2f * margin));

    /// <summary>The box in window pixels inside <paramref name="parent"/> at <paramref name="scale"/> window pixels per reference pixel.</summary>
    public Rect Resolve(Rect parent, float scale)
    {
        float w = float.Max(0f, parent.Width * (AnchorMax.X - AnchorMin.X) + Size.X * scale);
        float h = float.Max(0f, parent.Height * (AnchorMax.Y - AnchorMin.Y) + Size.Y * scale);
        float refX = parent.X + parent.Width * (AnchorMin.X + (AnchorMax.X - AnchorMin.X) * Pivot.X) + Position.X * scale;
        float refY = parent.Y + parent.Height * (AnchorMin.Y + (AnchorMax.Y - AnchorMin.Y) * Pivot.Y) + Position.Y * scale;
        return new Rect(refX - Pivot.X * w, refY - Pivot.Y * h, w, h);
    }
}
