using Korvex.Runtime.Logging;

namespace Korvex.Runtime.Settings;

/// <summary>
/// Crash-safe file replacement: write a temporary file beside the target, flush it to disk,
/// rename it over the target, then sync the folder. A kill at any moment leaves the old or the
/// new file whole; a plain overwrite can leave an empty one.
/// </summary>
public static class AtomicFile
{
    private const string TempMarker = ".tmp-";

    /// <summary>Test seam: called at each stage of a write; throwing from it simulates a crash there.</summary>
    internal static Action<WriteStage>? FaultHook;

    public enum WriteStage
    {
        TempCreated,
        HalfWritten,
        Flushed,
        Renamed,
    }

    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = $"{path}{TempMarker}{Environment.ProcessId}-{Guid.NewGuid():N}";
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                FaultHook?.Invoke(WriteStage.TempCreated);
                int half = bytes.Length / 2;
                fs.Write(bytes[..half]);
                FaultHook?.Invoke(WriteStage.HalfWritten);
                fs.Write(bytes[half..]);
                fs.Flush(flushToDisk: true);
            }
            FaultHook?.Invoke(WriteStage.Flushed);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        FaultHook?.Invoke(WriteStage.Renamed);
        NativeFile.SyncDirectory(dir);
    }

    /// <summary>Removes temporary files that an interrupted write left beside <paramref name="path"/>.</summary>
    public static void RemoveLeftovers(string path, Logger? log = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is null || !Directory.Exists(dir)) return;
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(path) + TempMarker + "*"))
            {
                if (TryDelete(f)) log?.Info($"removed leftover temporary file {Path.GetFileName(f)}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"cannot look for leftover temporary files in {dir}: {e.Message}");
        }
    }

    /// <summary>
    /// Renames a bad file (or whatever else stands at the path: a folder, a FIFO, a link) out of the
    /// way; returns its new path, or null if it could not be moved.
    /// </summary>
    public static string? MoveAside(string path, string label = "corrupt")
    {
        var aside = $"{path}.{label}-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        for (int i = 1; Path.Exists(aside); i++) aside = $"{path}.{label}-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{i}";
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool TryDelete(string file)
    {
        try
        {
            File.Delete(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
