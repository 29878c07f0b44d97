using Microsoft.Win32.SafeHandles;

namespace Korvex.Runtime.Settings;

/// <summary>Reads the settings file whole, refusing anything that is not a regular file of sane size.</summary>
internal static class SettingsFileReader
{
    /// <summary>Far above any real settings file; keeps a link to an endless device from eating memory.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>Test seam: called once the file is open; throwing an IOException simulates a read failure.</summary>
    internal static Action<string>? FaultHook;

    public static SettingsFileState Read(string path, out byte[] bytes, out string problem)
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
            return ReadBounded(stream, out bytes, out problem);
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

    private static SettingsFileState ReadBounded(FileStream stream, out byte[] bytes, out string problem)
    {
        problem = "";
        long hint = stream.CanSeek ? stream.Length : 0;
        var buffer = new byte[(int)Math.Clamp(hint + 1, 4096, MaxBytes + 1)];
        int total = 0;
        while (total <= MaxBytes)
        {
            if (total == buffer.Length) Array.Resize(ref buffer, Math.Min(buffer.Length * 2, MaxBytes + 1));
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > MaxBytes)
        {
            bytes = [];
            problem = $"it is larger than {MaxBytes / (1 << 20)} MB";
            return SettingsFileState.Unusable;
        }
        bytes = buffer[..total];
        return SettingsFileState.Read;
    }
}
