namespace Brimhollow.Platform;

/// <summary>
/// The values of a store at one moment, copied on the game thread and handed to the writer thread.
/// Strings are immutable, so a shallow copy of the entries is a true snapshot.
/// </summary>
internal sealed class StoreSnapshot
{
    public StoreSnapshot(long version, KeyValuePair<string, StoredValue>[] entries)
    {
        Version = version;
        Entries = entries;
    }

    /// <summary>The store's change count when the copy was taken; later snapshots have larger versions.</summary>
    public long Version { get; }

    public KeyValuePair<string, StoredValue>[] Entries { get; }
}
