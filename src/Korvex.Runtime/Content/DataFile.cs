using System.Text.Json;
using System.Text.Json.Serialization;

namespace Korvex.Runtime.Content;

/// <summary>
/// Content as JSON files read into readonly records: member names in camel case, enums by name,
/// vectors as {"x","y","z"}, comments and trailing commas allowed. A member the record does not
/// have, a missing required one or a null where none is allowed is an error, as is bad JSON or a
/// value outside the range its record allows (<see cref="IDataChecked"/>); the error names the
/// file and the entry (its JSON path).
/// </summary>
public static class DataFile
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    /// <summary>Reads <paramref name="path"/>; false with a one-line <paramref name="error"/> on any fault.</summary>
    public static bool TryLoad<T>(string path, out T? value, out string error) where T : class
    {
        value = null;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"{path}: cannot read: {e.Message}";
            return false;
        }
        return TryParse(text, path, out value, out error);
    }

    /// <summary>Parses <paramref name="json"/> as if read from <paramref name="source"/> (named in errors).</summary>
    public static bool TryParse<T>(string json, string source, out T? value, out string error) where T : class
    {
        value = null;
        try
        {
            value = JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (JsonException e)
        {
            error = $"{source}: at {e.Path ?? "$"} (line {e.LineNumber + 1}): {FirstSentence(e.Message)}";
            return false;
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException or FormatException)
        {
            error = $"{source}: {FirstSentence(e.Message)}";
            return false;
        }
        if (value is null)
        {
            error = $"{source}: at $: the file holds null";
            return false;
        }
        if (value is IDataChecked checkedValue)
        {
            var check = new DataCheck();
            checkedValue.Check(check);
            if (check.Problems.Count > 0)
            {
                error = check.Problems.Count == 1 ? $"{source}: {check.Problems[0]}" : $"{source}: {check.Problems[0]} (and {check.Problems.Count - 1} more)";
                value = null;
                return false;
            }
        }
        error = "";
        return true;
    }

    /// <summary>The ranged fields of a good record, for the lint that tries a value outside each.</summary>
    public static IReadOnlyList<DataRange> RangesOf(IDataChecked value)
    {
        var check = new DataCheck { Ranges = new List<DataRange>() };
        value.Check(check);
        return check.Ranges;
    }

    /// <summary>The file's path under the content folder beside the program.</summary>
    public static string InContent(string relativePath) => Path.Combine(AppContext.BaseDirectory, "content", relativePath);

    // The serializer's messages end in a path and line of their own; the error line gives them once.
    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).Trim();
    }
}
