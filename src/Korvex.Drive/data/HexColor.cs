using System.Globalization;
using System.Numerics;

namespace Korvex.Drive.Data;

/// <summary>Colours in content files: "#rrggbb" or "#rrggbbaa".</summary>
internal static class HexColor
{
    public static bool TryParse(string? text, out Vector4 color)
    {
        color = default;
        if (text is not { Length: 7 or 9 } || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        if (text.Length == 7) v = (v << 8) | 0xFF;
        color = new Vector4((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>The colour, or <paramref name="fallback"/> when the text is not one.</summary>
    public static Vector4 Or(string? text, Vector4 fallback) => TryParse(text, out var c) ? c : fallback;
}
