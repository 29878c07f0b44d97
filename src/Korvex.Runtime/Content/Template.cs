using Korvex.Runtime.Scene;

namespace Korvex.Runtime.Content;

/// <summary>
/// A named spawnable hierarchy. <see cref="Build"/> makes a fresh detached hierarchy with its
/// component values each time, so every copy is independent of the others.
/// </summary>
public sealed class Template
{
    public Template(string name, Func<Engine, SceneNode> build)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a template needs a name", nameof(name));
        Name = name;
        Build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    public Func<Engine, SceneNode> Build { get; }

    public override string ToString() => Name;
}
