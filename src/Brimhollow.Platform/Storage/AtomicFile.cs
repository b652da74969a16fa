namespace Brimhollow.Platform;

/// <summary>
/// Replaces a file's whole content so that a crash at any moment leaves either the old file or the
/// new one, never a mix: write a temp file beside it, fsync it, rename it over the old file, fsync
/// the folder. Rewriting the file in place instead leaves torn files when the process dies mid-write.
/// </summary>
internal static class AtomicFile
{
    /// <summary>The temp file a write goes through; a leftover one is from a write that never finished.</summary>
    public static string TempPathFor(string path) => path + ".tmp";

    /// <summary>Writes <paramref name="data"/> as the new content of <paramref name="path"/> (an absolute path).</summary>
    /// <param name="syncFolder">False when a later write into the same folder syncs it anyway.</param>
    /// <exception cref="IOException">The folder or the file cannot be written, or the folder cannot be flushed to disk.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the file cannot be written.</exception>
    public static void Write(IStorageIo io, string path, ReadOnlySpan<byte> data, bool syncFolder = true)
    {
        string directory = Path.GetDirectoryName(path) ?? throw new IOException($"{path} has no folder.");
        EnsureFolder(io, directory);
        string temp = TempPathFor(path);
        try
        {
            io.WriteFile(temp, data);
            io.Move(temp, path);
        }
        catch
        {
            TryDelete(io, temp);
            throw;
        }
        // The rename is already visible to every reader; this makes it survive a power cut.
        if (syncFolder && !io.SyncFolder(directory))
            throw new IOException($"the folder {directory} could not be flushed to disk");
    }

    /// <summary>
    /// Makes the folder and any missing parents, each one synced into its parent: a new folder whose
    /// entry is not on disk can vanish in a power cut with the progress saved in it.
    /// </summary>
    /// <returns>True when a folder was made.</returns>
    public static bool EnsureFolder(IStorageIo io, string folder)
    {
        if (io.FolderExists(folder)) return false;
        var missing = new Stack<string>();
        for (string? f = folder; f != null && !io.FolderExists(f); f = Path.GetDirectoryName(f)) missing.Push(f);
        while (missing.TryPop(out var f))
        {
            io.CreateFolder(f);
            string? parent = Path.GetDirectoryName(f);
            if (parent != null && !io.SyncFolder(parent))
                throw new IOException($"the new folder {f} could not be flushed to disk in {parent}");
        }
        return true;
    }

    public static void TryDelete(string path) => TryDelete(StorageIo.Instance, path);

    public static void TryDelete(IStorageIo io, string path)
    {
        try
        {
            if (io.Exists(path)) io.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temp file is harmless: the next write truncates it.
        }
    }
}
