namespace Brimhollow.Platform;

/// <summary>A saved file that is not read at all: not a regular file, or far too large to be one of ours.</summary>
public sealed class StorageRefusedException : IOException
{
    public StorageRefusedException(string message) : base(message) { }

    public StorageRefusedException() { }

    public StorageRefusedException(string message, Exception inner) : base(message, inner) { }
}
