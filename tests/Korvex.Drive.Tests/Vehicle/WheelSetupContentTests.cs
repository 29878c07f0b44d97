/*
 * Spawns each wheeled car template in a bare flat-ground engine and compares its fitted wheels
 * with a table of recorded numbers. One test checks each axle row by row, and the other checks
 * that the table names exactly the templates that have wheels. Both start their own engine through
 * Started, and both get wheels through Wheels, which spawns a template, collects its wheels and
 * removes it again. Values flattens a wheel into an array whose order must match the table's
 * columns.
 */
using System.Numerics;
using Korvex.Drive.Content;
using Korvex.Physics;
using Korvex.Runtime;
using Korvex.Runtime.Logging;

namespace Korvex.Drive.Tests.Vehicle;

/// <summary>
/// Every car template's wheels as fitted after spawning, pinned value for value: a change to how
/// wheel tuning is read or defaulted must leave every car's wheels exactly as they were.
/// </summary>
public class WheelSetupContentTests
{
    // Radius, travel, spring, damper, wheel mass, max spin speed, brake build time, then the
    // forward and the sideways curve: peak slip, peak force, tail slip, tail force, stiffness.
    public static TheoryData<string, bool, float[]> Axles => new()
    {
        { "PlayerCar", true, [0.36f, 0.25f, 45000f, 4500f, 20f, 10f, 0.25f, 0.4f, 1.35f, 0.8f, 1f, 1f, 0.2f, 1f, 0.5f, 1f, 1f] },
        { "PlayerCar", false, [0.36f, 0.25f, 45000f, 4500f, 20f, 10f, 0.25f, 0.4f, 1.35f, 0.8f, 1f, 1f, 0.2f, 1f, 0.5f, 1f, 1f] },
        { "TrafficVan", true, [0.34f, 0.2f, 42000f, 4800f, 22f, 6f, 0.2f, 0.35f, 1.1f, 0.8f, 0.85f, 1f, 0.2f, 1f, 0.5f, 0.8f, 1f] },
        { "TrafficVan", false, [0.34f, 0.2f, 42000f, 4800f, 22f, 6f, 0.2f, 0.35f, 1.1f, 0.8f, 0.85f, 1f, 0.2f, 1f, 0.5f, 0.8f, 1f] },
        { "TrafficTaxi", true, [0.33f, 0.2f, 35000f, 4200f, 18f, 6f, 0.2f, 0.35f, 1.15f, 0.8f, 0.9f, 1f, 0.2f, 1f, 0.5f, 0.8f, 1f] },
        { "TrafficTaxi", false, [0.33f, 0.2f, 35000f, 4200f, 18f, 6f, 0.2f, 0.35f, 1.15f, 0.8f, 0.9f, 1f, 0.2f, 1f, 0.5f, 0.8f, 1f] },
        { "TrafficMinibus", true, [0.45f, 0.2f, 65000f, 7500f, 35f, 6f, 0.25f, 0.35f, 1.1f, 0.8f, 0.85f, 1f, 0.2f, 1f, 0.5f, 0.8f, 1f] },
        { "TrafficMinibus", false, [0.45f, 0.2f, 65000f, 7500f, 35f, 6f, 0.25f, 0.35f, 1.1f, 0.8f, 0.85f, 1f, 0.2f, 1f, 0.5f, 0.8f, 1f] },
        { "HatchbackPlayer", true, [0.31f, 0.22f, 38000f, 4000f, 18f, 10f, 0.25f, 0.4f, 1.25f, 0.8f, 0.95f, 1f, 0.2f, 0.9f, 0.5f, 0.9f, 1f] },
        { "HatchbackPlayer", false, [0.31f, 0.22f, 38000f, 4000f, 18f, 10f, 0.25f, 0.4f, 1.25f, 0.8f, 0.95f, 1f, 0.2f, 0.9f, 0.5f, 0.9f, 1f] },
        { "SportsCarPlayer", true, [0.34f, 0.25f, 45000f, 4500f, 20f, 10f, 0.25f, 0.4f, 1.35f, 0.8f, 1f, 1f, 0.2f, 1.05f, 0.5f, 1.05f, 1f] },
        { "SportsCarPlayer", false, [0.34f, 0.25f, 45000f, 4500f, 20f, 10f, 0.25f, 0.4f, 1.35f, 0.8f, 1f, 1f, 0.2f, 1.05f, 0.5f, 1.05f, 1f] },
        { "PickupPlayer", true, [0.4f, 0.3f, 55000f, 6000f, 28f, 10f, 0.25f, 0.4f, 1.2f, 0.8f, 0.95f, 1f, 0.22f, 0.85f, 0.55f, 0.85f, 1f] },
        { "PickupPlayer", false, [0.4f, 0.3f, 55000f, 6000f, 28f, 10f, 0.25f, 0.4f, 1.2f, 0.8f, 0.95f, 1f, 0.22f, 0.85f, 0.55f, 0.85f, 1f] },
        { "SpCar0", true, [0.33f, 0.22f, 38000f, 4200f, 18f, 3f, 0.15f, 0.3f, 1.2f, 0.8f, 1f, 1f, 0.2f, 1.1f, 0.5f, 0.9f, 1f] },
        { "SpCar0", false, [0.33f, 0.22f, 38000f, 4200f, 18f, 3f, 0.15f, 0.3f, 1.2f, 0.8f, 1f, 1f, 0.2f, 1.1f, 0.5f, 0.9f, 1f] },
        { "SpCar1", true, [0.33f, 0.22f, 38000f, 4200f, 18f, 3f, 0.15f, 0.3f, 1.2f, 0.8f, 1f, 1f, 0.2f, 1.1f, 0.5f, 0.9f, 1f] },
        { "SpCar1", false, [0.33f, 0.22f, 38000f, 4200f, 18f, 3f, 0.15f, 0.3f, 1.2f, 0.8f, 1f, 1f, 0.2f, 1.1f, 0.5f, 0.9f, 1f] },
        { "SpCar2", true, [0.33f, 0.22f, 38000f, 4200f, 18f, 3f, 0.15f, 0.3f, 1.2f, 0.8f, 1f, 1f, 0.2f, 1.1f, 0.5f, 0.9f, 1f] },
        { "SpCar2", false, [0.33f, 0.22f, 38000f, 4200f, 18f, 3f, 0.15f, 0.3f, 1.2f, 0.8f, 1f, 1f, 0.2f, 1.1f, 0.5f, 0.9f, 1f] },
        { "SpCar3", true, [0.33f, 0.22f, 38000f, 4200f, 18f, 3f, 0.15f, 0.3f, 1.2f, 0.8f, 1f, 1f, 0.2f, 1.1f, 0.5f, 0.9f, 1f] },
        { "SpCar3", false, [0.33f, 0.22f, 38000f, 4200f, 18f, 3f, 0.15f, 0.3f, 1.2f, 0.8f, 1f, 1f, 0.2f, 1.1f, 0.5f, 0.9f, 1f] },
        { "SpCar4", true, [0.33f, 0.22f, 38000f, 4200f, 18f, 3f, 0.15f, 0.3f, 1.2f, 0.8f, 1f, 1f, 0.2f, 1.1f, 0.5f, 0.9f, 1f] },
        { "SpCar4", false, [0.33f, 0.22f, 38000f, 4200f, 18f, 3f, 0.15f, 0.3f, 1.2f, 0.8f, 1f, 1f, 0.2f, 1.1f, 0.5f, 0.9f, 1f] },
    };

