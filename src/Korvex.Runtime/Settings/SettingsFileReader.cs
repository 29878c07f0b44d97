using Microsoft.Win32.SafeHandles;

namespace Korvex.Runtime.Settings;

/// <summary>
/// Reads a small file of the player's whole (settings, bindings), refusing anything that is not a
/// regular file of sane size: a FIFO must not hang the start nor a link to a device eat memory.
/// </summary>
public static class SettingsFileReader
{
    /// <summary>Far above any real settings file; keeps a link to an endless device from eating memory.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>Test seam: called once the file is open; throwing an IOException simulates a read failure.</summary>
    internal static Action<string>? FaultHook;

    public static SettingsFileState Read(string path, out byte[] bytes, out string problem) => Read(path, MaxBytes, out bytes, out problem);

    public static SettingsFileState Read(string path, int maxBytes, out byte[] bytes, out string problem)
    {
        bytes = [];
        problem = "";
        try
        {
            if (Directory.Exists(path))
            {
                problem = "it is a folder";
                return SettingsFileState.Unusable;
            }
            using var stream = Open(path, out var state, out problem);
            if (stream is null) return state;
            FaultHook?.Invoke(path);
            return ReadBounded(stream, maxBytes, out bytes, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = e.Message;
            return SettingsFileState.Unreadable;
        }
    }

    private static FileStream? Open(string path, out SettingsFileState state, out string problem)
    {
        state = SettingsFileState.Read;
        problem = "";
        if (!NativeFile.Available)
        {
            if (File.Exists(path)) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            state = SettingsFileState.Missing;
            return null;
        }

        int fd = NativeFile.OpenForReading(path, out int errno);
        if (fd < 0)
        {
            // ENOTDIR: a file stands where a parent folder should be, so nothing can be at the path.
            if (errno is NativeFile.ENOENT or NativeFile.ENOTDIR) state = SettingsFileState.Missing;
            else
            {
                state = SettingsFileState.Unreadable;
                problem = NativeFile.Describe(errno);
            }
            return null;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (NativeFile.IsRegularFile(fd) == false)
            {
                handle.Dispose();
                state = SettingsFileState.Unusable;
                problem = "it is not a regular file";
                return null;
            }
            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static SettingsFileState ReadBounded(FileStream stream, int maxBytes, out byte[] bytes, out string problem)
    {
        problem = "";
        long hint = stream.CanSeek ? stream.Length : 0;
        var buffer = new byte[(int)Math.Clamp(hint + 1, 4096, maxBytes + 1)];
        int total = 0;
        while (total <= maxBytes)
        {
            if (total == buffer.Length) Array.Resize(ref buffer, Math.Min(buffer.Length * 2, maxBytes + 1));
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes)
        {
            bytes = [];
            problem = maxBytes >= 1 << 20 ? $"it is larger than {maxBytes / (1 << 20)} MB" : $"it is larger than {maxBytes / 1024} KB";
            return SettingsFileState.Unusable;
        }
        bytes = buffer[..total];
        return SettingsFileState.Read;
    }
}
