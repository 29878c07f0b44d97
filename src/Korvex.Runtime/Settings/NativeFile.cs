using System.Runtime.InteropServices;

namespace Korvex.Runtime.Settings;

/// <summary>The few POSIX calls .NET does not offer: syncing a folder, opening without blocking, asking a file's kind.</summary>
internal static class NativeFile
{
    public const int ENOENT = 2, ENOTDIR = 20;

    private const int O_RDONLY = 0;
    private const int O_NONBLOCK_LINUX = 0x800, O_DIRECTORY_LINUX = 0x10000, O_CLOEXEC_LINUX = 0x80000;
    private const int O_NONBLOCK_MAC = 0x4, O_DIRECTORY_MAC = 0x100000, O_CLOEXEC_MAC = 0x1000000;

    public static bool Available => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    /// <summary>fsync of a folder; without it a rename inside it may not survive a power cut.</summary>
    public static void SyncDirectory(string dir)
    {
        if (!Available) return;
        int flags = OperatingSystem.IsLinux() ? O_RDONLY | O_DIRECTORY_LINUX | O_CLOEXEC_LINUX : O_RDONLY | O_DIRECTORY_MAC | O_CLOEXEC_MAC;
        int fd = open(dir, flags);
        if (fd < 0) return;
        fsync(fd);
        close(fd);
    }

    /// <summary>
    /// Opens for reading without blocking, so a FIFO at the path cannot hang the caller.
    /// Returns the descriptor, or -1 with <paramref name="errno"/> set.
    /// </summary>
    public static int OpenForReading(string path, out int errno)
    {
        int flags = OperatingSystem.IsLinux() ? O_RDONLY | O_NONBLOCK_LINUX | O_CLOEXEC_LINUX : O_RDONLY | O_NONBLOCK_MAC | O_CLOEXEC_MAC;
        int fd = open(path, flags);
        errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return fd;
    }

    /// <summary>True or false when the kind of the open file is known (Linux), null when it cannot be asked.</summary>
    public static bool? IsRegularFile(int fd)
    {
        if (!OperatingSystem.IsLinux()) return null;
        const int AT_EMPTY_PATH = 0x1000;
        const uint STATX_TYPE = 0x1;
        const int ModeOffset = 28; // stx_mode in struct statx, the same on every Linux architecture
        var buffer = new byte[256];
        try
        {
            if (statx(fd, "", AT_EMPTY_PATH, STATX_TYPE, buffer) != 0) return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null; // C library older than statx
        }
        int mode = BitConverter.ToUInt16(buffer, ModeOffset);
        return (mode & 0xF000) == 0x8000;
    }

    public static string Describe(int errno) => Marshal.GetPInvokeErrorMessage(errno);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPStr)] string path, int flags, uint mask, byte[] buffer);
}