    /// <summary>
    /// Floats are compared exactly, with no tolerance, so even a rounding change in how a value is
    /// loaded fails the row. Each row starts a fresh engine, so no spawned car carries over to the
    /// next.
    /// </summary>
    [Theory]
    [MemberData(nameof(Axles))]
    public void Each_axle_is_fitted_with_exactly_its_recorded_values(string template, bool front, float[] expected)
    {
        using var engine = Started();
        var wheels = Wheels(engine, engine.Templates.Find(template)!);
        // The count must be checked first: with fewer wheels, Skip(2) could be empty and the loop
        // below would pass without comparing anything.
        Assert.Equal(4, wheels.Count);
        // Front and rear are told apart only by position in the list: the first two wheels found
        // are the front axle, the last two the rear. Reordering the wheel nodes in a template
        // would therefore swap which row is compared.
        foreach (var w in front ? wheels.Take(2) : wheels.Skip(2))
            Assert.Equal(expected, Values(w));
    }

    /// <summary>
    /// Guards the table in both directions: a new template with wheels but no rows fails here, and
    /// so does a row whose template is gone or has lost its wheels.
    /// </summary>
    [Fact]
    public void The_table_covers_every_template_with_wheels()
    {
        using var engine = Started();
        // Spawns every template, wheeled or not, because wheels are only counted on the spawned
        // node.
        var withWheels = engine.Templates.All.Where(t => Wheels(engine, t).Count > 0).Select(t => t.Name).Order();
        // Each car has a front and a rear row, so names are made distinct before comparing. Both
        // sides are sorted because neither source promises the same order.
        Assert.Equal(withWheels, Axles.Select(row => (string)row[0]).Distinct().Order());
    }

