using System.Numerics;
using Korvex.Drive.Content;
using Korvex.Drive.Content.Templates;
using Korvex.Drive.Traffic;
using Korvex.Net;
using Korvex.Net.Testing;
using Korvex.Physics;
using Korvex.Runtime;
using Korvex.Runtime.Content;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Scene;
using Korvex.Runtime.Maths;

namespace Korvex.Drive.Tests.Traffic;

/// <summary>
/// A host on flat ground (a server on the in-memory network, with its own client) that spawns
/// traffic cars facing +z and places obstacles and waypoints, stepped at a chosen frame time.
/// </summary>
internal sealed class TrafficFixture : IDisposable
{
    public static readonly NetConfig Config = NetConfig.Default with { Spawnables = TrafficCarTemplate.All.ToArray() };

    public TrafficFixture(float frameTime = 0.02f, int seed = 1)
    {
        FrameTime = frameTime;
        var logger = new Logger { WriteToStandardError = false };
        Engine = new Engine(new EngineOptions { Log = logger, Seed = seed });
        Log = logger.Capture();
        GameSystems.Install(Engine);
        GameContent.Register(Engine);
        Engine.Scenes.Register("Flat", static e => e.Create("Ground").Attach(ColliderMesh.FlatGround(400f)));
        Engine.Start("Flat");
        Net = Engine.GetSystem<NetSystem>()!;
        new MemoryNetwork().Attach(Net);
        Assert.True(Net.StartHost(0, Config));
        Net.RequestReady(); // the host's own client receives the remote calls too
        Frames(2);
    }

    public Engine Engine { get; }
    public NetSystem Net { get; }
    public LogCapture Log { get; }
    public float FrameTime { get; }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Engine.RunFrame(FrameTime);
    }

    public void Seconds(float seconds) => Frames((int)float.Round(seconds / FrameTime));

    /// <summary>A waypoint at (x, z).</summary>
    public Traffic_Node Waypoint(float x, float z, bool stop = false)
    {
        var node = Engine.Create("Waypoint", new Vector3(x, 0.3f, z));
        return node.Attach(new Traffic_Node { Stop = stop });
    }

    /// <summary>A traffic car at the origin facing +z, heading first for <paramref name="first"/>, settled on its wheels.</summary>
    public Server_Vehicle_TrafficHandler Car(Traffic_Node first, Template? template = null, float? maxSpeed = null, bool settle = true) =>
        Car(first, Vector3.Zero, 0f, template, maxSpeed, settle);

    /// <summary>A traffic car at (x, z) of <paramref name="at"/> turned <paramref name="yaw"/> degrees from +z toward +x.</summary>
    public Server_Vehicle_TrafficHandler Car(Traffic_Node first, Vector3 at, float yaw, Template? template = null, float? maxSpeed = null, bool settle = true)
    {
        var spawn = Engine.Create("Spawn", new Vector3(at.X, 0.3f, at.Z));
        spawn.Attach(new Traffic_SpawnPoint { FirstNode = first.Node });
        var root = Net.Instantiate(template ?? TrafficCarTemplate.Van, spawn.Position, Quaternion.CreateFromAxisAngle(Axes.Up, yaw * (float.Pi / 180f)));
        var driver = root.Get<Server_Vehicle_TrafficHandler>()!;
        if (maxSpeed is { } m) driver.MaxSpeed = m;
        Assert.True(Net.Spawn(root));
        driver.UsedSpawnPoint = spawn;
        if (settle)
        {
            // Held in place while the suspension settles, so tests start from rest.
            root.Get<Body>()!.Mode = BodyMode.Frozen;
            Frames(1);
            root.Get<Body>()!.Mode = BodyMode.Simulated;
        }
        return driver;
    }

    /// <summary>Metres from the car's middle sensor to the point straight ahead at <paramref name="distance"/>.</summary>
    public static float Ahead(Server_Vehicle_TrafficHandler car, float distance) => car.FrontMiddleSensor!.Position.Z + distance;

    /// <summary>A frozen box wide enough for all three sensors, its near face at <paramref name="nearZ"/>; tagged on its root.</summary>
    public SceneNode Obstacle(float nearZ, string tag, bool onChild = false, float width = 4f)
    {
        var root = Engine.Create("Obstacle", new Vector3(0f, 0.8f, nearZ + 0.5f));
        root.Tag = tag;
        root.Attach(new Body { Mode = BodyMode.Frozen, Mass = 1000f });
        var holder = onChild ? root.AddChild("Part").AddChild("Collider") : root;
        holder.Attach(new ColliderBox { Size = new Vector3(width, 1.4f, 1f) });
        return root;
    }

    public void Dispose() => Engine.Dispose();
}
