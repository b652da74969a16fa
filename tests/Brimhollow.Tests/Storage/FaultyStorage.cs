using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>
/// The real file operations with faults on cue: a denied open, a full or read-only disk, a folder sync
/// that fails. Permissions cannot make these when the tests run as root.
/// </summary>
internal sealed class FaultyStorage : IStorageIo
{
    private readonly IStorageIo _real = StorageIo.Instance;

    /// <summary>Given the operation ("read", "write", "move", "mkdir", "lock") and the path: the fault to throw, or null.</summary>
    public Func<string, string, Exception?> Fault { get; set; } = (_, _) => null;

    public bool FolderSyncFails { get; set; }

    /// <summary>Every folder synced, in order.</summary>
    public List<string> Synced { get; } = new();

    public static IOException DiskFull() => new("No space left on device");
    public static IOException ReadOnlyDisk() => new("Read-only file system");
    public static IOException InputOutput() => new("Input/output error");
    public static UnauthorizedAccessException Denied() => new("Permission denied");

    private void Check(string op, string path)
    {
        if (Fault(op, path) is { } e) throw e;
    }

    public byte[]? ReadFile(string path, int maxBytes)
    {
        Check("read", path);
        return _real.ReadFile(path, maxBytes);
    }

    public void WriteFile(string path, ReadOnlySpan<byte> data)
    {
        Check("write", path);
        _real.WriteFile(path, data);
    }

    public void Move(string from, string to)
    {
        Check("move", to);
        _real.Move(from, to);
    }

    public void MoveAside(string from, string to)
    {
        Check("move", to);
        _real.MoveAside(from, to);
    }

    public void Delete(string path) => _real.Delete(path);

    /// <summary>Names that read as taken though nothing is there (as when every free name has been used up).</summary>
    public Func<string, bool> Taken { get; set; } = _ => false;

    public bool Exists(string path) => Taken(path) || _real.Exists(path);

    public bool FolderExists(string folder) => _real.FolderExists(folder);

    public void CreateFolder(string folder)
    {
        Check("mkdir", folder);
        _real.CreateFolder(folder);
    }

    public bool SyncFolder(string folder)
    {
        Synced.Add(folder);
        return !FolderSyncFails && _real.SyncFolder(folder);
    }

    public IDisposable? TryLockFolder(string folder)
    {
        Check("lock", folder);
        return _real.TryLockFolder(folder);
    }
}
