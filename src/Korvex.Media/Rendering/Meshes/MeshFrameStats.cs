namespace Korvex.Media.Rendering.Meshes;

/// <summary>What drawing the mesh views cost in one frame.</summary>
internal struct MeshFrameStats
{
    public int DrawCalls, Vertices, Drawn, Culled;
}
