using System.Runtime.InteropServices;

namespace Brimhollow.Platform;

/// <summary>
/// Flushes a folder's entries to disk, so that a rename into it survives a power cut. .NET has no call
/// for this, so on Linux and macOS the folder is opened and fsync'ed through libc. Windows keeps its
/// own journal of renames; there this does nothing.
/// </summary>
internal static partial class DirectorySync
{
    private const int ReadOnly = 0;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    /// <summary>True when the folder's entries are on disk (or the platform needs no such step).</summary>
    public static bool Sync(string directory)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return true;
        int closeOnExec = OperatingSystem.IsLinux() ? 0x80000 : 0x1000000;
        int fd = Open(directory, ReadOnly | closeOnExec);
        if (fd < 0) return false;
        try
        {
            return Fsync(fd) == 0;
        }
        finally
        {
            Close(fd);
        }
    }
}
