/*
 * Pairs a list with an ordinal name index, so Engine.Spawn can find a template by name while All
 * keeps registration order.
 */
namespace Korvex.Runtime.Content;

/// <summary>Templates by name, in the order they were registered.</summary>
public sealed class TemplateRegistry
{
    private readonly List<Template> _ordered = new();
    private readonly Dictionary<string, Template> _byName = new(StringComparer.Ordinal);

    public IReadOnlyList<Template> All => _ordered;

    public Template Register(Template template)
    {
        // TryAdd comes first, so a duplicate name throws before the list changes.
        if (!_byName.TryAdd(template.Name, template))
            throw new InvalidOperationException($"template '{template.Name}' is registered twice");
        _ordered.Add(template);
        return template;
    }

    public Template? Find(string name) => _byName.GetValueOrDefault(name);
}
