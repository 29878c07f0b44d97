namespace Korvex.Drive.Tests.EndToEnd;

/// <summary>A file in the temporary folder with the given text, deleted when disposed.</summary>
internal sealed class TempFile : IDisposable
{
    public TempFile(string text)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"korvex-e2e-{Guid.NewGuid():N}.txt");
        File.WriteAllText(Path, text);
    }

    public string Path { get; }

    public void Dispose() => File.Delete(Path);
}
