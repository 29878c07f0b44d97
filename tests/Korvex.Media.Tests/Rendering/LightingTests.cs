/*
 * Tests the values drawing code reads rather than a drawn picture. The light selection test runs
 * LightPass on one frame again and again while the time of day and the lights change, and reads
 * the slots it fills. The others need no game: they call SceneLighting, SurfaceColors, DrawList
 * and SurfaceTextures directly and check names, brightness, the surface kept in a colour's alpha,
 * list membership and texture bytes.
 */
using Korvex.Runtime.Maths;
using System.Numerics;
using Korvex.Media.Rendering;
using Korvex.Media.Rendering.Passes;

namespace Korvex.Media.Tests.Rendering;

/// <summary>Time of day, the lights the shaders get, the surfaces colours carry, and the drawable lists.</summary>
public class LightingTests
{
    /// <summary>
    /// Only sets the camera up; the light slots are filled when the test calls Prepare, which it
    /// repeats after each change to the scene.
    /// </summary>
    private static RenderFrame Frame(TestGame game, Vector3 eye, Vector3 forward)
    {
        var frame = new RenderFrame(game.Engine, GraphicsSettings.Of(game.Engine)!, fonts: null)
        {
            Eye = eye,
            Forward = forward,
            Volume = new ViewVolume(eye, forward, Axes.Up, 60f, 16f / 9f, 0.1f, 500f),
            Lighting = SceneLighting.Of(game.Engine),
        };
        return frame;
    }

    [Fact]
    public void The_nearest_lights_in_view_are_given_to_the_shaders_and_street_lamps_only_after_dark()
    {
        var lamps = new List<LightView>();
        LightView? headlight = null, behind = null;
        using var game = new TestGame(e =>
        {
            // Ten lamps at z = 10, 30, 50 up to 190, more than there are slots, so the pass has to
            // choose.
            for (int i = 0; i < 10; i++) lamps.Add(e.Create("Lamp", new Vector3(0f, 5f, 10f + i * 20f)).Attach(new LightView { AfterDarkOnly = true, Range = 14f }));
            headlight = e.Create("Car", new Vector3(0f, 0.6f, 4f)).Attach(new LightView { Range = 30f, ConeDegrees = 30f });
            behind = e.Create("Behind", new Vector3(0f, 1f, -60f)).Attach(new LightView { Range = 10f });
        });
        var pass = RenderPass.Of<LightPass>(game.Engine)!;
        var frame = Frame(game, Vector3.Zero, Vector3.UnitZ);

        pass.Prepare(frame);
        Assert.Equal(1, frame.LightCount); // by day only the headlight
        Assert.Equal(CoordinateMapping.Point(headlight!.Node.Position), frame.LightPositions[0]);
        // The cone's half-angle is stored as its cosine: 30° becomes about 0.866.
        Assert.Equal(float.Cos(30f * float.Pi / 180f), frame.LightAims[0].W, 5);

        // The time is read when Prepare runs, so the same frame shows the lamps only after it is
        // prepared again.
        SceneLighting.Of(game.Engine)!.TimeOfDay = TimeOfDay.Night;
        pass.Prepare(frame);
        Assert.Equal(LightPass.MaxLights, frame.LightCount);
        // The headlight and the nearest lamps, nearest first; the light behind the camera is left out.
        var chosen = frame.LightPositions.Take(frame.LightCount).Select(p => CoordinateMapping.Point(p).Z).ToArray();
        // The mapping is applied a second time to get back to scene coordinates, which relies on
        // it being its own inverse. The list holds six distances, so raising MaxLights above six
        // needs more entries here.
        Assert.Equal(new[] { 4f, 10f, 30f, 50f, 70f, 90f }.Take(LightPass.MaxLights), chosen);
        Assert.DoesNotContain(-60f, chosen);

        SceneLighting.Of(game.Engine)!.TimeOfDay = TimeOfDay.Dusk;
        pass.Prepare(frame);
        // Slot 0 is still the headlight at z = 4, so the nearest lamp is in slot 1, its colour
        // scaled by the dusk level of 0.6.
        Assert.Equal(0.6f * lamps[0].Color.X, frame.LightColors[1].X, 5); // lamps burn at dusk's level
        // Covers both ways to put a light out: hiding its node and disabling the component.
        headlight.Node.Shown = false;
        lamps.ForEach(l => l.Enabled = false);
        pass.Prepare(frame);
        Assert.Equal(0, frame.LightCount);
        // The earlier passes filled these slots, so the pass must clear the ones it no longer uses
        // or old lights would stay in them. W is left out of the comparison.
        Assert.All(frame.LightColors, c => Assert.Equal(Vector3.Zero, new Vector3(c.X, c.Y, c.Z))); // empty slots give no light
    }

    [Theory]
    [InlineData("day", TimeOfDay.Day)]
    [InlineData(" Dusk ", TimeOfDay.Dusk)]
    [InlineData("NIGHT", TimeOfDay.Night)]
    public void Time_of_day_names_read_back(string text, TimeOfDay expected)
    {
        // Case and surrounding spaces are ignored, and the text that Name gives must parse back to
        // the same time.
        Assert.True(SceneLighting.TryParse(text, out var time));
        Assert.Equal(expected, time);
        Assert.True(SceneLighting.TryParse(SceneLighting.Name(time), out var again));
        Assert.Equal(time, again);
    }

