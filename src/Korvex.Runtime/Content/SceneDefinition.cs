namespace Korvex.Runtime.Content;

/// <summary>
/// A scene as content: its name and the builder that creates its nodes.
/// <see cref="LoadSeconds"/> is how long a background load of it takes (content that streams
/// assets sets it; tests use it to model a slow load). <see cref="Prepare"/> is work a
/// background load does before the build, one step per frame, so the frame that switches
/// scenes stays short and a click in it is not lost.
/// </summary>
public sealed class SceneDefinition
{
    public SceneDefinition(string name, Action<Engine> build, float loadSeconds = 0f)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a scene needs a name", nameof(name));
        Name = name;
        Build = build ?? throw new ArgumentNullException(nameof(build));
        LoadSeconds = float.IsFinite(loadSeconds) ? float.Max(0f, loadSeconds) : 0f;
    }

    public string Name { get; }

    public Action<Engine> Build { get; }

    public float LoadSeconds { get; set; }

    /// <summary>Steps a background load runs, one per frame, before it counts as loaded (reading and building what the scene will share, say).</summary>
    public Func<Engine, IEnumerable<bool>>? Prepare { get; set; }
}
