/*
 * Spawns traffic and parking-level cars on flat ground and checks that their lamps and headlight
 * beam follow the time of day. The game's systems and content are installed before the scene
 * starts, and the car is spawned into the running scene. The test first inspects the lamp mesh's
 * colours, then changes SceneLighting and runs one frame per change before reading what is shown.
 */
using System.Numerics;
using Korvex.Drive.Content;
using Korvex.Drive.Content.Templates;
using Korvex.Media.Rendering;
using Korvex.Media.Rendering.Meshes;
using Korvex.Physics;
using Korvex.Runtime;
using Korvex.Runtime.Content;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Tests.Looks;

/// <summary>The lamps of the cars nobody switches by hand: traffic and the parking levels' cars.</summary>
public class NightLampsTests
{
    public static TheoryData<string> Cars => new() { "TrafficVan", "TrafficTaxi", "TrafficMinibus", "SpCar0", "SpCar4" };

    /// <summary>
    /// Single throws when the name is missing or appears twice across both template lists, so a
    /// renamed template fails loudly.
    /// </summary>
    private static Template Named(string name) =>
        TrafficCarTemplate.All.Concat(SpCarTemplate.Cars).Single(t => t.Name == name);

    [Theory]
    [MemberData(nameof(Cars))]
    public void Head_and_tail_lamps_and_the_beam_burn_after_dark_and_go_out_by_day(string template)
    {
        using var engine = new Engine(new EngineOptions { Log = new Logger { WriteToStandardError = false } });
        GameSystems.Install(engine);
        GameContent.Register(engine);
        engine.Scenes.Register("Flat", static e => e.Create("Ground").Attach(ColliderMesh.FlatGround(100f)));
        engine.Start("Flat");
        var lighting = SceneLighting.Of(engine)!;
        SceneNode car;
        using (engine.Enter()) car = engine.Spawn(Named(template), Vector3.Zero, Quaternion.Identity);
        engine.RunFrame(1f / 60f);

        var lit = car.FindAllInChildren<MeshView>().Single(m => m.Node.Name == "HeadLights");
        // Hidden nodes are included because the beam may already be switched off when it is looked
        // up.
        var beam = lit.Node.FindInChildren<LightView>(includeHidden: true)!;
        Assert.True(beam.AfterDarkOnly);
        // White glow at the front, red at the back, each its own light.
        var colors = lit.Mesh!.Colors.ToArray();
        var positions = lit.Mesh.Positions.ToArray();
        Assert.All(colors, c => Assert.Equal(Surface.Glow, SurfaceColors.SurfaceOf(c)));
        Assert.Contains(Enumerable.Range(0, colors.Length), i => positions[i].Z > 0f && colors[i].Z > 0.7f);
        Assert.Contains(Enumerable.Range(0, colors.Length), i => positions[i].Z < 0f && colors[i].X > 0.5f && colors[i].Y < 0.2f);

        // Day comes first and last: the final step shows that lamps which have burned also go out
        // again.
        foreach (var (time, on) in new[] { (TimeOfDay.Day, false), (TimeOfDay.Night, true), (TimeOfDay.Dusk, true), (TimeOfDay.Day, false) })
        {
            lighting.TimeOfDay = time;
            engine.RunFrame(1f / 60f);
            // The comparison binds tighter than the "and": the view itself must stay visible at
            // every hour, and only the node's state in the tree may switch.
            Assert.True(lit.Visible && lit.Node.ShownInTree == on, $"{template} by {time}: lamps {(lit.Node.ShownInTree ? "lit" : "dark")}");
            Assert.Equal(on, beam.Node.ShownInTree);
        }
    }
}
