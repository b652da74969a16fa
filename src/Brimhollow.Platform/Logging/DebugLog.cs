namespace Brimhollow.Platform;

/// <summary>
/// The debug log: message and error lines to the console, an optional file and any number of
/// listeners. Tests capture lines with <see cref="Capture"/>. Main thread, though writes from other
/// threads are serialised.
/// </summary>
public sealed class DebugLog : IDisposable
{
    private readonly object _gate = new();
    private readonly List<Action<LogLine>> _listeners = new();
    private TextWriter? _file;

    /// <summary>Write lines to standard output / standard error.</summary>
    public bool ToConsole { get; set; }

    public void Message(string text, SceneObject? context = null) => Write(LogLevel.Message, text, context);
    public void Error(string text, SceneObject? context = null) => Write(LogLevel.Error, text, context);

    /// <summary>
    /// A developer's trace line (banner counts, hook notices): written word for word to the log file and to
    /// listeners, but kept off the console so a player's terminal shows only what concerns them.
    /// </summary>
    public void Trace(string text, SceneObject? context = null) => Write(LogLevel.Trace, text, context);

    public void Write(LogLevel level, string text, SceneObject? context = null)
    {
        var line = new LogLine(level, text, context?.Name);
        lock (_gate)
        {
            if (ToConsole && level != LogLevel.Trace)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine("error: " + text);
                else Console.Out.WriteLine(text);
            }
            if (_file != null)
            {
                try
                {
                    _file.WriteLine(level == LogLevel.Error ? "error: " + text : text);
                    _file.Flush();
                }
                catch (IOException)
                {
                    _file = null; // a full disk must not take the game down with it
                }
            }
            foreach (var l in _listeners) l(line);
        }
    }

    /// <summary>Appends lines to a log file (created with its folder if needed).</summary>
    public void OpenFile(string path)
    {
        lock (_gate)
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _file?.Dispose();
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
        }
    }

    public void AddListener(Action<LogLine> listener)
    {
        lock (_gate) _listeners.Add(listener);
    }

    public void RemoveListener(Action<LogLine> listener)
    {
        lock (_gate) _listeners.Remove(listener);
    }

    /// <summary>Collects every line written from now on.</summary>
    public LogCapture Capture() => new(this);

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
