using System.Numerics;

namespace Korvex.Media.Rendering.Meshes;

/// <summary>A run of a mesh's triangles (from <paramref name="First"/>, <paramref name="Count"/> of them) and the box round them, in the mesh's frame.</summary>
internal readonly record struct MeshTile(int First, int Count, Vector3 Min, Vector3 Max)
{
    public Vector3 Centre => (Min + Max) / 2f;

    public float Radius => (Max - Min).Length() / 2f;
}
