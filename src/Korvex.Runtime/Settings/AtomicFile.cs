using System.Runtime.InteropServices;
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
        SyncDirectory(dir);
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

    /// <summary>Renames a bad file out of the way; returns its new path, or null if it could not be moved.</summary>
    public static string? MoveAside(string path)
    {
        var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        for (int i = 1; File.Exists(aside); i++) aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{i}";
        try
        {
            File.Move(path, aside);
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

    private static void SyncDirectory(string dir)
    {
        // .NET has no API to fsync a folder; without it the rename itself may not survive a power cut.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        const int O_RDONLY = 0, O_DIRECTORY_LINUX = 0x10000, O_CLOEXEC_LINUX = 0x80000;
        const int O_DIRECTORY_MAC = 0x100000, O_CLOEXEC_MAC = 0x1000000;
        int flags = OperatingSystem.IsLinux() ? O_RDONLY | O_DIRECTORY_LINUX | O_CLOEXEC_LINUX : O_RDONLY | O_DIRECTORY_MAC | O_CLOEXEC_MAC;
        int fd = Native.open(dir, flags);
        if (fd < 0) return;
        Native.fsync(fd);
        Native.close(fd);
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
