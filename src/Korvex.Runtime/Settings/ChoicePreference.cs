/*
 * Holds a preference to a fixed list of words: the constructor checks the default against it, and
 * Read puts a stored word through the same TryTake test before loading it, or returns the reason
 * it fails.
 */
using System.Text.Json;

namespace Korvex.Runtime.Settings;

/// <summary>One of a fixed set of words (compared exactly); any other stored word keeps the default.</summary>
public sealed class ChoicePreference : TypedPreference<string>
{
    private readonly string[] _allowed;

    public ChoicePreference(string name, string defaultValue, params string[] allowed) : base(name, defaultValue)
    {
        if (!allowed.Contains(defaultValue, StringComparer.Ordinal)) throw new ArgumentException($"the default \"{defaultValue}\" of {name} is not one of its choices");
        _allowed = allowed;
    }

    public IReadOnlyList<string> Allowed => _allowed;

    protected override bool TryTake(string value, out string taken)
    {
        taken = value;
        return _allowed.Contains(value, StringComparer.Ordinal);
    }

    internal override string? Read(JsonElement stored)
    {
        // The kind is tested first because GetString throws on a number or an object. The match is
        // ordinal, so "High" fails where "high" is allowed.
        if (stored.ValueKind != JsonValueKind.String || !TryTake(stored.GetString()!, out var v)) return $"is not one of {string.Join(", ", _allowed)}";
        Load(v);
        return null;
    }

    internal override void Write(Utf8JsonWriter w) => w.WriteString(Name, Value);
}
