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
    /// <exception cref="IOException">The folder or the file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the file cannot be written.</exception>
    public static void Write(string path, ReadOnlySpan<byte> data)
    {
        string directory = Path.GetDirectoryName(path) ?? throw new IOException($"{path} has no folder.");
        Directory.CreateDirectory(directory);
        string temp = TempPathFor(path);
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        // The rename is already visible to every reader; this only makes it survive a power cut.
        DirectorySync.Sync(directory);
    }

    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temp file is harmless: the next write truncates it.
        }
    }
}
