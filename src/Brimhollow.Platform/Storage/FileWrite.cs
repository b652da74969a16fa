namespace Brimhollow.Platform;

/// <summary>Files the game writes for itself (recordings, best runs): whole or not at all, as saved progress is written.</summary>
public static class FileWrite
{
    /// <summary>A temp file, flushed, renamed over the old one.</summary>
    /// <exception cref="IOException">It could not be written; the old file, if any, is still there.</exception>
    public static void Atomic(string path, ReadOnlySpan<byte> data) => AtomicFile.Write(StorageIo.Instance, Path.GetFullPath(path), data);
}
