/*
 * Loads the walking scene's layout from JSON and checks it before anyone uses it. TryLoad reads
 * the file and passes its text to TryParse, which deserializes it and then runs Check over the
 * start and each block. Failures come back as false with a message, and callers should use the
 * layout only when the result is true.
 */
using System.Text.Json;

namespace Korvex.Drive.Content.Scenes;

/// <summary>The walking scene's layout file: the walker's start and the pieces of ground.</summary>
public sealed record WalkLayout
{
    public const string FileName = "content/scenes/Walk.json";

    /// <summary>
    /// Gives the file a place for a note; as unknown keys are refused, such a key would otherwise
    /// fail the load.
    /// </summary>
    public string? Comment { get; init; }
    public WalkStart Start { get; init; } = new();
    public WalkBlock[] Blocks { get; init; } = [];

    /// <summary>
    /// Comments and trailing commas are accepted for hand editing, but an unknown key throws a
    /// JsonException, so a misspelt name is reported instead of silently leaving a default.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>The layout shipped beside the game.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>Reads and checks a layout; a missing, unreadable or malformed file gives one line of error.</summary>
    public static bool TryLoad(string path, out WalkLayout layout, out string error)
    {
        layout = new WalkLayout();
        try
        {
            return TryParse(File.ReadAllText(path), out layout, out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot read the walk layout {path}: {e.Message}";
            return false;
        }
    }

    public static bool TryParse(string json, out WalkLayout layout, out string error)
    {
        layout = new WalkLayout();
        try
        {
            // A file holding just the JSON value null becomes the default layout, with no blocks,
            // and passes the check.
            layout = JsonSerializer.Deserialize<WalkLayout>(json, Options) ?? new WalkLayout();
        }
        catch (JsonException e)
        {
            error = $"the walk layout is not valid: {e.Message}";
            return false;
        }
        error = Check(layout);
        return error.Length == 0;
    }

    /// <summary>
    /// Returns the first problem found, or an empty string when there is none. Nulls are tested
    /// even on non-nullable properties because an explicit null in the JSON replaces their
    /// defaults.
    /// </summary>
    private static string Check(WalkLayout layout)
    {
        if (layout.Start is null || !IsVector(layout.Start.Position) || !float.IsFinite(layout.Start.Yaw)) return "the walk layout's start needs a position of three numbers and a yaw";
        if (layout.Blocks is null) return "the walk layout has no blocks";
        for (int i = 0; i < layout.Blocks.Length; i++)
        {
            var b = layout.Blocks[i];
            string what = $"walk layout block {i + 1} ({b?.Name})";
            if (b is null) return $"{what} is empty";
            if (b.Kind is not (WalkBlock.Box or WalkBlock.Plane)) return $"{what} has kind \"{b.Kind}\" (box or plane)";
            if (!IsVector(b.Position) || !IsVector(b.Size) || (b.Rotation is not null && !IsVector(b.Rotation)) || !IsVector(b.Color))
                return $"{what} needs position, size, rotation and color of three numbers each";
            // A plane's middle number is ignored: a size of 4, 0, 6 passes for a plane but fails
            // for a box.
            float least = b.Kind == WalkBlock.Box ? float.Min(b.Size[0], float.Min(b.Size[1], b.Size[2])) : float.Min(b.Size[0], b.Size[2]);
            if (!(least > 0f)) return $"{what} needs a size above 0";
        }
        return "";
    }

    private static bool IsVector(float[]? v) => v is { Length: 3 } && float.IsFinite(v[0]) && float.IsFinite(v[1]) && float.IsFinite(v[2]);
}
