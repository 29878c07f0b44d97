/*
 * Checks the two halves of per-draw lighting: the mask of lights that reach a box, and the cutting
 * of a mesh into pieces that can each have such a box. The light tests build a scene in a
 * TestGame, let FrameWith run the LightPass at night, then question RenderFrame.LightsReaching.
 * Weight recomputes the light at a point from the arrays the pass filled, which gives the mask
 * something independent to be judged by. The mesh test runs MeshTiles.Split on flat grids made by
 * Grid and needs no game.
 */
using System.Numerics;
using Korvex.Media.Rendering;
using Korvex.Media.Rendering.Meshes;
using Korvex.Media.Rendering.Passes;
using Korvex.Runtime.Maths;

namespace Korvex.Media.Tests.Rendering;

/// <summary>Each draw is lit by the lights that reach it only, and large meshes are cut into pieces for it.</summary>
public class LightReachTests
{
    /// <summary>
    /// Gives a frame whose light slots are already filled from the scene. The eye stands at z = -30
    /// looking along +Z, so the lights the tests place around the origin lie in front of it.
    /// </summary>
    private static RenderFrame FrameWith(TestGame game, params LightView[] lights)
    {
        var frame = new RenderFrame(game.Engine, GraphicsSettings.Of(game.Engine)!, fonts: null)
        {
            Eye = new Vector3(0f, 2f, -30f),
            Forward = Axes.Forward,
            Volume = new ViewVolume(new Vector3(0f, 2f, -30f), Axes.Forward, Axes.Up, 60f, 16f / 9f, 0.1f, 500f),
            Lighting = SceneLighting.Of(game.Engine),
        };
        // Must come before Prepare: lamps marked AfterDarkOnly get a slot only if it is already
        // dark when the pass gathers the lights.
        SceneLighting.Of(game.Engine)!.TimeOfDay = TimeOfDay.Night;
        RenderPass.Of<LightPass>(game.Engine)!.Prepare(frame);
        return frame;
    }

    /// <summary>What the lit shaders' lamp term gives a point before the surface's turn: falling off to the range, cut by the cone.</summary>
    private static float Weight(RenderFrame frame, int i, Vector3 point)
    {
        // The pass stores positions in mapped coordinates, so the point has to go through the same
        // mapping before the two can be subtracted.
        var d = frame.LightPositions[i] - CoordinateMapping.Point(point);
        float dist = d.Length();
        // The floor of 1e-6 avoids dividing by zero when the point lies exactly on the light.
        var l = d / float.Max(dist, 1e-6f);
        var colour = frame.LightColors[i];
        var aim = frame.LightAims[i];
        // W of the colour holds the range. With a range of 14, a point 7 m away gets 0.5, and from
        // 14 m on the clamp makes it exactly 0.
        float fall = float.Clamp(1f - dist / colour.W, 0f, 1f);
        // Cosine of the angle between the aim and the direction from light to point; the aim's W
        // is the cosine at the cone's edge.
        float x = Vector3.Dot(-l, new Vector3(aim.X, aim.Y, aim.Z));
        // Light rises smoothly from 0 at the edge to full once the cosine is 0.12 above it. For a
        // 58° cone the edge is at 0.53, so full strength begins at 0.65, about 49° from the aim.
        float t = float.Clamp((x - aim.W) / 0.12f, 0f, 1f);
        return fall * t * t * (3f - 2f * t);
    }

