using System.Numerics;
using Korvex.Media.Rendering.Meshes;

namespace Korvex.Media.Tests.Rendering;

public class FacetedMeshTests
{
    [Theory]
    [InlineData(false, 12)] // one colour: two boxes end to end share the four corners where they meet
    [InlineData(true, 16)]  // each its own colour: the corners where they meet stay apart
    public void Welding_shares_corners_at_one_place_in_one_colour_and_keeps_every_triangle(bool twoColours, int expected)
    {
        var builder = new MeshBuilder { Color = new Vector4(1f, 0f, 0f, 1f) };
        Cube(builder, new Vector3(0f, 0f, -0.5f));
        if (twoColours) builder.Color = new Vector4(0f, 0f, 1f, 1f);
        Cube(builder, new Vector3(0f, 0f, 0.5f));
        var mesh = builder.Build();

        var welded = FacetedMesh.Welded(mesh);

        Assert.Equal(mesh.TriangleCount, welded.TriangleCount);
        Assert.Equal(expected, welded.VertexCount);
        // Every triangle keeps its corners' places and colour, and so its facing.
        for (int i = 0; i < mesh.Indices.Length; i++)
        {
            Assert.Equal(mesh.Positions[mesh.Indices[i]], welded.Positions[welded.Indices[i]]);
            Assert.Equal(mesh.Colors[mesh.Indices[i]], welded.Colors[welded.Indices[i]]);
        }
    }

    /// <summary>A unit cube of six flat faces, four corners each.</summary>
    private static void Cube(MeshBuilder to, Vector3 centre)
    {
        Vector3 C(float x, float y, float z) => centre + new Vector3(x, y, z) * 0.5f;
        to.Quad(C(-1, -1, 1), C(1, -1, 1), C(1, 1, 1), C(-1, 1, 1));
        to.Quad(C(1, -1, -1), C(-1, -1, -1), C(-1, 1, -1), C(1, 1, -1));
        to.Quad(C(1, -1, 1), C(1, -1, -1), C(1, 1, -1), C(1, 1, 1));
        to.Quad(C(-1, -1, -1), C(-1, -1, 1), C(-1, 1, 1), C(-1, 1, -1));
        to.Quad(C(-1, 1, 1), C(1, 1, 1), C(1, 1, -1), C(-1, 1, -1));
        to.Quad(C(-1, -1, -1), C(1, -1, -1), C(1, -1, 1), C(-1, -1, 1));
    }
}
