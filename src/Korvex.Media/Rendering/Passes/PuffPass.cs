using System.Numerics;
using Raylib_cs;
using static Korvex.Media.Rendering.CoordinateMapping;
using Korvex.Runtime.Maths;

namespace Korvex.Media.Rendering.Passes;

/// <summary>
/// What the puff passes share: camera-facing soft squares in one textured batch, drawn without
/// writing depth so overlapping puffs blend instead of cutting each other.
/// </summary>
internal abstract class PuffPass : RenderPass
{
    private readonly MergedBatch _puffs = new(lit: false, textured: true);
    private Vector3 _right, _up, _eye;
    private ViewVolume _volume;
    private int _count;

    public override void Blended(RenderFrame frame)
    {
        // Upright, turned to face the camera about the vertical only, so smoke does not tip as the view pitches.
        var camera = frame.Camera;
        var right = Vector3.Cross(camera.Up, camera.Position - camera.Target);
        if (right.LengthSquared() < 1e-12f) right = Axes.Right;
        _right = Vector3.Normalize(right);
        _up = Axes.Up;
        _volume = frame.Volume;
        _eye = frame.Eye;
        _count = 0;
        Gather(frame);
        if (_count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        frame.Flush(_puffs, frame.Smoke);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        frame.Puffs += _count;
    }

    /// <summary>Adds this frame's puffs with <see cref="Puff"/>.</summary>
    protected abstract void Gather(RenderFrame frame);

    /// <summary>A square of side <paramref name="size"/> facing the camera at <paramref name="at"/> (game frame), unless it is clear or out of view.</summary>
    protected void Puff(Vector3 at, float size, Color color)
    {
        // Corners reach size / √2 from the centre.
        if (color.A == 0 || !_volume.Sees(at, size * 0.71f)) return;
        _puffs.AddQuad(Point(at), _right, _up, size, color);
        _count++;
    }

    /// <summary>As <see cref="Puff(Vector3, float, Color)"/>, drawn <paramref name="pull"/> metres nearer the eye: a ball of fire round a car shows in front of it.</summary>
    protected void Puff(Vector3 at, float size, Color color, float pull)
    {
        var toEye = _eye - at;
        float d = toEye.Length();
        if (d > 1e-3f) at += toEye * (float.Min(pull, d * 0.5f) / d);
        Puff(at, size, color);
    }

    public override void Unload() => _puffs.Dispose();
}
