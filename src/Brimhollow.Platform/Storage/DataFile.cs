using System.Text;

namespace Brimhollow.Platform;

/// <summary>
/// The one reader of the files the game is handed rather than writes itself: the city, the car catalogue, the ad
/// settings, the shipped feed and the player's settings. Only a regular file (a link is followed to one), opened
/// without blocking so that a pipe in its place cannot hang start-up, never more than a cap counted while reading
/// (a link to a device that never ends stops at the cap instead of filling the memory), and UTF-8 checked before
/// any parser sees the text. Every fault is one <see cref="DataFileException"/> naming the path. Saved progress is
/// read by the same file operation (<see cref="IStorageIo.ReadFile"/>). Safe on any thread.
/// </summary>
public static class DataFile
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The file's text (without a leading byte-order mark); a missing file is a fault.</summary>
    /// <exception cref="DataFileException">The file is missing, no regular file, over <paramref name="maxBytes"/>, not UTF-8, or cannot be read.</exception>
    public static string ReadText(string path, int maxBytes)
        => TryReadText(path, maxBytes) ?? throw new DataFileException(path, "file", "is missing");

    /// <summary>The file's text (without a leading byte-order mark), or null when nothing is there.</summary>
    /// <exception cref="DataFileException">The file is no regular file, over <paramref name="maxBytes"/>, not UTF-8, or cannot be read.</exception>
    public static string? TryReadText(string path, int maxBytes) => TryReadText(StorageIo.Instance, path, maxBytes);

    internal static string? TryReadText(IStorageIo io, string path, int maxBytes)
    {
        var bytes = TryReadBytes(io, path, maxBytes);
        if (bytes == null) return null;
        try
        {
            return StrictUtf8.GetString(bytes).TrimStart('\uFEFF');
        }
        catch (DecoderFallbackException)
        {
            throw new DataFileException(path, "file", "is not UTF-8 text");
        }
    }

    /// <summary>The file's bytes (an image), or null when nothing is there.</summary>
    /// <exception cref="DataFileException">The file is no regular file, over <paramref name="maxBytes"/>, or cannot be read.</exception>
    public static byte[]? TryReadBytes(string path, int maxBytes) => TryReadBytes(StorageIo.Instance, path, maxBytes);

    private static byte[]? TryReadBytes(IStorageIo io, string path, int maxBytes)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (ArgumentException)
        {
            throw new DataFileException(path, "file", "is not a usable path");
        }
        try
        {
            return io.ReadFile(full, maxBytes);
        }
        catch (StorageRefusedException e)
        {
            throw new DataFileException(path, "file", $"cannot be read ({e.Message})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFileException(path, "file", $"cannot be read ({e.Message})") { CannotOpen = true };
        }
    }
}
