namespace Korvex.Drive.Tests.EndToEnd;

/// <summary>
/// A folder of its own in the temporary folder, deleted with what it holds when disposed. A game's
/// settings file goes in one: its preferences and bindings sit beside it, so games of two suites
/// running at once would otherwise write the same /tmp/preferences.json.
/// </summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder() => Path = Directory.CreateTempSubdirectory("korvex-e2e-").FullName;

    public string Path { get; }

    /// <summary>The path of <paramref name="name"/> in this folder.</summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A game killed a moment ago may still be closing a file in it; the system's cleaning takes the rest.
        }
    }
}
