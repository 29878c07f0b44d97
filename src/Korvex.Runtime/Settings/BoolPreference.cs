/*
 * Loads a JSON true or false into the preference and writes it back under its name; both values
 * are acceptable, so TryTake refuses nothing.
 */
using System.Text.Json;

namespace Korvex.Runtime.Settings;

/// <summary>A switch, stored as <c>true</c> or <c>false</c>.</summary>
public sealed class BoolPreference(string name, bool defaultValue) : TypedPreference<bool>(name, defaultValue)
{
    protected override bool TryTake(bool value, out bool taken)
    {
        taken = value;
        return true;
    }

    internal override string? Read(JsonElement stored)
    {
        // The string "true" and the number 1 are refused here, because GetBoolean throws on them.
        if (stored.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return "is not true or false";
        Load(stored.GetBoolean());
        return null;
    }

    internal override void Write(Utf8JsonWriter w) => w.WriteBoolean(Name, Value);
}
