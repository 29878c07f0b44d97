/*
 * Checks that the body files turn into complete car models and that a bad file is reported instead
 * of thrown. CarBodyReader parses the files into CarBodyInfo records, and CarBodyBuilder hangs the
 * shell, lamps and wheels under a scene node, with meshes from CarBodyMeshes. The whole-car test
 * builds every body in one headless scene and then inspects the parts, while the sharing test
 * builds on bare nodes without an engine. The broken-file test feeds the reader temporary files
 * and looks in the captured log.
 */
using System.Numerics;
using Korvex.Drive.Vehicle.Looks;
using Korvex.Media.Hosting;
using Korvex.Media.Rendering.Meshes;
using Korvex.Runtime;
using Korvex.Runtime.Logging;
using Korvex.Drive.Data.Looks;

namespace Korvex.Drive.Tests.Looks;

public class CarBodyTests
{
    private static readonly Logger Quiet = new() { WriteToStandardError = false };

    [Fact]
    public void Every_body_file_builds_a_whole_car_headless()
    {
        var bodies = CarBodyReader.ReadAll(CarBodyReader.Folder, Quiet);
        Assert.True(bodies.Count(b => b.Player) >= 3 && bodies.Count(b => !b.Player) >= 3, "three player cars and three traffic cars");
        // Names must be unique, since Distinct would otherwise leave fewer entries than there are
        // bodies.
        Assert.Equal(bodies.Count, bodies.Select(b => b.Name).Distinct().Count());

        using var engine = new Engine(new EngineOptions { Log = Quiet });
        MediaSystems.Install(engine);
        // Filled by the scene callback below, so it stays empty until the engine has started and
        // loaded the scene.
        var built = new List<(CarBodyInfo Body, CarBodyParts Parts)>();
        engine.Scenes.Register("Row", e =>
        {
            foreach (var body in bodies) built.Add((body, CarBodyBuilder.Build(e.Create(body.Name), body)));
        });
        engine.Start();
        engine.RunFrame(0.02f);
        Assert.Equal(bodies.Count, built.Count);
        // The shell, two switched lamps and four wheels a car, every one listed for drawing.
        Assert.Equal(bodies.Count * 7, MeshList.Of(engine)!.Views.Count);

        foreach (var (body, parts) in built)
        {
            foreach (var part in new[] { parts.Body, parts.BrakeLights, parts.HeadLights })
                Assert.True(part.Mesh is { TriangleCount: > 0 }, $"{body.Name}: {part.Node.Name} is empty");
            // The shell holds every fixed part, each in its own colour.
            var meshes = CarBodyMeshes.For(body);
            // The shell is one merged mesh: equal triangle sums show that no fixed part was
            // dropped or added twice.
            Assert.Equal(new[] { meshes.Body, meshes.Glass, meshes.Bumpers, meshes.HeadLamps, meshes.TailLamps }.Sum(m => m.TriangleCount), parts.Body.Mesh!.TriangleCount);
            // Distinct colours are counted over the parts together, so a colour shared by two
            // parts counts once on both sides. A part repainted during the merge into a colour
            // already there would lower the shell's count.
            Assert.Equal(new[] { meshes.Body, meshes.Glass, meshes.Bumpers, meshes.HeadLamps, meshes.TailLamps }.SelectMany(m => m.Colors.ToArray()).Distinct().Count(), parts.Body.Mesh.Colors.ToArray().Distinct().Count());
            Assert.False(parts.BrakeLights.Visible);
            Assert.False(parts.HeadLights.Visible);

            // Front left, front right, rear left, rear right, each at its wheel centre.
            Assert.Equal(4, parts.Wheels.Length);
            var p = parts.WheelPositions;
            // Negative X is the left side and positive Z the front, which fixes the order of the
            // wheel array.
            Assert.True(p[0].X < 0f && p[1].X > 0f && p[2].X < 0f && p[3].X > 0f, body.Name);
            Assert.True(p[0].Z > p[2].Z && p[1].Z > p[3].Z, body.Name);
            for (int i = 0; i < 4; i++)
            {
                Assert.Equal(p[i], parts.Wheels[i].LocalPosition);
                // Wheels are siblings of the model node, not children of it, so their local
                // positions are in the car's own space.
                Assert.Equal(parts.Model.Parent, parts.Wheels[i].Parent);
            }

            // The body clears the ground, and its ends reach past the wheels.
            var mesh = meshes.Body;
            // The underside must lie above 10 cm yet below the top of the wheels; with a radius of
            // 0.3 that means between 0.1 and 0.6.
            Assert.True(mesh.BoundsMin.Y > 0.1f && mesh.BoundsMin.Y < parts.WheelRadius * 2f, $"{body.Name}: underside at {mesh.BoundsMin.Y}");
            Assert.True(mesh.BoundsMax.Z > p[0].Z + parts.WheelRadius && mesh.BoundsMin.Z < p[2].Z - parts.WheelRadius, body.Name);
        }
    }

    [Fact]
    public void Cars_of_one_body_share_their_meshes()
    {
        var body = CarBodyReader.ReadAll(CarBodyReader.Folder, Quiet)[0];
        var a = CarBodyBuilder.Build(new Korvex.Runtime.Scene.SceneNode("A"), body);
        var b = CarBodyBuilder.Build(new Korvex.Runtime.Scene.SceneNode("B"), body);
        Assert.Same(a.Body.Mesh, b.Body.Mesh);
        // The front left wheel of one car and the rear right of the other use the same mesh
        // object, so sharing spans both cars and wheel positions. The mesh sits on the wheel's
        // first child.
        Assert.Same(a.Wheels[0].Children[0].Get<MeshView>()!.Mesh, b.Wheels[3].Children[0].Get<MeshView>()!.Mesh);
    }

    /// <summary>
    /// Each row pairs a file's text with a word its error message must contain: unparsable text, a
    /// profile of a single point, a zero wheel radius, and a tail light with only a centre.
    /// </summary>
    public static TheoryData<string, string> BrokenBodies => new()
    {
        { "not json", "invalid JSON" },
        { """{ "name": "X", "profile": [[1, 0.3]], "plan": [[0, 0.8]] }""", "profile" },
        { """{ "name": "X", "profile": [[1, 0.3], [-1, 0.3]], "plan": [[0, 0.8]], "wheels": { "radius": 0 } }""", "wheels" },
        { """{ "name": "X", "profile": [[1, 0.3], [-1, 0.3]], "plan": [[0, 0.8]], "tailLights": [ { "centre": [0, 1] } ] }""", "part" },
    };

    [Theory]
    [MemberData(nameof(BrokenBodies))]
    public void A_broken_body_file_is_logged_and_skipped(string text, string complaint)
    {
        // GetTempFileName creates the file on disk, so the finally block must delete it even when
        // an assertion fails.
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, text);
            var log = new Logger { WriteToStandardError = false };
            using var capture = log.Capture();
            Assert.Null(CarBodyReader.Read(path, log));
            Assert.Contains(capture.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(complaint));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
