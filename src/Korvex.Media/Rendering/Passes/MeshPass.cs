using Korvex.Media.Rendering.Meshes;

namespace Korvex.Media.Rendering.Passes;

/// <summary>Mesh views (cars, town blocks): each shared mesh in one instanced call, then their shadows from hulls.</summary>
internal sealed class MeshPass : RenderPass
{
    private MeshPainter? _painter;

    public override int Order => 100;

    public override void Load(RenderFrame frame) => _painter = new MeshPainter();

    public override void Opaque(RenderFrame frame)
    {
        if (_painter is null || MeshList.Of(frame.Engine) is not { } list) return;
        var stats = _painter.DrawSolids(list.Views, frame);
        Count(frame, stats);
        frame.MeshesDrawn += stats.Drawn;
        frame.MeshesCulled += stats.Culled;
        // The town fills most of the screen: the driver may rasterise it while the rest is prepared.
        DriverQueue.Submit();
    }

    public override void Shadows(RenderFrame frame)
    {
        if (_painter is not null) Count(frame, _painter.DrawShadows(frame.ShadowColor));
    }

    private static void Count(RenderFrame frame, MeshFrameStats stats)
    {
        frame.Draws += stats.DrawCalls;
        frame.Vertices += stats.Vertices;
    }

    public override void Unload()
    {
        _painter?.Dispose();
        _painter = null;
    }
}
