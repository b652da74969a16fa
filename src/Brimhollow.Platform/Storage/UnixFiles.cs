using System.Runtime.InteropServices;

namespace Brimhollow.Platform;

/// <summary>
/// The few libc calls .NET has no form of: opening without blocking (a pipe in place of a file would
/// hang the open), the type of an open file, advisory folder locks, and fsync of a folder.
/// Linux and macOS only.
/// </summary>
internal static unsafe partial class UnixFiles
{
    private const int ReadOnlyFlag = 0;
    private const int Interrupted = 4; // EINTR on both
    public const int NotFound = 2;     // ENOENT on both
    public const int NotAFolder = 20;  // ENOTDIR on both
    public const int Denied = 13;      // EACCES on both
    public const int NotPermitted = 1; // EPERM on both
    private const int LockExclusive = 2, LockNoWait = 4;

    private static int NonBlocking => OperatingSystem.IsLinux() ? 0x800 : 0x4;
    private static int CloseOnExec => OperatingSystem.IsLinux() ? 0x80000 : 0x1000000;
    private static int WouldBlock => OperatingSystem.IsLinux() ? 11 : 35;

    public static bool Available => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenNative(string path, int flags);

    [LibraryImport("libc", EntryPoint = "read", SetLastError = true)]
    private static partial nint ReadNative(int fd, byte* buffer, nint count);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FsyncNative(int fd);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int FlockNative(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "close")]
    public static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int StatxNative(int dirFd, string path, int flags, uint mask, byte* buffer);

    /// <summary>Opens for reading without waiting for a writer on a pipe; the descriptor, or -errno.</summary>
    public static int OpenForReading(string path)
    {
        while (true)
        {
            int fd = OpenNative(path, ReadOnlyFlag | NonBlocking | CloseOnExec);
            if (fd >= 0) return fd;
            int errno = Marshal.GetLastPInvokeError();
            if (errno != Interrupted) return -errno;
        }
    }

    /// <summary>Reads into the span; the count read (0 at the end), or -errno.</summary>
    public static int Read(int fd, Span<byte> into)
    {
        fixed (byte* p = into)
        {
            while (true)
            {
                nint n = ReadNative(fd, p, into.Length);
                if (n >= 0) return (int)n;
                int errno = Marshal.GetLastPInvokeError();
                if (errno != Interrupted) return -errno;
            }
        }
    }

    /// <summary>What kind of entry the descriptor is open on, when the system can tell (Linux).</summary>
    public enum EntryKind { Unknown, Regular, Folder, Pipe, CharacterDevice, BlockDevice, Socket }

    public static EntryKind KindOf(int fd, out long size)
    {
        size = -1;
        if (!OperatingSystem.IsLinux()) return EntryKind.Unknown;
        const int emptyPath = 0x1000; // AT_EMPTY_PATH: the descriptor itself
        const uint typeAndSize = 0x1 | 0x200;
        byte* buffer = stackalloc byte[256];
        try
        {
            if (StatxNative(fd, "", emptyPath, typeAndSize, buffer) != 0) return EntryKind.Unknown;
        }
        catch (EntryPointNotFoundException)
        {
            return EntryKind.Unknown; // a C library older than the call
        }
        int mode = *(ushort*)(buffer + 28) & 0xF000;
        size = *(long*)(buffer + 40);
        return mode switch
        {
            0x8000 => EntryKind.Regular,
            0x4000 => EntryKind.Folder,
            0x1000 => EntryKind.Pipe,
            0x2000 => EntryKind.CharacterDevice,
            0x6000 => EntryKind.BlockDevice,
            0xC000 => EntryKind.Socket,
            _ => EntryKind.Unknown,
        };
    }

    /// <summary>True when the folder's entries are on disk.</summary>
    public static bool SyncFolder(string folder)
    {
        int fd = OpenNative(folder, ReadOnlyFlag | CloseOnExec);
        if (fd < 0) return false;
        try
        {
            return FsyncNative(fd) == 0;
        }
        finally
        {
            Close(fd);
        }
    }

    /// <summary>An exclusive advisory lock on the folder; -1 when another process (or open) holds it.</summary>
    /// <exception cref="IOException">The folder cannot be opened or locked.</exception>
    public static int LockFolder(string folder)
    {
        int fd = OpenForReading(folder);
        if (fd < 0) throw new IOException($"cannot open {folder} to lock it ({Marshal.GetPInvokeErrorMessage(-fd)})");
        while (true)
        {
            if (FlockNative(fd, LockExclusive | LockNoWait) == 0) return fd;
            int errno = Marshal.GetLastPInvokeError();
            if (errno == Interrupted) continue;
            Close(fd);
            if (errno == WouldBlock) return -1;
            throw new IOException($"cannot lock {folder} ({Marshal.GetPInvokeErrorMessage(errno)})");
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenWithModeNative(string path, int flags, uint mode);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static partial nint WriteNative(int fd, byte* buffer, nint count);

    /// <summary>
    /// Opens (creating it) for appending: every write lands at the end of the file as it is then, so two
    /// processes writing the same file add to it and never write over each other. The descriptor, or -errno.
    /// </summary>
    public static int OpenForAppending(string path)
    {
        int writeOnly = 1, create = OperatingSystem.IsLinux() ? 0x40 : 0x200, append = OperatingSystem.IsLinux() ? 0x400 : 0x8;
        while (true)
        {
            int fd = OpenWithModeNative(path, writeOnly | create | append | CloseOnExec, 0x1A4); // rw-r--r--
            if (fd >= 0) return fd;
            int errno = Marshal.GetLastPInvokeError();
            if (errno != Interrupted) return -errno;
        }
    }

    /// <summary>Writes the whole span; 0, or -errno.</summary>
    public static int WriteAll(int fd, ReadOnlySpan<byte> data)
    {
        fixed (byte* p = data)
        {
            int done = 0;
            while (done < data.Length)
            {
                nint n = WriteNative(fd, p + done, data.Length - done);
                if (n >= 0)
                {
                    done += (int)n;
                    continue;
                }
                int errno = Marshal.GetLastPInvokeError();
                if (errno != Interrupted) return -errno;
            }
            return 0;
        }
    }

    [LibraryImport("libc", EntryPoint = "mkfifo", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MkfifoNative(string path, uint mode);

    /// <summary>Makes a named pipe (for tests of what must not be read as a file); 0, or -errno.</summary>
    internal static int MakeFifo(string path) => MkfifoNative(path, 0x1B6) == 0 ? 0 : -Marshal.GetLastPInvokeError();

    public static string Describe(int errno) => Marshal.GetPInvokeErrorMessage(errno);
}
