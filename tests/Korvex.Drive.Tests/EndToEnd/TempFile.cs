namespace Korvex.Drive.Tests.EndToEnd;

/// <summary>A file with the given text in a temporary folder of its own (see <see cref="TempFolder"/>), deleted when disposed.</summary>
internal sealed class TempFile : IDisposable
{
    private readonly TempFolder _folder = new();

    public TempFile(string text)
    {
        Path = _folder.File("file.txt");
        File.WriteAllText(Path, text);
    }

    public string Path { get; }

    public void Dispose() => _folder.Dispose();
}
