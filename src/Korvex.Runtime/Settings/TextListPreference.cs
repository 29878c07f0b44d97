using System.Text.Json;

namespace Korvex.Runtime.Settings;

/// <summary>
/// A short list of short texts, most recent first (recent addresses, say). A stored list with
/// an entry that is not a text keeps the default; a longer list or longer text is cut.
/// </summary>
public sealed class TextListPreference(string name, int maxCount, int maxLength) : TypedPreference<IReadOnlyList<string>>(name, [])
{
    public int MaxCount { get; } = maxCount;
    public int MaxLength { get; } = maxLength;

    /// <summary>Puts <paramref name="text"/> first, dropping an equal entry further down and the oldest beyond the limit.</summary>
    public void PutFirst(string text) => Value = [text, .. Value.Where(t => t != text)];

    protected override bool TryTake(IReadOnlyList<string> value, out IReadOnlyList<string> taken)
    {
        taken = value.Select(t => t.Length <= MaxLength ? t : t[..MaxLength]).Take(MaxCount).ToArray();
        return true;
    }

    protected override bool Same(IReadOnlyList<string> a, IReadOnlyList<string> b) => a.SequenceEqual(b, StringComparer.Ordinal);

    internal override string? Read(JsonElement stored)
    {
        if (stored.ValueKind != JsonValueKind.Array) return "is not a list";
        var list = new List<string>();
        foreach (var item in stored.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String) return "holds an entry that is not a text";
            list.Add(item.GetString()!);
        }
        TryTake(list, out var taken);
        Load(taken);
        return null;
    }

    internal override void Write(Utf8JsonWriter w)
    {
        w.WriteStartArray(Name);
        foreach (var t in Value) w.WriteStringValue(t);
        w.WriteEndArray();
    }
}
