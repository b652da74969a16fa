using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brimhollow.Platform;

/// <summary>
/// Saved progress: int, float and string values by key. Reads and writes are dictionary operations
/// in memory, cheap enough for every frame. A store opened on a file saves itself no later than
/// <see cref="FlushDelaySeconds"/> of unscaled time after a change, and at <see cref="Dispose"/>.
/// <para>
/// A key holds one value of one type. Setting a value of another type replaces it (the key then has
/// the new type); reading a key as another type than it holds gives the default, as for a missing key.
/// Nothing is deleted unless <see cref="DeleteKey"/> or <see cref="DeleteAll"/> is called.
/// </para>
/// <para>
/// Saving costs the game thread only a copy of the values; the file is written on a background
/// thread, atomically (see <see cref="AtomicFile"/>), one write at a time, a newer copy replacing one
/// still waiting. Failures reach the <see cref="DebugLog"/> on the game thread, one line per spell of
/// failures, and the game goes on with its values in memory. Main thread only.
/// </para>
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    /// <summary>The progress file's name in the data directory.</summary>
    public const string DefaultFileName = "progress.kv";

    /// <summary>Longest time, in seconds of unscaled time, between a change and the write that saves it.</summary>
    public const double FlushDelaySeconds = 1.0;

    private const int MaxAsideNames = 10_000;

    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    private readonly DebugLog? _log;
    private string? _path;

    // Game thread.
    private long _changes;
    private long _submitted;
    private double _changeSeenAt = double.NaN;
    private double _lastTick = double.NaN;
    private bool _disposed;

    // Shared with the writer thread.
    private readonly object _gate = new();
    private StoreSnapshot? _pending;
    private bool _writerBusy;
    private long _persisted;
    private int _writesCompleted;
    private string? _errorToReport;

    // Writer thread only (one at a time; hand-overs go through _gate).
    private bool _failing;

    /// <summary>A store that lives in memory only and never touches a file.</summary>
    public KeyValueStore() { }

    private KeyValueStore(string path, DebugLog log)
    {
        _path = path;
        _log = log;
    }

    /// <summary>
    /// Opens the progress file at <paramref name="filePath"/>. A missing file is an empty store. A file
    /// that cannot be read is renamed to "&lt;name&gt;.corrupt-N" (a number no earlier file has), one
    /// error line goes to <paramref name="log"/> and the store starts empty.
    /// </summary>
    public static KeyValueStore Open(string filePath, DebugLog log)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(log);
        var store = new KeyValueStore(Path.GetFullPath(filePath), log);
        store.Load();
        return store;
    }

    /// <summary>The file this store saves to; null for a store that lives in memory only.</summary>
    public string? FilePath => _path;

    public int Count => _values.Count;

    public int GetInt(string key, int defaultValue = 0)
    {
        ref readonly var v = ref CollectionsMarshal.GetValueRefOrNullRef(_values, key);
        return !Unsafe.IsNullRef(in v) && v.Kind == StoredKind.Int ? v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ref readonly var v = ref CollectionsMarshal.GetValueRefOrNullRef(_values, key);
        return !Unsafe.IsNullRef(in v) && v.Kind == StoredKind.Float ? v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ref readonly var v = ref CollectionsMarshal.GetValueRefOrNullRef(_values, key);
        return !Unsafe.IsNullRef(in v) && v.Kind == StoredKind.String ? v.Text! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, StoredValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, StoredValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, StoredValue.Of(value));
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _changes++;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _changes++;
    }

    private void Set(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_values, key, out bool existed);
        if (existed && slot.SameAs(value)) return; // an unchanged value needs no write
        slot = value;
        _changes++;
    }

    /// <summary>
    /// Called by the frame loop at the end of every frame with the unscaled time in seconds. Hands a
    /// copy of the values to the writer when the oldest unsaved change would otherwise be more than
    /// <see cref="FlushDelaySeconds"/> old by the next frame. Allocates nothing when nothing changed.
    /// </summary>
    internal void Tick(double unscaledTime)
    {
        double frame = double.IsNaN(_lastTick) ? 0 : Math.Max(0, unscaledTime - _lastTick);
        _lastTick = unscaledTime;
        if (Volatile.Read(ref _errorToReport) != null) ReportWriterError();
        if (_changes == _submitted || _path == null || _disposed) return;
        if (double.IsNaN(_changeSeenAt)) _changeSeenAt = unscaledTime;
        if (unscaledTime + frame >= _changeSeenAt + FlushDelaySeconds - 1e-6) Submit();
    }

    /// <summary>
    /// Writes the values to the file now and waits for the write. True when the file holds them;
    /// false for a memory-only store or when the write failed (logged).
    /// </summary>
    public bool Flush()
    {
        if (_path == null || _disposed) return false;
        long version = _changes;
        bool onDisk = Volatile.Read(ref _persisted) == version;
        // A copy of these very values may already be on its way; only a failed one needs a retry.
        if (!onDisk && (version != _submitted || !IsWriterBusy)) Submit();
        WaitForWriter();
        ReportWriterError();
        return Volatile.Read(ref _persisted) >= version;
    }

    /// <summary>Saves what is unsaved and waits for the writer. The store stays readable; later changes stay in memory.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        if (_path != null && _changes != Volatile.Read(ref _persisted)) Flush();
        else WaitForWriter();
        ReportWriterError();
        _disposed = true;
    }

    // ---- for tests and the bench ---------------------------------------------------------------

    /// <summary>Writes finished successfully since the store was opened.</summary>
    internal int WritesCompleted => Volatile.Read(ref _writesCompleted);

    /// <summary>Blocks until the writer thread has nothing left to write.</summary>
    internal void WaitForWriter()
    {
        lock (_gate)
        {
            while (_writerBusy) Monitor.Wait(_gate);
        }
    }

    private bool IsWriterBusy
    {
        get { lock (_gate) return _writerBusy; }
    }

    // ---- loading -------------------------------------------------------------------------------

    private void Load()
    {
        string path = _path!;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepAside(path, e.Message);
            return;
        }
        if (!KeyValueFile.TryParse(bytes, _values, out string reason))
        {
            _values.Clear();
            KeepAside(path, reason);
            return;
        }
        AtomicFile.TryDelete(AtomicFile.TempPathFor(path));
    }

    private void KeepAside(string path, string reason)
    {
        for (int n = 1; n <= MaxAsideNames; n++)
        {
            string aside = $"{path}.corrupt-{n}";
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                _log!.Error($"Saved progress {path} could not be read ({reason}); kept it as {Path.GetFileName(aside)} and started from defaults.");
                return;
            }
            catch (IOException) when (File.Exists(aside))
            {
                // Another name appeared in between; try the next one.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                CannotKeepAside(path, reason, e.Message);
                return;
            }
        }
        CannotKeepAside(path, reason, "no free name");
    }

    private void CannotKeepAside(string path, string reason, string why)
    {
        // Writing now would destroy the only copy of that progress, so this run keeps to memory.
        _path = null;
        _log!.Error($"Saved progress {path} could not be read ({reason}) nor kept aside ({why}); started from defaults, and this run's progress stays in memory.");
    }

    // ---- saving --------------------------------------------------------------------------------

    private long Submit()
    {
        var entries = new KeyValuePair<string, StoredValue>[_values.Count];
        int i = 0;
        foreach (var kv in _values) entries[i++] = kv;
        var snapshot = new StoreSnapshot(_changes, entries);
        _submitted = _changes;
        _changeSeenAt = double.NaN;
        lock (_gate)
        {
            _pending = snapshot;
            if (!_writerBusy)
            {
                _writerBusy = true;
                ThreadPool.UnsafeQueueUserWorkItem(static s => s.WriterLoop(), this, preferLocal: false);
            }
        }
        return snapshot.Version;
    }

    private void WriterLoop()
    {
        while (true)
        {
            StoreSnapshot snapshot;
            lock (_gate)
            {
                if (_pending == null)
                {
                    _writerBusy = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                snapshot = _pending;
                _pending = null;
            }
            Write(snapshot);
        }
    }

    private void Write(StoreSnapshot snapshot)
    {
        string? path = _path;
        if (path == null) return;
        try
        {
            AtomicFile.Write(path, KeyValueFile.Serialize(snapshot.Entries));
            Volatile.Write(ref _persisted, snapshot.Version);
            Interlocked.Increment(ref _writesCompleted);
            _failing = false;
        }
#pragma warning disable CA1031 // a failed background write must never take the game down
        catch (Exception e)
#pragma warning restore CA1031
        {
            if (_failing) return;
            _failing = true;
            Volatile.Write(ref _errorToReport, $"Cannot save progress to {path} ({e.Message}); progress stays in memory.");
        }
    }

    private void ReportWriterError()
    {
        string? error = Interlocked.Exchange(ref _errorToReport, null);
        if (error != null) _log?.Error(error);
    }
}
