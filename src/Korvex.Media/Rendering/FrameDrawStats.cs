namespace Korvex.Media.Rendering;

/// <summary>What the renderer did in one frame, for benchmarks and tuning.</summary>
/// <param name="DrawCalls">Mesh draw calls issued (merged batches count once per buffer).</param>
/// <param name="Vertices">Vertices sent through those calls.</param>
/// <param name="Milliseconds">Wall time of the whole drawing pass, the driver's share included.</param>
/// <param name="Puffs">Smoke, fire and spark squares drawn (the ones out of view are not).</param>
/// <param name="MeshViewsDrawn">Mesh views drawn (shadows not counted); culled ones are outside the view or too far.</param>
public readonly record struct FrameDrawStats(int DrawCalls, int Vertices, int ShapesDrawn, int ShapesCulled, int TrailVertices, double Milliseconds, int MeshViewsDrawn = 0, int MeshViewsCulled = 0, int Puffs = 0);
