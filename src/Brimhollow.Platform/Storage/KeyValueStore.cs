using System.Globalization;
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
/// <para>
/// Beside the file the store keeps the previous save ("&lt;name&gt;.1"), which it falls back to when
/// the newest one is damaged. It holds its folder locked while open: a second game on the same folder
/// reads the progress but never writes (<see cref="ReadOnlySession"/>). Keys declared with
/// <see cref="DeclareInt"/> or <see cref="DeclareFloat"/> are checked where they are read.
/// </para>
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    /// <summary>The progress file's name in the data directory.</summary>
    public const string DefaultFileName = "progress.kv";

    /// <summary>Longest time, in seconds of unscaled time, between a change and the write that saves it.</summary>
    public const double FlushDelaySeconds = 1.0;

    /// <summary>Largest progress file that is read at all; ours hold a few hundred bytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Added to the file's name for the previous save kept beside it.</summary>
    public const string PreviousSuffix = ".1";

    /// <summary>What the player is told once when progress stops being saved.</summary>
    public const string CannotSaveNotice = "Progress cannot be saved: it lasts only until the game ends.";
    public const string LockedNotice = "Another game is using this data folder: progress is not saved.";
    public const string CannotOpenNotice = "Saved progress could not be opened: progress is not saved.";

    private const int MaxAsideNames = 10_000;

    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    private DebugLog? _log;
    private readonly IStorageIo _io = StorageIo.Instance;
    private readonly Dictionary<string, KeyRule> _rules = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedKeys = new(StringComparer.Ordinal);
    private IDisposable? _folderLock;
    private string? _path;
    private string? _notice;
    private bool _noticeGiven;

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

    // Writer thread only (one at a time; hand-overs go through _gate); the loader before it starts.
    private bool _failing;
    private byte[]? _lastGood;

    /// <summary>A store that lives in memory only and never touches a file.</summary>
    public KeyValueStore() { }

    private KeyValueStore(string path, DebugLog log, IStorageIo io)
    {
        _path = path;
        _log = log;
        _io = io;
    }

    /// <summary>
    /// Opens the progress file at <paramref name="filePath"/>. A missing file is an empty store. A file
    /// that is damaged (or is no regular file, or is over <see cref="MaxFileBytes"/>) is renamed to
    /// "&lt;name&gt;.corrupt-N" (a number no earlier file has) and the previous save is loaded, or the
    /// store starts empty; one error line goes to <paramref name="log"/>. A file that cannot be opened
    /// is left as it is, and this session does not save. A symbolic link is written through to its target.
    /// </summary>
    public static KeyValueStore Open(string filePath, DebugLog log) => Open(filePath, log, StorageIo.Instance);

    internal static KeyValueStore Open(string filePath, DebugLog log, IStorageIo io)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(log);
        var store = new KeyValueStore(Path.GetFullPath(filePath), log, io);
        store.Load();
        return store;
    }

    /// <summary>The file this store saves to; null for a store that lives in memory only or does not save.</summary>
    public string? FilePath => _path;

    /// <summary>
    /// True when this game must write nothing into the data folder: another game has it open, or the
    /// saved progress could not be opened. Progress stays in memory; caches should not be written either.
    /// </summary>
    public bool ReadOnlySession { get; private set; }

    /// <summary>
    /// The one notice for the player about saving, once per session: this session does not save, or
    /// saving has failed. Main thread only.
    /// </summary>
    public bool TryTakeNotice(out string text)
    {
        text = _notice ?? "";
        if (_notice == null || _noticeGiven) return false;
        _noticeGiven = true;
        return true;
    }

    private void Notify(string text) => _notice ??= text;

    /// <summary>Where a store made without a log (in memory) reports refused values; a store's own log stays.</summary>
    public void LogTo(DebugLog log) => _log ??= log;

    /// <summary>
    /// From now on reading <paramref name="key"/> as an int gives the caller's default (with one log
    /// line, and the default stored in its place) when it holds a value outside [min, max] or another type.
    /// </summary>
    public void DeclareInt(string key, int min, int max) => _rules[key] = new KeyRule(StoredKind.Int, min, max);

    /// <summary>As <see cref="DeclareInt"/>; NaN and infinities never pass.</summary>
    public void DeclareFloat(string key, float min, float max) => _rules[key] = new KeyRule(StoredKind.Float, min, max);

    public int Count => _values.Count;

    /// <summary>Every key and its value now, in no particular order (a recording keeps the progress it started from).</summary>
    public KeyValuePair<string, StoredValue>[] Entries() => [.. _values];

    public int GetInt(string key, int defaultValue = 0)
    {
        ref readonly var v = ref CollectionsMarshal.GetValueRefOrNullRef(_values, key);
        if (Unsafe.IsNullRef(in v)) return defaultValue;
        if (v.Kind == StoredKind.Int && (_rules.Count == 0 || Passes(key, v))) return v.Int;
        return Refuse(key, v, StoredValue.Of(defaultValue)).Int;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ref readonly var v = ref CollectionsMarshal.GetValueRefOrNullRef(_values, key);
        if (Unsafe.IsNullRef(in v)) return defaultValue;
        if (v.Kind == StoredKind.Float && (_rules.Count == 0 || Passes(key, v))) return v.Float;
        return Refuse(key, v, StoredValue.Of(defaultValue)).Float;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ref readonly var v = ref CollectionsMarshal.GetValueRefOrNullRef(_values, key);
        if (Unsafe.IsNullRef(in v)) return defaultValue;
        if (v.Kind == StoredKind.String) return v.Text!;
        return Refuse(key, v, StoredValue.Of(defaultValue)).Text!;
    }

    private bool Passes(string key, in StoredValue v)
    {
        if (!_rules.TryGetValue(key, out var rule)) return true;
        if (rule.Kind != v.Kind) return false;
        return v.Kind == StoredKind.Int
            ? v.Int >= rule.Min && v.Int <= rule.Max
            : float.IsFinite(v.Float) && v.Float >= rule.Min && v.Float <= rule.Max;
    }

    /// <summary>
    /// A stored value that may not be used: the default instead, said once per key. A declared key gets
    /// the default stored in its place, so the bad value is not saved again; any other key keeps its value.
    /// </summary>
    private StoredValue Refuse(string key, StoredValue found, StoredValue fallback)
    {
        bool declared = _rules.TryGetValue(key, out var rule) && rule.Kind == fallback.Kind;
        if (_reportedKeys.Add(key) || declared)
        {
            string what = found.Kind == fallback.Kind
                ? $"holds {Show(found)}, outside {Show(rule.Min, found.Kind)} … {Show(rule.Max, found.Kind)}"
                : $"holds {KindName(found.Kind)} ({Show(found)}) where {KindName(fallback.Kind)} is read";
            _log?.Error($"Saved key '{key}' {what}; using the default {Show(fallback)}.");
        }
        if (declared) Set(key, fallback);
        return fallback;
    }

    private static string KindName(StoredKind kind) => kind switch
    {
        StoredKind.Int => "a whole number",
        StoredKind.Float => "a number",
        _ => "a text",
    };

    private static string Show(StoredValue v) => v.Kind switch
    {
        StoredKind.Int => v.Int.ToString(CultureInfo.InvariantCulture),
        StoredKind.Float => v.Float.ToString("R", CultureInfo.InvariantCulture),
        _ => "'" + (v.Text!.Length > 40 ? v.Text[..40] + "…" : v.Text) + "'",
    };

    private static string Show(double bound, StoredKind kind) => kind == StoredKind.Int
        ? ((long)bound).ToString(CultureInfo.InvariantCulture)
        : ((float)bound).ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Adds <paramref name="amount"/> to a saved counter and gives the new value. The sum stops at the
    /// key's declared range (the whole int range for an undeclared key) instead of wrapping round: a
    /// balance near the top that wrapped would turn negative, and a negative balance reads as the default.
    /// </summary>
    public int AddInt(string key, int amount, int defaultValue = 0)
    {
        long sum = (long)GetInt(key, defaultValue) + amount;
        double min = int.MinValue, max = int.MaxValue;
        if (_rules.TryGetValue(key, out var rule) && rule.Kind == StoredKind.Int) (min, max) = (rule.Min, rule.Max);
        int value = (int)Math.Clamp(sum, (long)min, (long)max);
        SetInt(key, value);
        return value;
    }

    /// <summary>As <see cref="AddInt"/> for a float counter: a sum past the declared maximum stays at it.</summary>
    public float AddFloat(string key, float amount, float defaultValue = 0f)
    {
        float sum = GetFloat(key, defaultValue) + amount;
        if (_rules.TryGetValue(key, out var rule) && rule.Kind == StoredKind.Float)
            sum = float.IsNaN(sum) ? (float)rule.Min : Math.Clamp(sum, (float)rule.Min, (float)rule.Max);
        SetFloat(key, sum);
        return sum;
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
        _folderLock?.Dispose();
        _folderLock = null;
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
        LockFolder(Path.GetDirectoryName(path)!);

        byte[]? bytes;
        try
        {
            bytes = _io.ReadFile(path, MaxFileBytes);
        }
        catch (StorageRefusedException e)
        {
            Damaged(path, e.Message, previousBeside: path);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CannotOpen(path, e.Message);
            return;
        }
        // Links are written through, so the progress stays wherever the player keeps it (a link whose
        // target is not there yet included: the first save makes the target, not a file over the link).
        string target = WriteTargetOf(path);
        if (bytes == null)
        {
            MissingNewest(path, target);
            return;
        }
        if (!TryParse(bytes, out string reason))
        {
            Damaged(path, reason, previousBeside: target);
            return;
        }
        _lastGood = bytes;
        if (_path == null) return;
        _path = target;
        AtomicFile.TryDelete(_io, AtomicFile.TempPathFor(target));
        AtomicFile.TryDelete(_io, AtomicFile.TempPathFor(target + PreviousSuffix));
    }

    /// <summary>Takes the data folder for this game, or finds another game holding it and gives up saving.</summary>
    private void LockFolder(string folder)
    {
        try
        {
            AtomicFile.EnsureFolder(_io, folder);
            _folderLock = _io.TryLockFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return; // a folder that cannot be made or locked cannot be saved into either: the first save says so
        }
        if (_folderLock != null) return;
        _path = null;
        ReadOnlySession = true;
        _log!.Error($"Another game is using the data folder {folder}: this game plays on without saving.");
        Notify(LockedNotice);
    }

    private static string WriteTargetOf(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget == null) return path;
            return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return path;
        }
    }

    /// <summary>
    /// No newest file. On a first run there is nothing beside it either; but a game that died right after
    /// falling back (the damaged newest file kept aside, the previous save loaded, nothing written yet)
    /// leaves exactly this with a good previous save, which must not be written over with defaults.
    /// </summary>
    private void MissingNewest(string path, string target)
    {
        // A game that may not save (another one holds the folder) reads the previous save but writes nothing.
        if (_path != null) _path = target;
        string previous = target + PreviousSuffix;
        if (!_io.Exists(previous)) return; // a first run
        string came = LoadPrevious(previous);
        _log!.Error($"Saved progress {path} is missing; {came}.");
    }

    /// <summary>
    /// Writes the previous save, just loaded, back as the newest file before this session does anything
    /// else: a game that dies now still finds it at the next start, and the first ordinary save cannot
    /// put defaults over it. Says what came of it, for the fall-back's log line.
    /// </summary>
    private string WriteBackPrevious(byte[] bytes)
    {
        if (_path == null) return "";
        try
        {
            AtomicFile.Write(_io, _path, bytes);
            return $", written back as {Path.GetFileName(_path)}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The session goes on with the values in memory; its first save tries again and says so if it fails.
            return $" (writing it back as {Path.GetFileName(_path)} failed: {e.Message})";
        }
    }

    private bool TryParse(byte[] bytes, out string reason)
    {
        try
        {
            if (KeyValueFile.TryParse(bytes, _values, out reason)) return true;
        }
#pragma warning disable CA1031 // whatever is in the file, the loader answers with a reason, never a throw
        catch (Exception e)
#pragma warning restore CA1031
        {
            reason = $"it cannot be parsed: {e.Message}";
        }
        _values.Clear();
        return false;
    }

    /// <summary>Progress that is there but cannot be opened is not damage: it is left alone and not written over.</summary>
    private void CannotOpen(string path, string why)
    {
        _path = null;
        ReadOnlySession = true;
        _log!.Error($"Saved progress {path} could not be opened ({why}); left it as it is, and this game plays on without saving.");
        Notify(CannotOpenNotice);
    }

    private void Damaged(string path, string reason, string previousBeside)
    {
        string kept;
        if (ReadOnlySession)
        {
            kept = "left it to the game that holds the folder";
        }
        else
        {
            var aside = KeepAside(path, out string why);
            if (aside == null)
            {
                // Writing now would destroy the only copy of that progress, so this run keeps to memory,
                // and the player is told so, as in every other session that does not save.
                _path = null;
                ReadOnlySession = true;
                Notify(CannotOpenNotice);
                string loaded = LoadPrevious(previousBeside + PreviousSuffix);
                _log!.Error($"Saved progress {path} could not be read ({reason}) nor kept aside ({why}); {loaded}, and this run's progress stays in memory.");
                return;
            }
            kept = $"kept it as {Path.GetFileName(aside)}";
        }
        string previous = previousBeside + PreviousSuffix;
        _log!.Error($"Saved progress {path} could not be read ({reason}); {kept} and {LoadPrevious(previous)}.");
    }

    /// <summary>Loads the previous save after the newest one proved damaged; says what came of it.</summary>
    private string LoadPrevious(string previous)
    {
        string name = Path.GetFileName(previous);
        byte[]? bytes;
        try
        {
            bytes = _io.ReadFile(previous, MaxFileBytes);
        }
        catch (StorageRefusedException e)
        {
            return $"started from defaults (the previous save {name} is no use either: {e.Message})";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _path = null;
            ReadOnlySession = true;
            Notify(CannotOpenNotice);
            return $"started from defaults; the previous save {name} could not be opened ({e.Message}), so this game plays on without saving";
        }
        if (bytes == null) return "started from defaults";
        if (!TryParse(bytes, out string reason))
        {
            string? aside = ReadOnlySession ? null : KeepAside(previous, out _);
            return $"started from defaults (the previous save {name} could not be read either: {reason}" + (aside != null ? $"; kept it as {Path.GetFileName(aside)})" : ")");
        }
        _lastGood = bytes;
        return $"went back to the previous save {name}" + WriteBackPrevious(bytes);
    }

    /// <summary>Renames a damaged file to a free "&lt;name&gt;.corrupt-N"; the new name, or null with the reason.</summary>
    private string? KeepAside(string path, out string why)
    {
        for (int n = 1; n <= MaxAsideNames; n++)
        {
            string aside = $"{path}.corrupt-{n}";
            if (_io.Exists(aside)) continue;
            try
            {
                _io.MoveAside(path, aside);
                why = "";
                return aside;
            }
            catch (IOException) when (_io.Exists(aside))
            {
                // Another name appeared in between; try the next one.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                why = e.Message;
                return null;
            }
        }
        why = "no free name";
        return null;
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
            byte[] bytes = KeyValueFile.Serialize(snapshot.Entries);
            // The previous save goes beside the new one first, by the same atomic replace: at any moment
            // both files on disk are whole, and a damaged newest file still has a good one to fall back to.
            if (_lastGood != null) AtomicFile.Write(_io, path + PreviousSuffix, _lastGood, syncFolder: false);
            AtomicFile.Write(_io, path, bytes);
            _lastGood = bytes;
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
        if (error == null) return;
        _log?.Error(error);
        Notify(CannotSaveNotice);
    }
}
