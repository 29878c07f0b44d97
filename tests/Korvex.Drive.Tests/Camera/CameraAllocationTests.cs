/*
 * Measures the memory a following camera costs per frame while a wall keeps coming between it and
 * its car. A shuttling car drives the camera in and out; a warm-up proves that the wall really
 * pulled the camera in, and only then are bytes counted on the thread that runs the frames.
 */
using System.Numerics;
using Korvex.Drive.Camera;
using Korvex.Physics;
using Korvex.Runtime;
using Korvex.Runtime.Logging;

namespace Korvex.Drive.Tests.Camera;

public class CameraAllocationTests
{
    /// <summary>Drives its node to and fro along Z in physics steps, so a wall comes between it and its camera and goes again.</summary>
    private sealed class Shuttle : Korvex.Runtime.Scene.Component
    {
        private float _t;

        protected override void OnPhysicsStep()
        {
            // The car swings 6 m either way in about 4.2 s (2π / 1.5).
            _t += Clock.Delta;
            Node.Position = new Vector3(0f, 0.75f, 6f * float.Sin(_t * 1.5f));
        }
    }

    [Fact]
    public void A_chase_camera_keeping_clear_of_a_wall_allocates_nothing_per_frame()
    {
        using var engine = new Engine(new EngineOptions { Log = new Logger { WriteToStandardError = false } });
        var world = engine.AddSystem(new PhysicsWorld());
        engine.Scenes.Register("Test", _ => { });
        engine.Start();
        var car = engine.Create("Car", new Vector3(0f, 0.75f, 0f));
        car.Attach(new Shuttle());
        var cam = engine.Create("Cam", new Vector3(0f, 3f, -7.5f));
        cam.Attach(new CameraFollow { target = car, distance = 7.5f, height = 2.6f, heightDamping = 2f, rotationDamping = 3f, clearancePivotHeight = 0.75f });
        var wall = engine.Create("Wall", new Vector3(0f, 2f, -4.5f));
        wall.Attach(new ColliderBox { Size = new Vector3(20f, 4f, 0.5f) });

        // Two seconds of warm-up: the camera wants to be 7.5 m back, so an offset above -7 shows
        // the wall shortened it.
        bool cameIn = false;
        for (int f = 0; f < 288; f++)
        {
            engine.RunFrame(1f / 144f);
            cameIn |= cam.Position.Z - car.DrawnPosition.Z > -7f;
        }
        Assert.True(cameIn, "the wall never came between the car and its camera");

        // The least of three windows counts, so a one-off allocation in one does not fail the
        // test. 1024 bytes over 144 frames is about 7 a frame, less than any object takes.
        long least = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < 144; f++) engine.RunFrame(1f / 144f);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(least < 1024, $"{least} bytes per 144 frames");
        Assert.True(world.Clearance(cam.Position, 1f) >= 0.3f);
    }
}
