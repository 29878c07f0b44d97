namespace Korvex.Runtime.Content;

/// <summary>The scenes the engine can load by name; the first registered is started at launch.</summary>
public sealed class SceneRegistry
{
    private readonly List<SceneDefinition> _ordered = new();
    private readonly Dictionary<string, SceneDefinition> _byName = new(StringComparer.Ordinal);

    public IReadOnlyList<SceneDefinition> All => _ordered;

    /// <summary>The launch scene: the first registered unless set.</summary>
    public string? First { get; set; }

    public SceneDefinition Register(SceneDefinition scene)
    {
        if (!_byName.TryAdd(scene.Name, scene))
            throw new InvalidOperationException($"scene '{scene.Name}' is registered twice");
        _ordered.Add(scene);
        First ??= scene.Name;
        return scene;
    }

    public SceneDefinition Register(string name, Action<Engine> build, float loadSeconds = 0f) =>
        Register(new SceneDefinition(name, build, loadSeconds));

    public SceneDefinition? Find(string name) => _byName.GetValueOrDefault(name);

    public bool Contains(string name) => _byName.ContainsKey(name);
}
