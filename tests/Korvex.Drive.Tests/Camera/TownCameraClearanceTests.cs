using System.Numerics;
using Korvex.Drive.Tests.Traffic;
using Korvex.Media.Input;
using Korvex.Net.Testing;
using Korvex.Physics;
using Korvex.Runtime;
using Korvex.Runtime.Maths;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Tests.Camera;

/// <summary>
/// The chase camera on the real town with its traffic, hosted in memory: a bus passes the car at
/// its start, the car crashes into a wall at speed, looks round in free look, backs out and drives on, and in every frame the
/// camera keeps clear of every collider, the car's own body included.
/// </summary>
public class TownCameraClearanceTests
{
    private const float Least = 0.3f;

    /// <summary>A bus-sized box moved across the road by its velocity, as a passing bus pushes through.</summary>
    private static SceneNode Bus(Engine engine, Vector3 at, Vector3 velocity)
    {
        var bus = engine.Create("PassingBus", at);
        bus.Rotation = Rotations.Facing(velocity, Axes.Up);
        bus.Attach(new ColliderBox { Size = new Vector3(2.5f, 3.1f, 10f), Center = new Vector3(0f, 1.55f, 0f) });
        var body = bus.Attach(new Body { Mass = 9000f, Mode = BodyMode.Driven });
        body.Velocity = velocity;
        return bus;
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Through_a_bus_passing_the_start_a_crash_into_a_wall_and_driving_on_the_camera_is_outside_every_collider_in_every_frame(int fps)
    {
        using var host = TownPeer.Host(new MemoryNetwork(), seed: 3);
        float dt = 1f / fps;
        var world = PhysicsWorld.Of(host.Engine)!;
        var input = host.Engine.GetSystem<InputSystem>()!;
        var camera = host.Engine.Find("SceneCamera")!;
        for (int i = 0; i < 5 * fps && host.Own is null; i++) host.Engine.RunFrame(dt);
        var own = host.Own;
        Assert.NotNull(own);
        Assert.True(host.Traffic.Count >= 40, "the town's traffic is out");
        var car = own.Node;
        var local = own.Client_Local!;
        var body = own.Vehicle_Body!;

        float least = float.MaxValue;
        int checkedFrames = 0;
        void Frames(float seconds, float throttle = 0f, float steer = 0f)
        {
            input.SetAxisOverride(InputSystem.Vertical, throttle);
            input.SetAxisOverride(InputSystem.Horizontal, steer);
            for (int i = 0; i < (int)(seconds * fps); i++)
            {
                host.Engine.RunFrame(dt);
                if (local.CameraStance is not (0 or 1 or 5) || !car.IsLive) continue;
                float room = world.Clearance(camera.Position, 2f);
                least = float.Min(least, room);
                checkedFrames++;
                Assert.True(room >= Least, $"frame {i}: the camera is {room:F2} m from a collider at {camera.Position}, the car at {car.Position}");
            }
        }

        Frames(0.5f);
        // A bus drives across the road right through the spot behind the car where the camera is.
        var spot = camera.Position;
        var across = Vector3.Normalize(Vector3.Cross(Axes.Up, car.Forward));
        Bus(host.Engine, new Vector3(spot.X, car.Position.Y - 0.3f, spot.Z) - across * 16f, across * 9f);
        Frames(3.6f);

        // Full throttle at a wall across the road ahead: a crash at speed.
        var ahead = car.Forward with { Y = 0f };
        ahead = Vector3.Normalize(ahead);
        var wall = host.Engine.Create("CrashWall", car.Position + ahead * 45f + new Vector3(0f, 1.5f, 0f));
        wall.Rotation = Rotations.Facing(ahead, Axes.Up);
        wall.Attach(new ColliderBox { Size = new Vector3(14f, 3f, 1f) });
        float fastest = 0f;
        input.SetAxisOverride(InputSystem.Vertical, 1f);
        for (int i = 0; i < 8 * fps && body.Velocity.Length() > fastest - 5f; i++)
        {
            fastest = float.Max(fastest, body.Velocity.Length());
            Frames(1f / fps, throttle: 1f);
        }
        Assert.True(fastest > 13f, $"the car reached only {fastest:F1} m/s before the crash");
        Frames(1f, throttle: 1f);

        // Free look swung all the way round against the wall, then back to the chase view.
        input.SetAxisOverride(InputSystem.MouseX, 2f);
        local.CameraStance = 1;
        Frames(1.5f, throttle: 0.3f);
        input.SetAxisOverride(InputSystem.MouseX, -2f);
        Frames(1.5f);
        input.SetAxisOverride(InputSystem.MouseX, 0f);
        local.CameraStance = 0;
        Frames(2f, throttle: -1f, steer: 1f);
        Frames(2.5f, throttle: 1f, steer: -0.6f);
        Frames(1.5f, throttle: -1f);

        Assert.True(checkedFrames > 8 * fps, $"{checkedFrames} frames checked");
        Assert.True(least >= Least, $"closest {least:F2} m");
    }
}
