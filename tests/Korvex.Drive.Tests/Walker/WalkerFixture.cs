/*
 * Builds a headless engine with media, physics and one scene holding flat ground and the walker,
 * then lets tests set input and advance it by fixed frames. Input set through Keys or Axis takes
 * effect only when Frames or Settle runs.
 */
using System.Numerics;
using Korvex.Drive.Camera;
using Korvex.Drive.Content.Scenes;
using Korvex.Media.Hosting;
using Korvex.Media.Input;
using Korvex.Physics;
using Korvex.Runtime;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Tests.Walker;

/// <summary>The walker on flat ground (or high above it) in a quiet headless engine, at a chosen frame time.</summary>
internal sealed class WalkerFixture : IDisposable
{
    /// <summary>
    /// The order matters: systems and the scene are registered before Start, and Start builds the
    /// scene, whose callback assigns Body. Only then can Walker be looked up.
    /// </summary>
    public WalkerFixture(float frameSeconds, float startHeight = 1f)
    {
        FrameSeconds = frameSeconds;
        Engine = new Engine(new EngineOptions { Log = new Logger { WriteToStandardError = false } });
        MediaSystems.Install(Engine);
        Engine.AddSystem(new PhysicsWorld());
        Engine.Scenes.Register("Flat", e =>
        {
            e.Create("Ground").Attach(ColliderMesh.FlatGround(400f));
            Body = WalkScene.AddWalker(e, new Vector3(0.3f, startHeight, 0.3f), 0f);
        });
        Engine.Start();
        Input = Engine.GetSystem<InputSystem>()!;
        Walker = Body.Get<PlayerController>()!;
    }

    public float FrameSeconds { get; }
    public Engine Engine { get; }
    public InputSystem Input { get; }
    public SceneNode Body { get; private set; } = null!;
    public PlayerController Walker { get; }

    public void Frames(int count = 1)
    {
        for (int i = 0; i < count; i++) Engine.RunFrame(FrameSeconds);
    }

    /// <summary>Runs frames until the walker stands on the ground (at most two seconds).</summary>
    public void Settle()
    {
        for (int i = 0; i * FrameSeconds < 2f; i++)
        {
            Frames();
            // Grounded alone is not enough, because the frame of landing can still carry falling
            // speed that would disturb a measurement.
            if (Walker.Grounded && float.Abs(Body.Get<Body>()!.Velocity.Y) < 0.05f) return;
        }
        throw new InvalidOperationException("the walker never settled");
    }

    /// <summary>Keys go down or up in the next frame.</summary>
    public void Keys(string events)
    {
        // Script lines carry absolute frame numbers: with Frame at 12, "down LeftShift; down
        // Space" becomes "13 down LeftShift" and "13 down Space".
        long next = Input.Frame + 1;
        var lines = events.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(e => $"{next} {e}");
        if (!InputScript.TryParse(string.Join('\n', lines), Input.AxisNames, out var script, out var error)) throw new InvalidOperationException(error);
        // Replaces the previous script, but a key already down stays down until an "up" event, so
        // tests can hold one key while sending others.
        Input.Script = script;
    }

    /// <summary>
    /// The value holds for later frames until it is set again.
    /// </summary>
    public void Axis(string name, float? value) => Input.SetAxisOverride(name, value);

    public void Dispose() => Engine.Dispose();
}
