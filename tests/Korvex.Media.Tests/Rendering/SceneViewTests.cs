/*
 * Checks which camera is chosen as the main one, how a shape's world matrix follows its node, and
 * how the quality level drives the graphics settings. Most tests build a small scene through
 * TestGame and read the results straight from the components, without running a frame.
 */
using System.Numerics;
using Korvex.Media.Rendering;

namespace Korvex.Media.Tests.Rendering;

public class SceneViewTests
{
    [Fact]
    public void Main_camera_is_the_first_active_one_tagged_main_else_the_first_active()
    {
        CameraView? plain = null, tagged = null;
        using var game = new TestGame(e =>
        {
            plain = e.Create("Plain").Attach(new CameraView());
            tagged = e.Create("SceneCamera").Attach(new CameraView());
            // The tag goes to the camera created second, so creation order alone would pick the
            // wrong one.
            tagged.Node.Tag = CameraView.MainCameraTag;
        });
        Assert.Same(tagged, CameraView.Main(game.Engine));
        // Hiding the node and disabling the component are two separate ways out of the choice, and
        // both are tried.
        tagged!.Node.Shown = false;
        Assert.Same(plain, CameraView.Main(game.Engine));
        plain!.Enabled = false;
        Assert.Null(CameraView.Main(game.Engine));
    }

    [Fact]
    public void Shape_world_matrix_follows_the_node_size_and_offset()
    {
        ShapeView? shape = null;
        using var game = new TestGame(e =>
        {
            var parent = e.Create("Car", new Vector3(10f, 0f, 0f));
            shape = parent.AddChild("Body").Attach(new ShapeView { Size = new Vector3(2f, 1f, 4f), Offset = new Vector3(0f, 0.5f, 0f) });
        });
        Assert.Equal(new Vector3(10f, 0.5f, 0f), shape!.WorldMatrix.Translation);
        // No frame runs between the move and the read, so a matrix kept from before the parent
        // moved would fail.
        shape.Node.Parent!.Position = new Vector3(0f, 0f, 5f);
        Assert.Equal(new Vector3(0f, 0.5f, 5f), shape.WorldMatrix.Translation);
        shape.Size = new Vector3(1f);
        Assert.Equal(1f, shape.WorldMatrix.M11);
        Assert.Equal(1, RenderList.Of(game.Engine)!.ShapeCount);
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(2, 2)]
    [InlineData(9, 5)]
    public void Quality_level_is_kept_within_0_to_5_and_changes_what_is_drawn(int set, int expected)
    {
        using var game = new TestGame();
        var g = GraphicsSettings.Of(game.Engine)!;
        g.QualityLevel = set;
        Assert.Equal(expected, g.QualityLevel);
        Assert.Equal(expected >= 2, g.Shadows);
    }

    [Fact]
    public void Higher_quality_draws_further()
    {
        var g = new GraphicsSettings();
        var distances = Enumerable.Range(0, 6).Select(l => { g.QualityLevel = l; return g.DrawDistance; }).ToArray();
        Assert.Equal(distances.OrderBy(d => d), distances);
        // Sorted order alone would accept two equal levels; six distinct values make the rise
        // strict.
        Assert.Equal(6, distances.Distinct().Count());
    }
}
