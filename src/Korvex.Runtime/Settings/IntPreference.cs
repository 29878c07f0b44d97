/*
 * Keeps a whole number in range in two ways: TryTake clamps a value to the nearest bound, while
 * Read refuses a stored one outside the range.
 */
using System.Text.Json;

namespace Korvex.Runtime.Settings;

/// <summary>A whole number within [<see cref="Min"/>, <see cref="Max"/>]; a stored value outside it keeps the default.</summary>
public sealed class IntPreference(string name, int defaultValue, int min, int max) : TypedPreference<int>(name, defaultValue)
{
    public int Min { get; } = min;
    public int Max { get; } = max;

    protected override bool TryTake(int value, out int taken)
    {
        // With Min 0 and Max 10, 12 becomes 10. Math.Clamp throws if Min exceeds Max.
        taken = Math.Clamp(value, Min, Max);
        return true;
    }

    internal override string? Read(JsonElement stored)
    {
        // TryGetInt32 throws on a non-number, so the kind is tested first; it returns false for
        // 2.5 or 3000000000.
        if (stored.ValueKind != JsonValueKind.Number || !stored.TryGetInt32(out int v)) return "is not a whole number";
        if (v < Min || v > Max) return $"is {v}, outside {Min} to {Max}";
        Load(v);
        return null;
    }

    internal override void Write(Utf8JsonWriter w) => w.WriteNumber(Name, Value);
}
