namespace Korvex.Runtime.Content;

/// <summary>
/// A background scene load. The scene becomes current at the end of the first frame in which it
/// is loaded and <see cref="AllowActivation"/> is true.
/// </summary>
public sealed class SceneLoad
{
    internal SceneLoad(SceneDefinition scene) => Scene = scene;

    public SceneDefinition Scene { get; }

    public string SceneName => Scene.Name;

    /// <summary>While false the loaded scene waits; the current scene goes on running.</summary>
    public bool AllowActivation { get; set; } = true;

    /// <summary>Loading progress from 0 to 1; 1 once loaded, whether or not activation is allowed.</summary>
    public float Progress { get; internal set; }

    public bool IsLoaded => Progress >= 1f;

    /// <summary>True once the scene has become current.</summary>
    public bool IsDone { get; internal set; }

    internal float Elapsed;

    /// <summary>The scene's preparation steps still to run; null when none are left.</summary>
    internal IEnumerator<bool>? Preparing;
}
