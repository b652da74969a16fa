namespace Brimhollow.Platform;

/// <summary>
/// The file operations saved progress goes through. <see cref="StorageIo.Instance"/> does them for
/// real; tests put a stand-in in between that fails on cue (a denied open, a full or read-only disk),
/// which file permissions cannot show when the tests run as root. Paths are absolute.
/// </summary>
internal interface IStorageIo
{
    /// <summary>
    /// The whole content of the regular file at <paramref name="path"/> (links followed), or null when
    /// nothing is there. Never blocks on a pipe or a device.
    /// </summary>
    /// <exception cref="StorageRefusedException">The entry is not a regular file, or is larger than <paramref name="maxBytes"/>.</exception>
    /// <exception cref="IOException">The file is there but cannot be opened or read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file is there but may not be opened.</exception>
    byte[]? ReadFile(string path, int maxBytes);

    /// <summary>Creates or truncates the file, writes <paramref name="data"/> and flushes it to disk.</summary>
    void WriteFile(string path, ReadOnlySpan<byte> data);

    /// <summary>Renames <paramref name="from"/> over <paramref name="to"/> in one step.</summary>
    void Move(string from, string to);

    /// <summary>Renames <paramref name="from"/> to <paramref name="to"/>, failing if <paramref name="to"/> exists.</summary>
    void MoveAside(string from, string to);

    void Delete(string path);

    bool Exists(string path);

    bool FolderExists(string folder);

    /// <summary>Makes one folder whose parent exists.</summary>
    void CreateFolder(string folder);

    /// <summary>Flushes the folder's entries to disk; false when the system says it could not.</summary>
    bool SyncFolder(string folder);

    /// <summary>
    /// An exclusive hold on the folder for as long as the result is not disposed; null when another
    /// holder (another game) has it.
    /// </summary>
    /// <exception cref="IOException">The folder cannot be locked at all.</exception>
    IDisposable? TryLockFolder(string folder);
}
