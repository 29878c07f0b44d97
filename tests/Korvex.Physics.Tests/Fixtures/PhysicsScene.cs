using System.Numerics;
using Korvex.Runtime;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Scene;

namespace Korvex.Physics.Tests.Fixtures;

/// <summary>A started engine with a physics world and, unless asked otherwise, a wide flat mesh ground at y = 0; one physics step a frame unless told otherwise.</summary>
public sealed class PhysicsScene : IDisposable
{
    public const float Step = 0.02f;

    /// <param name="frameTime">Seconds of one frame; other than <see cref="Step"/>, frames run zero, one or two physics steps.</param>
    public PhysicsScene(bool ground = true, float frameTime = Step)
    {
        FrameTime = frameTime;
        Log = new Logger { WriteToStandardError = false };
        Engine = new Engine(new EngineOptions { Log = Log });
        World = Engine.AddSystem(new PhysicsWorld());
        Engine.Scenes.Register("Test", _ => { });
        Engine.Start();
        if (ground)
        {
            Ground = Engine.Create("Ground");
            Ground.Attach(ColliderMesh.FlatGround(4000f, 40));
        }
    }

    public Engine Engine { get; }

    public float FrameTime { get; }

    public Logger Log { get; }

    public PhysicsWorld World { get; }

    public SceneNode? Ground { get; }

    /// <summary>Runs frames of <see cref="FrameTime"/> (by default each one whole fixed step).</summary>
    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Engine.RunFrame(FrameTime);
    }

    public void RunSeconds(float seconds) => Run((int)float.Round(seconds / FrameTime));

    /// <summary>Runs until <paramref name="done"/> holds, at most <paramref name="maxSeconds"/>; returns the seconds taken or null.</summary>
    public float? RunUntil(Func<bool> done, float maxSeconds)
    {
        int max = (int)float.Round(maxSeconds / FrameTime);
        for (int i = 0; i < max; i++)
        {
            if (done()) return i * FrameTime;
            Engine.RunFrame(FrameTime);
        }
        return done() ? max * FrameTime : null;
    }

    public SceneNode AddBox(string name, Vector3 position, Vector3 size, float mass = 1f)
    {
        var node = Engine.Create(name, position);
        node.Attach(new ColliderBox { Size = size });
        node.Attach(new Body { Mass = mass });
        return node;
    }

    public SceneNode AddSphere(string name, Vector3 position, float radius, float mass = 1f)
    {
        var node = Engine.Create(name, position);
        node.Attach(new ColliderSphere { Radius = radius });
        node.Attach(new Body { Mass = mass });
        return node;
    }

    public SceneNode AddStaticBox(string name, Vector3 position, Vector3 size, int layer = Layers.Default)
    {
        var node = Engine.Create(name, position);
        node.Layer = layer;
        node.Attach(new ColliderBox { Size = size });
        return node;
    }

    public void Dispose() => Engine.Dispose();
}
