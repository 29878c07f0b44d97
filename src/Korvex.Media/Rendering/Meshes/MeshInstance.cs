using System.Numerics;
using System.Runtime.InteropServices;

namespace Korvex.Media.Rendering.Meshes;

/// <summary>One copy of a mesh as the instanced shaders read it: its transform (row vectors, the library's frame) and tint.</summary>
[StructLayout(LayoutKind.Sequential)]
internal readonly struct MeshInstance(Matrix4x4 transform, Vector4 tint)
{
    public readonly Matrix4x4 Transform = transform;
    public readonly Vector4 Tint = tint;
}
