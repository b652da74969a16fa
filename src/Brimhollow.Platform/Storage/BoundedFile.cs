namespace Brimhollow.Platform;

/// <summary>
/// Reads a data file the game was given (a world file, a catalogue, settings) the careful way: only a
/// regular file, never blocking on a pipe or a device, and never more than a cap, so a wrong path or a
/// hostile file ends in a message instead of a hang or running out of memory.
/// </summary>
public static class BoundedFile
{
    /// <summary>The file's bytes, or null when nothing is there.</summary>
    /// <exception cref="IOException">The entry is not a regular file, is over <paramref name="maxBytes"/>, or cannot be read (the message says which).</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be opened.</exception>
    public static byte[]? Read(string path, int maxBytes) => StorageIo.Instance.ReadFile(Path.GetFullPath(path), maxBytes);

    /// <summary>Writes a file whole or not at all (a temp file, flushed, renamed over the old one), as saved progress is written.</summary>
    /// <exception cref="IOException">It could not be written; the old file, if any, is still there.</exception>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> data) => AtomicFile.Write(StorageIo.Instance, Path.GetFullPath(path), data);
}
