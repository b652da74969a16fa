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
}
