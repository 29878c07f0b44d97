/*
 * Lays out text in the world by hand, as textured quads written straight into Rlgl's
 * immediate-mode batch. Labels wait in a list kept by Add and Remove; Blended measures each text,
 * places it from its node's drawn pose, fades it, then walks its characters and hands four corners
 * per glyph to Quad. The batch is drawn out both before and after the loop, so the culling switch
 * touches only the labels.
 */
using System.Numerics;
using Korvex.Media.Ui;
using Raylib_cs;
using static Raylib_cs.Raylib;
using static Korvex.Media.Rendering.CoordinateMapping;

namespace Korvex.Media.Rendering.Passes;

/// <summary>World labels (name plates): glyph quads in each label's X–Y plane, from the UI font's atlas.</summary>
internal sealed class LabelPass : RenderPass
{
    private readonly DrawList<WorldLabel> _labels = new();

    public override int Order => 600;

    public void Add(WorldLabel label) => _labels.Add(label);

    public void Remove(WorldLabel label) => _labels.Remove(label);

    public override unsafe void Blended(RenderFrame frame)
    {
        if (_labels.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var l in _labels.AsSpan())
        {
            if (l.Text.Length == 0) continue;
            float height = float.Max(0.01f, l.Height);
            var font = frame.Fonts.For(80f);
            // World units per font pixel: a label 0.4 high with a base size of 80 gives 0.005. All
            // the pixel measures below are scaled by it.
            float k = height / font.BaseSize;
            float spacing = FontSet.Spacing(font.BaseSize);
            var size = MeasureTextEx(font, l.Text, font.BaseSize, spacing) * k;
            var world = DrawnPose.World(l.Node);
            var centre = Vector3.Transform(l.Offset, world);
            float shown = l.Visibility(Vector3.Distance(centre, frame.Eye), frame.Camera.FovY);
            if (shown <= 0f) continue;
            // The matrix rows are the node's axes; normalising them drops any scale, so the
            // letters' size comes from Height alone.
            var right = Vector3.Normalize(new Vector3(world.M11, world.M12, world.M13));
            var up = Vector3.Normalize(new Vector3(world.M21, world.M22, world.M23));
            // Top left corner of the centred text; from here x runs along right and y runs down,
            // against up.
            var origin = centre - right * (size.X / 2f) + up * (size.Y / 2f);
            var col = (l.Color with { W = l.Color.W * shown }).ToColor();
            float tw = font.Texture.Width, th = font.Texture.Height;
            // Four vertices a character is an upper bound, as spaces emit none.
            Rlgl.CheckRenderBatchLimit(4 * l.Text.Length);
            Rlgl.SetTexture(font.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            float x = 0f;
            foreach (char c in l.Text)
            {
                int g = GetGlyphIndex(font, c);
                var rec = font.Recs[g];
                var glyph = font.Glyphs[g];
                float pad = font.GlyphPadding;
                if (c != ' ')
                {
                    // Quad and texture rectangle both grow by the padding on every side, so the
                    // glyph itself keeps its place and scale.
                    float gx = x + (glyph.OffsetX - pad) * k, gy = (glyph.OffsetY - pad) * k;
                    float gw = (rec.Width + 2 * pad) * k, gh = (rec.Height + 2 * pad) * k;
                    float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th, u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
                    var tl = origin + right * gx - up * gy;
                    var tr = tl + right * gw;
                    var bl = tl - up * gh;
                    var br = tr - up * gh;
                    Quad(tl, bl, br, tr, u0, v0, u1, v1);
                }
                // Spaces advance too, though they draw nothing; a glyph with no advance of its own
                // moves on by its atlas width.
                x += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) * k + spacing * k;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Quad(Vector3 tl, Vector3 bl, Vector3 br, Vector3 tr, float u0, float v0, float u1, float v1)
    {
        // Rlgl gives a vertex the texture coordinate current at that moment, so each must be set
        // before its corner.
        Rlgl.TexCoord2f(u0, v0); V(tl);
        Rlgl.TexCoord2f(u0, v1); V(bl);
        Rlgl.TexCoord2f(u1, v1); V(br);
        Rlgl.TexCoord2f(u1, v0); V(tr);

        static void V(Vector3 p)
        {
            var q = Point(p);
            Rlgl.Vertex3f(q.X, q.Y, q.Z);
        }
    }
}
