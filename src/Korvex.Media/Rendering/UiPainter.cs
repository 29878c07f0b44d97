/*
 * Paint walks the widget list that UiSystem laid out and turns each widget into raylib calls, so a
 * later widget covers an earlier one, and immediate buttons go over them all. Boxes arrive in
 * window pixels, while font sizes, line widths and dot sizes are in reference pixels and are
 * multiplied by the UI scale here. The painter changes no widget and keeps only its fonts between
 * calls. Paint must run between raylib's begin and end of drawing, and before the next frame
 * start, which clears the immediate buttons.
 */
using System.Numerics;
using Korvex.Media.Ui;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Korvex.Media.Rendering;

/// <summary>Draws the laid-out widgets in screen space, back to front.</summary>
internal sealed class UiPainter
{
    private static readonly Color Outline = new(0, 0, 0, 150);
    private readonly FontSet _fonts;

    public UiPainter(FontSet fonts) => _fonts = fonts;

    /// <summary>
    /// Time, in seconds, drives only the caret's blink.
    /// </summary>
    public void Paint(UiSystem ui, double time)
    {
        float s = ui.Scale;
        var widgets = ui.Widgets;
        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            // Layout lists only active widgets, but one may have been switched off since, so it is
            // asked again.
            if (!w.IsActive) continue;
            var r = ToRect(w.ScreenRect);
            switch (w)
            {
                case Panel p:
                    DrawRectangleRounded(r, p.Roundness, 8, p.Color.ToColor());
                    break;
                case Label l:
                    // W is the plate's alpha, and an unset plate has 0. Plate and text get the
                    // same size and alignment, or they would not line up.
                    if (l.Plate.W > 0f) Plate(l.Text, w.ScreenRect, l.FontSize * s, l.Alignment, l.Plate.ToColor());
                    Text(l.Text, w.ScreenRect, l.FontSize * s, l.Color.ToColor(), l.Alignment, l.Shadow);
                    break;
                case Button b:
                    var face = b.Color.ToColor();
                    // Pressed wins over hovered, and a press lasts until release even if the
                    // pointer slides off the button.
                    if (b.IsPressed) face = face.Scaled(0.75f);
                    else if (Hovered(ui, w)) face = face.Scaled(1.15f);
                    if (!b.Interactable) face = face.Faded(0.5f);
                    DrawRectangleRounded(r, b.Roundness, 8, face);
                    // The border is shaded from the face after the changes above, so it follows
                    // the button's state. It stays at least one pixel wide: at scale 0.4, 2 * 0.4
                    // = 0.8 becomes 1.
                    DrawRectangleRoundedLinesEx(r, b.Roundness, 8, float.Max(1f, 2f * s), face.Scaled(0.6f));
                    Text(b.Text, w.ScreenRect, b.FontSize * s, b.TextColor.ToColor(), TextAlignment.Center, false);
                    break;
                case Sketch sketch:
                    PaintSketch(sketch, r, s);
                    break;
                case FilledImage f:
                    DrawRectangleRec(r, f.BackgroundColor.ToColor());
                    // Y grows downwards, so a vertical fill starts below the unfilled part: at
                    // height 100 and amount 0.25 it begins 75 down and is 25 high.
                    var fill = f.Horizontal
                        ? new Rectangle(r.X, r.Y, r.Width * f.FillAmount, r.Height)
                        : new Rectangle(r.X, r.Y + r.Height * (1f - f.FillAmount), r.Width, r.Height * f.FillAmount);
                    DrawRectangleRec(fill, f.Color.ToColor());
                    break;
                case TextField t:
                    DrawRectangleRounded(r, 0.2f, 8, t.Color.ToColor());
                    DrawRectangleRoundedLinesEx(r, 0.2f, 8, float.Max(1f, (t.IsFocused ? 3f : 1.5f) * s), t.IsFocused ? new Color(40, 120, 230, 255) : new Color(90, 90, 100, 255));
                    float pad = 10f * s;
                    var inner = new Rect(w.ScreenRect.X + pad, w.ScreenRect.Y, w.ScreenRect.Width - 2 * pad, w.ScreenRect.Height);
                    bool empty = t.Text.Length == 0;
                    var tc = t.TextColor.ToColor();
                    // The highlight goes down before the text so as to lie behind it, reaching 2
                    // pixels past the text on either side. A placeholder is not highlighted.
                    if (t.IsAllSelected && !empty)
                    {
                        float h = t.FontSize * s * 1.15f;
                        DrawRectangleRec(new Rectangle(inner.X - 2f, w.ScreenRect.Center.Y - h / 2f, _fonts.Measure(t.Text, t.FontSize * s).X + 4f, h), new Color(150, 190, 245, 255));
                    }
                    Text(empty ? t.Placeholder : t.Text, inner, t.FontSize * s, empty ? tc.Faded(0.45f) : tc, TextAlignment.Left, false);
                    // The caret shows for the first 0.6 of each second: on at 12.3, off at 12.7.
                    // In an empty field it stands at the start of the placeholder.
                    if (t.IsFocused && (time % 1.0) < 0.6)
                    {
                        float x = inner.X + (empty ? 0f : _fonts.Measure(t.Text, t.FontSize * s).X) + 2f;
                        float h = t.FontSize * s;
                        DrawRectangleRec(new Rectangle(x, w.ScreenRect.Center.Y - h / 2f, float.Max(1f, 2f * s), h), tc);
                    }
                    break;
                case AxisButton a:
                    DrawRectangleRounded(r, 0.35f, 8, a.IsPressed ? a.Color.ToColor().Scaled(0.7f) : a.Color.ToColor());
                    Text(a.Text, w.ScreenRect, 28f * s, Color.White, TextAlignment.Center, true);
                    break;
                case SteeringWheel wheel:
                    PaintWheel(wheel, s);
                    break;
            }
        }
        foreach (var b in ui.ImmediateButtons)
        {
            var r = ToRect(b.Box);
            var face = b.Hot ? new Color(30, 80, 150, 240) : new Color(45, 110, 200, 235);
            DrawRectangleRounded(r, 0.3f, 8, face);
            // Text is half the box's height, up to 28 reference pixels: at scale 1 a box 40 high
            // gets 20, one 80 high gets 28.
            Text(b.Text, b.Box, float.Min(b.Box.Height * 0.5f, 28f * s), Color.White, TextAlignment.Center, false);
        }
    }

    private void PaintWheel(SteeringWheel wheel, float s)
    {
        var box = wheel.ScreenRect;
        var c = box.Center;
        float radius = float.Min(box.Width, box.Height) / 2f;
        var col = wheel.Color.ToColor();
        DrawRing(c, radius * 0.78f, radius, 0f, 360f, 48, col);
        // Three spokes turned with the wheel.
        for (int k = 0; k < 3; k++)
        {
            // With Y down, 90 degrees points to the bottom, so a centred wheel has spokes straight
            // down, upper left and upper right, and a positive angle turns them clockwise.
            float a = (wheel.Angle + 90f + k * 120f) * float.Pi / 180f;
            var dir = new Vector2(float.Cos(a), float.Sin(a));
            // Spokes end at 0.8 of the radius, just inside the ring that starts at 0.78, so no gap
            // shows.
            DrawLineEx(c, c + dir * radius * 0.8f, 8f * s, col);
        }
        DrawCircleV(c, radius * 0.18f, col);
    }

    private static bool Hovered(UiSystem ui, Widget w) => ui.Input is { } input && w.ScreenRect.Contains(input.PointerPosition);

    /// <summary>
    /// Measures and aligns exactly as Text does; change both together. For text 100 by 20 at size
    /// 20 the padding is 9, giving a plate 118 by 29.
    /// </summary>
    private void Plate(string text, Rect box, float size, TextAlignment align, Color color)
    {
        if (text.Length == 0 || size < 1f) return;
        var m = _fonts.Measure(text, size);
        float pad = size * 0.45f;
        float x = align switch
        {
            TextAlignment.Left => box.X,
            TextAlignment.Right => box.Right - m.X,
            _ => box.X + (box.Width - m.X) / 2f,
        };
        var r = new Rectangle(x - pad, box.Y + (box.Height - m.Y) / 2f - pad * 0.5f, m.X + 2f * pad, m.Y + pad);
        DrawRectangleRounded(r, 0.4f, 6, color);
    }

    private void Text(string text, Rect box, float size, Color color, TextAlignment align, bool outline)
    {
        if (text.Length == 0 || size < 1f) return;
        var m = _fonts.Measure(text, size);
        float x = align switch
        {
            TextAlignment.Left => box.X,
            TextAlignment.Right => box.Right - m.X,
            _ => box.X + (box.Width - m.X) / 2f,
        };
        // Centring can land on half a pixel; rounding puts the text on whole ones.
        var at = new Vector2(float.Round(x), float.Round(box.Y + (box.Height - m.Y) / 2f));
        if (outline)
        {
            // The outline is one dark copy, shifted right and down and drawn first: 2 pixels at
            // size 36, never under 1. It takes the text's alpha, so both fade together.
            float o = float.Max(1f, size / 18f);
            _fonts.Draw(text, at + new Vector2(o, o), size, Outline.Faded(color.A / 255f));
        }
        _fonts.Draw(text, at, size, color);
    }

    private static Rectangle ToRect(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private static void PaintSketch(Sketch k, Rectangle r, float s)
    {
        DrawRectangleRounded(r, 0.08f, 6, k.Background.ToColor());
        var lines = k.Lines;
        var lineColour = k.LineColour.ToColor();
        float width = float.Max(1f, k.LineWidth * s);
        // An odd point left at the end has no partner and is not drawn.
        for (int i = 0; i + 1 < lines.Length; i += 2)
            DrawLineEx(At(r, lines[i]), At(r, lines[i + 1]), width, lineColour);
        // A count above the allocated slots is cut to the array's length.
        for (int i = 0; i < k.DotCount && i < k.DotAt.Length; i++)
            DrawCircleV(At(r, k.DotAt[i]), float.Max(1f, k.DotRadius[i] * s), k.DotColour[i].ToColor());
        // A near-zero direction has no heading and would normalise to NaN. This return skips the
        // rest of the method, so anything drawn without an arrow belongs above it.
        if (!k.ShowArrow || k.ArrowDirection.LengthSquared() < 1e-8f) return;
        var d = Vector2.Normalize(k.ArrowDirection);
        var side = new Vector2(-d.Y, d.X);
        float len = k.ArrowSize * s;
        var c = At(r, k.ArrowAt);
        // The tip lies 0.6 of the length ahead of the arrow's point and the base 0.4 behind: for a
        // length of 10, 6 and 4, with a base 7.6 wide.
        var tip = c + d * len * 0.6f;
        var left = c - d * len * 0.4f + side * len * 0.38f;
        var right = c - d * len * 0.4f - side * len * 0.38f;
        var colour = k.ArrowColour.ToColor();
        // Both windings: the library draws only counter-clockwise triangles.
        DrawTriangle(tip, left, right, colour);
        DrawTriangle(tip, right, left, colour);
        DrawTriangleLines(tip, left, right, Outline);
    }

    /// <summary>
    /// Maps fractions of the rectangle to window pixels without clamping, so values outside 0 to 1
    /// land outside it.
    /// </summary>
    private static Vector2 At(Rectangle r, Vector2 f) => new(r.X + f.X * r.Width, r.Y + f.Y * r.Height);
}