    /// <summary>
    /// Systems, content and the scene are all registered before Start, which names the scene to
    /// open. The caller owns the returned engine and must dispose it.
    /// </summary>
    private static Engine Started()
    {
        var engine = new Engine(new EngineOptions { Log = new Logger { WriteToStandardError = false } });
        GameSystems.Install(engine);
        GameContent.Register(engine);
        engine.Scenes.Register("Ground", static e => e.Create("Ground").Attach(ColliderMesh.FlatGround(100f)));
        engine.Start("Ground");
        // One 0.02 s frame runs before anything is spawned, so the templates go into a scene that
        // has already been stepped.
        engine.RunFrame(0.02f);
        return engine;
    }

    /// <summary>
    /// Returns an empty list for a template without wheels, which the coverage test relies on. The
    /// car is spawned 1 m above the ground and no frame runs, so the values are those set by
    /// spawning, not by driving.
    /// </summary>
    private static List<SuspensionWheel> Wheels(Engine engine, Runtime.Content.Template template)
    {
        var node = engine.Spawn(template, new Vector3(0f, 1f, 0f), Quaternion.Identity);
        var wheels = node.FindAllInChildren<SuspensionWheel>();
        // Removing the car keeps the scene empty for the next template. The wheel objects in the
        // list are still read afterwards, for their plain settings only.
        node.Remove();
        return wheels;
    }

    /// <summary>
    /// Gives 17 numbers: 7 for the wheel, then 5 for each grip curve. For TrafficVan the forward
    /// part is 0.35, 1.1, 0.8, 0.85, 1 and the sideways part 0.2, 1, 0.5, 0.8, 1. Adding or moving
    /// an entry means changing every row of the table in the same way.
    /// </summary>
    private static float[] Values(SuspensionWheel w) =>
    [
        w.Radius, w.SuspensionTravel, w.Spring, w.Damper, w.WheelMass, w.MaxSpinSpeed, w.BrakeBuildTime,
        w.ForwardGrip.PeakSlip, w.ForwardGrip.PeakForce, w.ForwardGrip.TailSlip, w.ForwardGrip.TailForce, w.ForwardGrip.Stiffness,
        w.SidewaysGrip.PeakSlip, w.SidewaysGrip.PeakForce, w.SidewaysGrip.TailSlip, w.SidewaysGrip.TailForce, w.SidewaysGrip.Stiffness,
    ];
}