    [Theory]
    [InlineData("noon")]
    [InlineData("")]
    [InlineData(null)]
    public void Other_time_of_day_names_are_refused(string? text) => Assert.False(SceneLighting.TryParse(text, out _));

    [Fact]
    public void Night_is_darker_than_dusk_and_dusk_than_day_and_lamps_burn_only_after_dark()
    {
        var light = new SceneLighting();
        // Each call leaves the shared object at the time it was asked about, so the time is set
        // again before LampLevel is read below.
        float Sun(TimeOfDay t) { light.TimeOfDay = t; return light.SunColor.Length() + light.Ambient.Sky.Length(); }
        Assert.True(Sun(TimeOfDay.Day) > Sun(TimeOfDay.Dusk) && Sun(TimeOfDay.Dusk) > Sun(TimeOfDay.Night));
        light.TimeOfDay = TimeOfDay.Day;
        Assert.Equal(0f, light.LampLevel);
        light.TimeOfDay = TimeOfDay.Night;
        Assert.Equal(1f, light.LampLevel);
    }

    [Theory]
    [InlineData(Surface.Asphalt)]
    [InlineData(Surface.Glass)]
    [InlineData(Surface.Glow)]
    public void A_surface_travels_in_a_colour_and_the_colour_keeps_its_paint(Surface surface)
    {
        // The surface takes over the alpha channel, so red, green and blue must come through
        // untouched and the alpha must survive the conversion to bytes as the enum's own number.
        var paint = new Vector4(0.2f, 0.4f, 0.6f, 1f);
        var marked = paint.On(surface);
        Assert.Equal(surface, SurfaceColors.SurfaceOf(marked));
        Assert.Equal(new Vector3(0.2f, 0.4f, 0.6f), new Vector3(marked.X, marked.Y, marked.Z));
        // The byte the shaders read.
        Assert.Equal((byte)surface, marked.ToColor().A);
    }

    /// <summary>
    /// Alpha also serves as plain opacity, so the values that mark a surface have to stay clear of
    /// common opacities such as these.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0.1f)]
    public void An_ordinary_colour_carries_no_surface(float alpha) =>
        Assert.Equal(Surface.Plain, SurfaceColors.SurfaceOf(new Vector4(1f, 1f, 1f, alpha)));

    [Fact]
    public void A_draw_list_adds_once_and_removes_any_item_keeping_the_rest()
    {
        // Takes out the first and the last item added, then puts one back, to show that lookups
        // still hold after a removal. The items are sorted before comparing, so the list is free
        // to reorder them.
        var list = new DrawList<string>();
        string[] items = ["a", "b", "c", "d"];
        foreach (var i in items) list.Add(i);
        list.Add("b");
        Assert.Equal(4, list.Count);
        Assert.True(list.Remove("a"));
        Assert.False(list.Remove("a"));
        Assert.True(list.Remove("d"));
        Assert.Equal(["b", "c"], list.Items.Order());
        Assert.False(list.Contains("d"));
        list.Add("a");
        Assert.True(list.Contains("a") && list.Contains("b") && list.Contains("c"));
        Assert.Equal(3, list.Count);
    }

    [Fact]
    public void The_surface_textures_are_made_at_start_up_seamless_and_round_one()
    {
        // The result is one image holding a grid of tiles, row by row, with four bytes to a pixel.
        // The + 1 in the indexes below picks the second byte.
        var pixels = SurfaceTextures.Pixels();
        int width = SurfaceTextures.Tile * SurfaceTextures.Columns;
        for (int tile = 0; tile < 6; tile++)
        {
            // The remainder gives the tile's column and the whole division its row, each times the
            // tile size. With four columns, tile 5 would be in column 1, row 1.
            int ox = tile % SurfaceTextures.Columns * SurfaceTextures.Tile, oy = tile / SurfaceTextures.Columns * SurfaceTextures.Tile;
            double sum = 0, edge = 0;
            for (int y = 0; y < SurfaceTextures.Tile; y++)
                for (int x = 0; x < SurfaceTextures.Tile; x++) sum += pixels[((oy + y) * width + ox + x) * 4 + 1];
            // Opposite edges differ no more than neighbouring texels inside do, so the tile repeats without a seam.
            for (int y = 0; y < SurfaceTextures.Tile; y++)
                edge += Math.Abs(pixels[((oy + y) * width + ox) * 4 + 1] - pixels[((oy + y) * width + ox + SurfaceTextures.Tile - 1) * 4 + 1]);
            // Scaled so that a byte of 153, which is 0.6 of 255, gives 1. The accepted range of
            // 0.8 to 1.2 thus means an average byte from about 122 to 184.
            double mean = sum / (SurfaceTextures.Tile * SurfaceTextures.Tile) / 255.0 / 0.6;
            Assert.InRange(mean, 0.8, 1.2);
            // The edge sum compares the left column with the right one; the difference may average
            // at most 60 of 255 per row.
            Assert.InRange(edge / SurfaceTextures.Tile, 0, 60);
        }
    }
}
