/*
 * Gathers the visible trails into one batch and flushes it once, with culling off. For each trail,
 * Blended takes a TrailRibbon, tests its bounds against the view, copies its edge points into the
 * batch and colours them by age. Long ribbons are split to fit the batch's chunks.
 */
using System.Numerics;
using Korvex.Media.Effects;
using Raylib_cs;

namespace Korvex.Media.Rendering.Passes;

/// <summary>Trail strips (skid marks): every one in view as quads in one unlit batch.</summary>
internal sealed class TrailPass : RenderPass
{
    /// <summary>
    /// Each ribbon point takes two vertices, one per edge.
    /// </summary>
    private const int MaxRibbonPoints = MergedBatch.VerticesPerChunk / 2;

    private readonly DrawList<TrailStrip> _trails = new();
    private readonly MergedBatch _marks = new(lit: false);

    public override int Order => 300;

    public void Add(TrailStrip trail) => _trails.Add(trail);

    public void Remove(TrailStrip trail) => _trails.Remove(trail);

    public override unsafe void Blended(RenderFrame frame)
    {
        if (_trails.Count == 0) return;
        double now = frame.Time;
        foreach (var trail in _trails.AsSpan())
        {
            if (trail.PointCount < 2) continue;
            var ribbon = TrailRibbon.Of(trail);
            if (!frame.Volume.Sees(ribbon.Centre, ribbon.Radius)) continue;
            var col = trail.Color.ToColor();
            var kept = ribbon.Kept;
            var edges = ribbon.Edges;
            // Pieces overlap by a point so a long trail stays joined across buffers.
            for (int from = 0; from < kept.Length - 1; from += MaxRibbonPoints - 1)
            {
                // With a limit of 100 and 250 kept points, the pieces start at 0, 99 and 198 and
                // hold 100, 100 and 52.
                int count = Math.Min(MaxRibbonPoints, kept.Length - from);
                _marks.AddRibbon(count, out var pos, out var colors);
                edges.Slice(from * 2, count * 2).CopyTo(new Span<Vector3>(pos, count * 2));
                for (int k = 0; k < count; k++)
                {
                    // Kept holds indices into the trail's own points, so the age is looked up
                    // through it; both edges share the colour.
                    var c = col.Faded(1f - trail.PointAge(kept[from + k], now));
                    colors[2 * k] = c;
                    colors[2 * k + 1] = c;
                }
            }
        }
        // Read before the flush, so the statistic does not depend on what the flush leaves in the
        // batch.
        int sent = _marks.VertexCount;
        if (sent == 0) return;
        Rlgl.DisableBackfaceCulling();
        RenderFrame.SetColor(ref frame.Flat, Color.White);
        frame.Flush(_marks, frame.Flat);
        Rlgl.EnableBackfaceCulling();
        frame.TrailVertices += sent;
    }

    public override void Unload() => _marks.Dispose();
}
