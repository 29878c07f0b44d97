using System.Text.Json;

namespace Korvex.Runtime.Settings;

/// <summary>
/// The settings file format: <c>{"version":1,"ints":{...},"strings":{...}}</c>. Reading salvages:
/// every entry that parses is kept, a bad one is dropped by itself, and a file cut short keeps
/// the entries before the cut.
/// </summary>
internal static class SettingsJson
{
    public const int FormatVersion = 1;

    /// <summary>
    /// Reads <paramref name="json"/> into the dictionaries. Returns null when the file read cleanly,
    /// else what was wrong; names of dropped entries are added to <paramref name="dropped"/>.
    /// <paramref name="version"/> is the file's own "version" (<see cref="FormatVersion"/> when it names none).
    /// </summary>
    public static string? Read(ReadOnlySpan<byte> json, Dictionary<string, int> ints, Dictionary<string, string> strings, List<string> dropped, out int version)
    {
        version = FormatVersion;
        // Editors on some systems add a byte-order mark; it is not part of the text.
        if (json.StartsWith("\uFEFF"u8)) json = json[3..];
        // Not the final block: a number at a cut is then reported as cut rather than read short.
        var reader = new Utf8JsonReader(json, isFinalBlock: false, default);
        try
        {
            if (!reader.Read()) return json.Trim(" \t\r\n"u8).IsEmpty ? "it is empty" : CutShort;
            if (reader.TokenType != JsonTokenType.StartObject) return "it is not a JSON object";
            while (true)
            {
                if (!reader.Read()) return CutShort;
                if (reader.TokenType == JsonTokenType.EndObject) break;
                bool isVersion = reader.ValueTextEquals("version"u8);
                bool isInts = reader.ValueTextEquals("ints"u8);
                bool isStrings = !isInts && reader.ValueTextEquals("strings"u8);
                string section = isInts ? "ints" : "strings";
                if (!reader.Read()) return CutShort;
                if ((isInts || isStrings) && reader.TokenType == JsonTokenType.StartObject)
                {
                    if (ReadSection(ref reader, isInts, ints, strings, dropped) is { } fault) return fault;
                    continue;
                }
                if (isVersion && reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int v))
                {
                    version = v;
                    continue;
                }
                if (isInts || isStrings) dropped.Add($"\"{section}\"");
                if (!reader.TrySkip()) return CutShort;
            }
            if (!json[(int)reader.BytesConsumed..].Trim(" \t\r\n"u8).IsEmpty) return "there is more after the settings object";
            return null;
        }
        catch (JsonException e)
        {
            return e.Message;
        }
    }

    private const string CutShort = "it ends early";

    private static string? ReadSection(ref Utf8JsonReader reader, bool isInts, Dictionary<string, int> ints, Dictionary<string, string> strings, List<string> dropped)
    {
        while (true)
        {
            if (!reader.Read()) return CutShort;
            if (reader.TokenType == JsonTokenType.EndObject) return null;
            var key = TryGetString(ref reader);
            if (!reader.Read()) return CutShort;
            bool kept = false;
            if (key is not null && isInts && reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int number))
            {
                ints[key] = number;
                kept = true;
            }
            else if (key is not null && !isInts && reader.TokenType == JsonTokenType.String && TryGetString(ref reader) is { } text)
            {
                strings[key] = text;
                kept = true;
            }
            if (kept) continue;
            dropped.Add(key is null ? "a key that is not valid UTF-8" : $"\"{key}\"");
            if (!reader.TrySkip()) return CutShort;
        }
    }

    private static string? TryGetString(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            return null; // invalid UTF-8 or a lone surrogate escape
        }
    }

    public static byte[] Write(Dictionary<string, int> ints, Dictionary<string, string> strings)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("ints");
            foreach (var (k, v) in ints.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var (k, v) in strings.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
