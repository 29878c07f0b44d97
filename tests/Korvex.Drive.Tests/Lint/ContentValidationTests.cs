using Korvex.Net;
using System.Numerics;
using Korvex.Drive.Content;
using Korvex.Drive.Tests.Vehicle;
using Korvex.Drive.Vehicle;
using Korvex.Media.Hosting;
using Korvex.Physics;
using Korvex.Runtime;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Tests.Lint;

/// <summary>
/// A lint over the game's content: every data file reads cleanly, and every registered template
/// spawns with the references its scenes rely on. Later content adds its checks here (start
/// markers, road-graph links).
/// </summary>
public class ContentValidationTests
{
    [Fact]
    public void Every_data_file_loads_and_every_template_spawns_with_the_references_it_needs()
    {
        var problems = new List<string>();
        foreach (var (file, check) in GameData.Files)
            if (check() is { Length: > 0 } error) problems.Add(error);

        using var engine = new Engine(new EngineOptions { Log = new Logger { WriteToStandardError = false } });
        GameSystems.Install(engine);
        GameContent.Register(engine);
        using var log = engine.Log.Capture();
        engine.Scenes.Register("Lint", static e => e.Create("Ground").Attach(ColliderMesh.FlatGround(100f)));
        engine.Start("Lint");
        engine.RunFrame(0.02f);

        var templates = engine.Templates.All;
        Assert.NotEmpty(templates);
        foreach (var template in templates)
        {
            var node = engine.Spawn(template, new Vector3(0f, 1f, 0f), Quaternion.Identity);
            if (node.Get<CarController_Online>() is { } car) CheckCar(template.Name, car, engine, problems);
            node.Remove();
        }
        engine.RunFrame(0.02f);
        problems.AddRange(log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => $"logged: {e.Message}"));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static void CheckCar(string name, CarController_Online car, Engine engine, List<string> problems)
    {
        void Need(bool ok, string what) { if (!ok) problems.Add($"{name}: {what}"); }
        Need(car.m_WheelColliders.Length == 4 && car.m_WheelColliders.All(w => w is not null), "four wheel colliders");
        Need(car.m_WheelMeshes.Length == 4 && car.m_WheelMeshes.All(m => m is not null), "four wheel models");
        Need(car.m_WheelEffects.Length == 4 && car.m_WheelEffects.All(e => e is not null), "four wheel effects");
        Need(car.m_WheelColliders.All(w => w?.AttachedBody == car.Get<Body>()), "wheels on the car's own body");
        Need(car.BrakeLightRenderers.Length > 0 && car.BrakeLightRenderers.All(b => b is not null), "brake lights");
        foreach (var effect in car.m_WheelEffects.Where(e => e is not null))
            Need(effect.SkidTrailTemplate is { } t && engine.Templates.Find(t.Name) == t && t.Build(engine).Get<SkidTrail_Online>() is not null,
                $"{effect.Node.Name}: a registered skid-trail template carrying its trail component");
        Need(car.m_FullTorqueOverAllWheels > 0f && car.m_BrakeTorque > 0f && car.m_MaximumSteerAngle > 0f, "tuning (torque, brakes, steering) from its data file");
    }
}
