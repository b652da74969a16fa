namespace Brimhollow.Platform;

/// <summary>Lines captured from a <see cref="DebugLog"/>; dispose to stop capturing.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly DebugLog _log;
    private readonly List<LogLine> _lines = new();

    internal LogCapture(DebugLog log)
    {
        _log = log;
        log.AddListener(Add);
    }

    private void Add(LogLine line)
    {
        lock (_lines) _lines.Add(line);
    }

    public IReadOnlyList<LogLine> Lines
    {
        // Copies under the lock, so callers can enumerate while another thread logs.
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);
    /// <summary>Message lines, trace lines among them (they differ only in staying off the console).</summary>
    public IEnumerable<string> Messages => Lines.Where(l => l.Level != LogLevel.Error).Select(l => l.Text);

    public int Count(string text) => Lines.Count(l => l.Text == text);

    /// <summary>
    /// This new delegate equals the registered one by target and method, so removal finds it;
    /// captured lines stay readable.
    /// </summary>
    public void Dispose() => _log.RemoveListener(Add);
}
