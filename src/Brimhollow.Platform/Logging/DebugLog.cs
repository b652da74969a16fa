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

    /// <summary>
    /// Appends lines to a log file (created with its folder if needed). Each line goes to the end of the
    /// file as it is at that moment, so a second game on the same folder adds its lines after the first
    /// game's instead of writing over them from where the file ended when it opened it.
    /// </summary>
    public void OpenFile(string path)
    {
        lock (_gate)
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _file?.Dispose();
            Stream stream = UnixFiles.Available
                ? AppendingStream.Open(path)
                : new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _file = new StreamWriter(stream);
        }
    }

    /// <summary>A file opened for appending, written with one system call per flush (a stream of .NET's own writes at the offset it remembers).</summary>
    private sealed class AppendingStream : Stream
    {
        private int _fd;

        private AppendingStream(int fd) => _fd = fd;

        public static AppendingStream Open(string path)
        {
            int fd = UnixFiles.OpenForAppending(path);
            if (fd < 0)
            {
                string why = UnixFiles.Describe(-fd);
                if (-fd is UnixFiles.Denied or UnixFiles.NotPermitted) throw new UnauthorizedAccessException($"{path}: {why}");
                throw new IOException($"{path}: {why}");
            }
            return new AppendingStream(fd);
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (_fd < 0) throw new ObjectDisposedException(nameof(AppendingStream));
            int rc = UnixFiles.WriteAll(_fd, buffer);
            if (rc < 0) throw new IOException(UnixFiles.Describe(-rc));
        }

        public override void Flush() { }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => _fd >= 0;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            int fd = Interlocked.Exchange(ref _fd, -1);
            if (fd >= 0) UnixFiles.Close(fd);
            base.Dispose(disposing);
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
