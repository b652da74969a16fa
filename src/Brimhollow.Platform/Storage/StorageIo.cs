/*
 * Does the store's disk work, using descriptor calls through UnixFiles where those are available
 * and .NET file streams elsewhere. A read has three kinds of bad outcome, which KeyValueStore
 * treats differently: null for a missing file, StorageRefusedException for an entry that is set
 * aside as damaged, and IOException or UnauthorizedAccessException for one left untouched. The
 * single instance keeps no state between calls, so the game thread and the writer thread can share
 * it. A folder lock lasts until the object from TryLockFolder is disposed.
 */
using System.Globalization;

namespace Brimhollow.Platform;

/// <summary>The real file operations of <see cref="IStorageIo"/>.</summary>
internal sealed class StorageIo : IStorageIo
{
    public static readonly StorageIo Instance = new();

    private StorageIo() { }

    public byte[]? ReadFile(string path, int maxBytes)
    {
        if (!UnixFiles.Available) return ReadPortable(path, maxBytes);
        int fd = UnixFiles.OpenForReading(path);
        if (fd < 0)
        {
            // A negative result carries the error number with its sign flipped. A parent that is
            // not a folder counts as a missing file, so the store starts empty.
            int errno = -fd;
            if (errno is UnixFiles.NotFound or UnixFiles.NotAFolder) return null;
            string why = UnixFiles.Describe(errno);
            if (errno is UnixFiles.Denied or UnixFiles.NotPermitted) throw new UnauthorizedAccessException(why);
            throw new IOException(why);
        }
        try
        {
            var kind = UnixFiles.KindOf(fd, out long size);
            if (kind is not (UnixFiles.EntryKind.Regular or UnixFiles.EntryKind.Unknown))
                throw new StorageRefusedException($"it is {Article(kind)}, not a file");
            if (size > maxBytes) throw TooLarge(size, maxBytes);
            // The size is only a hint (a file may grow while it is read): read one byte past the cap to be sure.
            var buffer = new byte[(int)Math.Clamp(size + 1, 1, maxBytes + 1L)];
            int total = 0;
            while (true)
            {
                // A 300-byte file gets a 301-byte buffer, so the end is found without growing.
                // Growth doubles up to one byte past the cap; filling that proves the file too
                // large. Read must never get an empty span, because its 0 would pass for the end
                // of the file.
                if (total == buffer.Length)
                {
                    if (total > maxBytes) throw TooLarge(total, maxBytes);
                    Array.Resize(ref buffer, (int)Math.Min(buffer.Length * 2L, maxBytes + 1L));
                }
                int n = UnixFiles.Read(fd, buffer.AsSpan(total));
                if (n < 0)
                {
                    // Reading a folder fails here on systems where the kind is unknown.
                    if (-n == 21) throw new StorageRefusedException("it is a folder, not a file");
                    throw new IOException(UnixFiles.Describe(-n));
                }
                if (n == 0) break;
                total += n;
            }
            if (total > maxBytes) throw TooLarge(total, maxBytes);
            // Trimmed to the bytes read: the store keeps this array and later writes it whole as
            // the previous save.
            return buffer.AsSpan(0, total).ToArray();
        }
        finally
        {
            UnixFiles.Close(fd);
        }
    }

    private static byte[]? ReadPortable(string path, int maxBytes)
    {
        // Checked first, since opening a folder as a stream fails with an access error, which the
        // store would take for a file it cannot open.
        if (Directory.Exists(path)) throw new StorageRefusedException("it is a folder, not a file");
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            if (fs.Length > maxBytes) throw TooLarge(fs.Length, maxBytes);
            var data = new byte[fs.Length];
            fs.ReadExactly(data);
            return data;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    private static string Article(UnixFiles.EntryKind kind) => kind switch
    {
        UnixFiles.EntryKind.Folder => "a folder",
        UnixFiles.EntryKind.Pipe => "a pipe",
        UnixFiles.EntryKind.CharacterDevice or UnixFiles.EntryKind.BlockDevice => "a device",
        UnixFiles.EntryKind.Socket => "a socket",
        _ => "something else",
    };

    /// <summary>
    /// A size of exactly maxBytes + 1 may only be where reading stopped, so the message gives no
    /// figure for it.
    /// </summary>
    private static StorageRefusedException TooLarge(long size, int maxBytes) => new(string.Create(CultureInfo.InvariantCulture,
        $"it is {(size > maxBytes + 1L ? size + " bytes" : "larger than that")}, over the {maxBytes} bytes the file may hold"));

    public void WriteFile(string path, ReadOnlySpan<byte> data)
    {
        // Create empties an existing file at once, so the contents are incomplete until the flush
        // returns.
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        fs.Write(data);
        fs.Flush(flushToDisk: true);
    }

    public void Move(string from, string to) => File.Move(from, to, overwrite: true);

    /// <remarks>Renames a link, not what it points to; a folder is not ours to rename and fails.</remarks>
    public void MoveAside(string from, string to)
    {
        // Directory.Exists also follows links, so LinkTarget tells a real folder from a link to
        // one.
        if (Directory.Exists(from) && new DirectoryInfo(from).LinkTarget == null) throw new IOException("it is a folder, which the game does not rename");
        // A name taken in the meantime raises IOException, and KeepAside goes on to the next
        // number.
        File.Move(from, to, overwrite: false);
    }

    public void Delete(string path) => File.Delete(path);

    /// <summary>True for any entry, a dangling link included.</summary>
    public bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    public bool FolderExists(string folder) => Directory.Exists(folder);

    public void CreateFolder(string folder) => Directory.CreateDirectory(folder);

    public bool SyncFolder(string folder) => DirectorySync.Sync(folder);

    /// <summary>
    /// Null makes the store's session read-only; an IOException or UnauthorizedAccessException
    /// leaves saving enabled.
    /// </summary>
    public IDisposable? TryLockFolder(string folder)
    {
        if (UnixFiles.Available)
        {
            int fd = UnixFiles.LockFolder(folder);
            return fd < 0 ? null : new FolderLock(fd);
        }
        try
        {
            // The open handle is the lock: FileShare.None makes a second open fail, and closing
            // removes the file.
            return new FileStream(Path.Combine(folder, "brimhollow.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite,
                FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (IOException) when (File.Exists(Path.Combine(folder, "brimhollow.lock")))
        {
            return null;
        }
    }

    private sealed class FolderLock(int fd) : IDisposable
    {
        private int _fd = fd;

        public void Dispose()
        {
            // The swap lets only the first Dispose close the descriptor, whose number may since
            // belong to another file.
            int fd = Interlocked.Exchange(ref _fd, -1);
            if (fd >= 0) UnixFiles.Close(fd); // closing the descriptor lets go of the lock
        }
    }
}