    /// <summary>
    /// The check runs one way. A light left out must give nothing anywhere in the box, or surfaces
    /// would lose light they should have; a light kept without need costs work but does not change
    /// the picture.
    /// </summary>
    [Fact]
    public void A_light_left_out_of_a_box_gives_no_point_in_it_any_light()
    {
        LightView[] lights = [];
        using var game = new TestGame(e =>
        {
            lights =
            [
                e.Create("Lamp", new Vector3(0f, 5f, 0f)).Attach(new LightView { AfterDarkOnly = true, Range = 14f, ConeDegrees = 58f, Aim = -Axes.Up }),
                e.Create("Headlight", new Vector3(20f, 0.7f, -10f)).Attach(new LightView { Range = 30f, ConeDegrees = 30f, Aim = Vector3.Normalize(new Vector3(0.3f, -0.1f, 1f)) }),
                e.Create("Glow", new Vector3(-20f, 1f, 10f)).Attach(new LightView { Range = 8f }),
            ];
        });
        var frame = FrameWith(game);
        Assert.Equal(3, frame.LightCount);
        // The fixed seed repeats the same boxes on each run, so a failure can be reproduced.
        var random = new Random(7);
        int reached = 0, left = 0;
        for (int box = 0; box < 3000; box++)
        {
            // Corners start within 40 m of the origin in x and z and from -1 to 5 m in height, so
            // boxes fall inside, across and well outside the three lights' reach.
            var min = new Vector3(random.NextSingle() * 80f - 40f, random.NextSingle() * 6f - 1f, random.NextSingle() * 80f - 40f);
            var size = new Vector3(random.NextSingle() * 16f, random.NextSingle() * 6f, random.NextSingle() * 16f);
            int mask = frame.LightsReaching(min, min + size);
            for (int i = 0; i < frame.LightCount; i++)
            {
                // Bit i of the mask stands for light slot i, the same index Weight uses.
                if ((mask & (1 << i)) != 0) { reached++; continue; }
                left++;
                for (int k = 0; k < 40; k++)
                {
                    var p = min + size * new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle());
                    // Comparing with exactly 0 works because both the falloff and the cone term
                    // are clamped at 0 outside their limits.
                    Assert.Equal(0f, Weight(frame, i, p));
                }
                // The corners too, where a box meets a cone's edge first.
                for (int c = 0; c < 8; c++)
                    Assert.Equal(0f, Weight(frame, i, min + size * new Vector3(c & 1, (c >> 1) & 1, (c >> 2) & 1)));
            }
        }
        // Most boxes lie out of most lights' reach: leaving them out is what saves the work.
        Assert.True(left > reached, $"{left} left out, {reached} reached");
    }

    [Theory]
    // Under the lamp, on the road: lit.
    [InlineData(-2f, 0f, -2f, 2f, 0.1f, 2f, true)]
    // On the road beyond the pool (the cone reaches 8 m out at the ground), though within the lamp's range.
    [InlineData(10f, 0f, -2f, 12f, 0.1f, 2f, false)]
    // Above the lamp: behind its cone.
    [InlineData(-1f, 6f, -1f, 1f, 8f, 1f, false)]
    // A wall beside the pool, reaching into it.
    [InlineData(6f, 0f, -1f, 7f, 4f, 1f, true)]
    public void A_street_lamp_reaches_the_pool_under_it_and_nothing_beside_or_above(float x0, float y0, float z0, float x1, float y1, float z1, bool lit)
    {
        // The lamp hangs 5 m up, so its 58° cone meets the ground 5 × tan 58° = 8 m out. The box
        // starting at x = 10 is about 11 m from the lamp, inside its range of 14, but about 63°
        // off the aim.
        using var game = new TestGame(e => e.Create("Lamp", new Vector3(0f, 5f, 0f)).Attach(new LightView { AfterDarkOnly = true, Range = 14f, ConeDegrees = 58f, Aim = -Axes.Up }));
        var frame = FrameWith(game);
        // The lamp is the scene's one light and sits in slot 0, so a mask of 1 means lit.
        Assert.Equal(lit, frame.LightsReaching(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1)) == 1);
    }

    [Fact]
    public void A_large_mesh_is_cut_into_squares_keeping_every_triangle_once_and_a_small_one_stays_whole()
    {
        var road = Grid(120f, 48);
        // The order lists triangle numbers, and each tile is a run of First and Count within that
        // list, not within the mesh's own triangles.
        var (order, tiles) = MeshTiles.Split(road);
        Assert.Equal(road.TriangleCount, order.Length);
        // Sorted, the order must give 0, 1, 2 and so on; a triangle lost or listed twice would
        // break the sequence.
        Assert.Equal(Enumerable.Range(0, road.TriangleCount), order.Order());
        Assert.True(tiles.Length >= 36, $"{tiles.Length} pieces");
        // Each tile has to start where the last one ended. With the final check on the total, this
        // rules out gaps and overlaps between the runs.
        int next = 0;
        foreach (var tile in tiles)
        {
            Assert.Equal(next, tile.First);
            next += tile.Count;
            // A piece may exceed the tile size by one grid cell, here 120 / 48 = 2.5 m, since
            // whole triangles can stick out over a tile's edge.
            Assert.True(tile.Max.X - tile.Min.X <= MeshTiles.Size + 120f / 48f && tile.Max.Z - tile.Min.Z <= MeshTiles.Size + 120f / 48f);
            for (int t = tile.First; t < tile.First + tile.Count; t++)
                for (int k = 0; k < 3; k++)
                {
                    var p = road.Positions[road.Indices[order[t] * 3 + k]];
                    // Clamping leaves a point unchanged just when it is already inside the bounds,
                    // so equality is the containment test.
                    Assert.True(p == Vector3.Clamp(p, tile.Min, tile.Max), $"corner {p} outside its piece");
                }
        }
        Assert.Equal(road.TriangleCount, next);

        // A 4 m grid of 32 triangles must come back in its own order as a single tile with the
        // mesh's own bounds.
        var car = Grid(4f, 4);
        var (carOrder, carTiles) = MeshTiles.Split(car);
        Assert.Equal(Enumerable.Range(0, car.TriangleCount), carOrder);
        Assert.Equal(new MeshTile(0, car.TriangleCount, car.BoundsMin, car.BoundsMax), Assert.Single(carTiles));
    }

    /// <summary>A flat square of <paramref name="cells"/>² quads, <paramref name="size"/> metres a side, centred on the origin.</summary>
    private static MeshData Grid(float size, int cells)
    {
        // A grid of 48 cells has 49 × 49 = 2401 corners, shared between neighbouring quads, and 48
        // × 48 × 2 = 4608 triangles.
        var positions = new List<Vector3>();
        var indices = new List<int>();
        float step = size / cells;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++) positions.Add(new Vector3(x * step - size / 2f, 0f, z * step - size / 2f));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Corners a and b lie along x, with c and d one row further along z. In the order
                // a, c, b the edges are +Z and then +X, whose cross product is +Y, so the
                // triangles face up like their normals.
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                indices.AddRange([a, c, b, b, c, d]);
            }
        var n = positions.Count;
        return new MeshData(positions.ToArray(), Enumerable.Repeat(Axes.Up, n).ToArray(), Enumerable.Repeat(Vector4.One, n).ToArray(), indices.ToArray());
    }
}
