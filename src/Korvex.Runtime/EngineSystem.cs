namespace Korvex.Runtime;

/// <summary>
/// A platform service plugged into the frame loop (input, physics, networking, audio, drawing).
/// Hooks run in the order systems were added.
/// </summary>
public abstract class EngineSystem : IDisposable
{
    public Engine Engine { get; internal set; } = null!;

    /// <summary>Once, when added to the engine.</summary>
    protected internal virtual void OnAdded() { }

    /// <summary>First thing in a frame: sample input, poll the network.</summary>
    protected internal virtual void FrameStart() { }

    /// <summary>After the components' physics-step callbacks of one fixed step.</summary>
    protected internal virtual void PhysicsStep(float step) { }

    /// <summary>After the components' after-frame callbacks.</summary>
    protected internal virtual void AfterFrame() { }

    /// <summary>Drawing; only a windowed host has systems that draw.</summary>
    protected internal virtual void Draw() { }

    /// <summary>Last thing in a frame, after removals and a scene switch.</summary>
    protected internal virtual void FrameEnd() { }

    /// <summary>Before the current scene's nodes are removed for a switch to <paramref name="nextScene"/>.</summary>
    protected internal virtual void SceneUnloading(string nextScene) { }

    /// <summary>After a scene has been built and become current.</summary>
    protected internal virtual void SceneLoaded(string scene) { }

    public virtual void Dispose() { }
}
