/*
 * Plays a scripted walk through the real launcher and checks the trace it writes, then checks how
 * walk layouts load and how bad ones are refused. The walk test runs without a window, reads one
 * JSON line per frame and picks out stretches by position or frame number. The layout tests call
 * WalkLayout directly and look at the error text that comes back with a failed load or parse.
 */
using System.Text.Json;
using Korvex.Drive.Content.Scenes;
using Korvex.Drive.Data.Walk;

namespace Korvex.Drive.Tests.Walker;

public class WalkSceneTests
{
    /// <summary>
    /// One frame of the trace. Names are matched without regard to case, so a renamed property
    /// would silently keep its default value.
    /// </summary>
    private sealed record TraceLine(long Frame, float[] Pos, float Yaw, float Pitch, bool Grounded, bool Crouched, bool Running);

    [Fact]
    public void The_scripted_walk_climbs_the_ramp_jumps_onto_the_ledge_and_crouches_through_the_tunnel()
    {
        var trace = Path.Combine(Path.GetTempPath(), $"korvex-walk-{Guid.NewGuid():N}.jsonl");
        // The run gets its own settings path beside the trace, so it uses no settings shared with
        // other runs.
        var settings = Path.ChangeExtension(trace, ".json");
        try
        {
            var script = Path.Combine(AppContext.BaseDirectory, "Walker", "walk.txt");
            Assert.Equal(0, Launcher.Run(["--headless", "--scene", WalkScene.Name, "--frames", "340", "--input", script, "--trace", trace, "--settings", settings]));
            var options = new JsonSerializerOptions { PropertyNameCaseInsensitive = true };
            var lines = File.ReadAllLines(trace).Select(l => JsonSerializer.Deserialize<TraceLine>(l, options)!).ToList();
            // One line per requested frame; a run that ended early fails here, before the
            // positions are judged.
            Assert.Equal(340, lines.Count);
            static float Y(TraceLine l) => l.Pos[1];
            static float Z(TraceLine l) => l.Pos[2];

            // Up the ramp (foot of it at z 4, top 1.5 m up at z 14), grounded all the way.
            var ramp = lines.Where(l => Z(l) is > 5f and < 13f).ToList();
            Assert.NotEmpty(ramp);
            Assert.All(ramp, l => Assert.True(l.Grounded && Y(l) > 1f && Y(l) < 2.5f, $"frame {l.Frame} at {string.Join(", ", l.Pos)}"));
            Assert.True(Y(ramp[^1]) - Y(ramp[0]) > 1f);

            // A jump from the platform lands on the ledge, 0.8 m higher, before the tunnel.
            var landed = lines.First(l => l.Frame > 120 && l.Grounded);
            Assert.InRange(Z(landed), 22f, 29f);
            Assert.InRange(Y(landed), 3.2f, 3.4f);
            // The peak must be above the 3.4 m allowed for the landing, which shows a real arc and
            // not a step up.
            Assert.True(lines.Where(l => l.Frame > 117 && l.Frame < landed.Frame).Max(Y) > 3.5f);

            // Crouched and on the ledge all through the tunnel (z 30 to 34, roof 1.55 m up), and out.
            var tunnel = lines.Where(l => Z(l) is > 29.6f and < 34.4f).ToList();
            Assert.True(tunnel.Count > 50);
            Assert.All(tunnel, l => Assert.True(l.Crouched && l.Grounded && Y(l) < 3.35f, $"frame {l.Frame} at {string.Join(", ", l.Pos)}"));
            Assert.True(Z(lines[^1]) > 35f);
            // The script only walks straight ahead: any sideways drift, turn or run in any frame
            // fails.
            Assert.All(lines, l => Assert.True(float.Abs(l.Pos[0]) < 0.01f && l.Yaw == 0f && l.Pitch == 0f && !l.Running));
        }
        finally
        {
            // File.Delete does nothing when the file does not exist, so a run that failed early
            // still reports its own error.
            File.Delete(trace);
            File.Delete(settings);
        }
    }

    [Fact]
    public void The_shipped_layout_loads()
    {
        // The loader's error is used as the failure message, so a broken layout explains itself in
        // the test output.
        Assert.True(WalkLayout.TryLoad(WalkLayout.DefaultPath, out var layout, out var error), error);
        Assert.Contains(layout.Blocks, b => b.Name == "Ledge");
    }

    /// <summary>
    /// Malformed JSON, wrong types and unknown names are reported with a JSON path, while wrong
    /// counts, sizes and kinds are reported by block index. Only part of the message is compared.
    /// </summary>
    [Theory]
    [InlineData("{", "at $")]
    [InlineData("""{ "blocks": [ { "position": [0, 0], "size": [1, 1, 1] } ] }""", "blocks[0].position has 2 entries")]
    [InlineData("""{ "blocks": [ { "position": [0, 0, 0], "size": [1, 0, 1] } ] }""", "blocks[0].size needs every side above 0")]
    [InlineData("""{ "blocks": [ { "kind": "cone", "position": [0, 0, 0], "size": [1, 1, 1] } ] }""", "blocks[0].kind is \"cone\"")]
    [InlineData("""{ "start": { "position": [0, "up", 0] } }""", "at $.start.position[1]")]
    [InlineData("""{ "blocks": null }""", "at $.blocks")]
    [InlineData("""{ "blockz": [] }""", "at $.blockz")]
    public void A_bad_layout_is_refused_with_one_line_saying_why(string json, string message)
    {
        Assert.False(WalkLayout.TryParse(json, out _, out var error));
        Assert.Contains(message, error);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void A_missing_layout_names_the_file()
    {
        // The random name makes sure that no such file exists.
        var path = Path.Combine(Path.GetTempPath(), $"korvex-no-walk-{Guid.NewGuid():N}.json");
        Assert.False(WalkLayout.TryLoad(path, out _, out var error));
        Assert.Contains(path, error);
    }
}
