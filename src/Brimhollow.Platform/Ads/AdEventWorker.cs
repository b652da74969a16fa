namespace Brimhollow.Platform;

/// <summary>
/// The ad stand-ins' own thread, on which they raise their events as a device's ad service does.
/// The main thread hands it events to raise and then waits until they are raised, so the events reach
/// the game's queue in the same frame on every run.
/// </summary>
internal sealed class AdEventWorker : IDisposable
{
    private readonly Queue<Action> _jobs = new();
    private readonly object _gate = new();
    private readonly Thread _thread;
    private int _unfinished;
    private bool _stopping;

    public AdEventWorker()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "Ad services" };
        _thread.Start();
    }

    /// <summary>Faults of event handlers that ran on this thread, handed to the main thread to report.</summary>
    public Action<Exception>? Fault { get; set; }

    public int ThreadId => _thread.ManagedThreadId;

    public void Run(Action job)
    {
        lock (_gate)
        {
            if (_stopping) return;
            _jobs.Enqueue(job);
            _unfinished++;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until every job handed over so far has run; main thread.</summary>
    public void WaitIdle()
    {
        lock (_gate)
        {
            while (_unfinished > 0 && !_stopping) Monitor.Wait(_gate);
        }
    }

    private void Loop()
    {
        while (true)
        {
            Action job;
            lock (_gate)
            {
                while (_jobs.Count == 0 && !_stopping) Monitor.Wait(_gate);
                if (_stopping) return;
                job = _jobs.Dequeue();
            }
            try
            {
                job();
            }
            catch (Exception e)
            {
                Fault?.Invoke(e);
            }
            lock (_gate)
            {
                _unfinished--;
                Monitor.PulseAll(_gate);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopping = true;
            _jobs.Clear();
            _unfinished = 0;
            Monitor.PulseAll(_gate);
        }
        _thread.Join();
    }
}
