using System.Collections.Concurrent;

namespace Brimhollow.Platform;

/// <summary>
/// Work handed to the main thread from any thread (ad service events): posted anywhere, run only by
/// <see cref="Drain"/>, which the main thread calls at one fixed point of the frame, in posting order.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    /// <summary>The thread that made the queue (the game's main thread) is the only one that drains it.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThread;

    /// <summary>Any thread.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _posted.Enqueue(work);
    }

    public bool IsEmpty => _posted.IsEmpty;

    /// <summary>Runs what was posted before the call; main thread only. Work posted while draining waits for the next drain.</summary>
    public void Drain(Action<Action> run)
    {
        if (!IsMainThread) throw new InvalidOperationException("Posted work runs on the main thread only.");
        for (int n = _posted.Count; n > 0 && _posted.TryDequeue(out var work); n--) run(work);
    }
}
