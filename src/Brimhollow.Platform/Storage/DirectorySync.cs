namespace Brimhollow.Platform;

/// <summary>
/// Flushes a folder's entries to disk, so that a rename into it survives a power cut. .NET has no call
/// for this, so on Linux and macOS the folder is opened and fsync'ed through libc. Windows keeps its
/// own journal of renames; there this does nothing.
/// </summary>
internal static class DirectorySync
{
    /// <summary>True when the folder's entries are on disk (or the platform needs no such step).</summary>
    public static bool Sync(string directory) => !UnixFiles.Available || UnixFiles.SyncFolder(directory);
}
