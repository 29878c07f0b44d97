using Korvex.Runtime.Content;

namespace Korvex.Drive.Data.Walk;

/// <summary>The walking scene's layout file: the walker's start and the pieces of ground.</summary>
internal sealed record WalkLayout : IDataChecked
{
    public const string FileName = "content/scenes/Walk.json";

    public string? Comment { get; init; }
    public WalkStart Start { get; init; } = new();
    public WalkBlock[] Blocks { get; init; } = [];

    /// <summary>The layout shipped beside the game.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>Reads and checks a layout; a missing, unreadable or malformed file gives one line of error.</summary>
    public static bool TryLoad(string path, out WalkLayout layout, out string error)
    {
        bool ok = DataFile.TryLoad<WalkLayout>(path, out var read, out error);
        layout = read ?? new WalkLayout();
        return ok;
    }

    public static bool TryParse(string json, out WalkLayout layout, out string error)
    {
        bool ok = DataFile.TryParse<WalkLayout>(json, "the walk layout", out var read, out error);
        layout = read ?? new WalkLayout();
        return ok;
    }

    public void Check(DataCheck check)
    {
        check.Item("start", Start);
        check.Count("blocks", Blocks, 0, 2000);
        check.Items("blocks", Blocks);
    }
}
