using System.Text.Json;

namespace Korvex.Runtime.Settings;

/// <summary>
/// One named value of a <see cref="PreferencesFile"/>, with its default and the rule that says
/// whether a stored value can be taken. Setting <see cref="Value"/> to something new saves the file.
/// </summary>
public abstract class PreferenceField
{
    protected PreferenceField(string name) => Name = name;

    /// <summary>The field's name in the file, letter for letter.</summary>
    public string Name { get; }

    internal PreferencesFile? Owner { get; set; }

    /// <summary>Takes the stored value; returns why it cannot be taken (the field then keeps its default), or null.</summary>
    internal abstract string? Read(JsonElement stored);

    internal abstract void Write(Utf8JsonWriter w);

    internal abstract void Reset();

    protected void Changed() => Owner?.Save();
}
