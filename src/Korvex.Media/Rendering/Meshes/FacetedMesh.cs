using System.Numerics;

namespace Korvex.Media.Rendering.Meshes;

/// <summary>
/// A far copy drawn with each face lit by its own plane (worked out per pixel from the position's
/// slope), so its corners need no normals and faces that meet share them: a software driver pays
/// per vertex as well as per triangle, and a flat-shaded copy otherwise gives most faces corners of their own.
/// </summary>
internal static class FacetedMesh
{
    /// <summary>The mesh with corners at one place in one colour merged; normals are left zero (the faceted shader does not read them).</summary>
    public static MeshData Welded(MeshData mesh)
    {
        var positions = mesh.Positions;
        var colors = mesh.Colors;
        var map = new Dictionary<(Vector3, Vector4), int>(positions.Length);
        var outPositions = new List<Vector3>(positions.Length);
        var outColors = new List<Vector4>(positions.Length);
        var remap = new int[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            var key = (positions[i], colors[i]);
            if (!map.TryGetValue(key, out int at))
            {
                at = outPositions.Count;
                map.Add(key, at);
                outPositions.Add(positions[i]);
                outColors.Add(colors[i]);
            }
            remap[i] = at;
        }
        var source = mesh.Indices;
        var indices = new int[source.Length];
        for (int i = 0; i < source.Length; i++) indices[i] = remap[source[i]];
        return new MeshData(outPositions.ToArray(), new Vector3[outPositions.Count], outColors.ToArray(), indices);
    }
}
