/*
 * Runs iterator routines as tasks, each owned by a component and driven by the scene's clock.
 * Start advances a new task at once to its first wait; after that RunFrame and RunEndOfFrame
 * resume it through Run, which tests the recorded wait and calls Advance once it is over. Advance
 * moves the routine on top of the task's stack and records the next wait on the task. Stopping
 * only clears IsRunning; the entry leaves the list at the end of a later Run.
 */
using System.Collections;

namespace Brimhollow.Platform;

/// <summary>
/// Continuation tasks (iterator routines). Waits count seconds of game time and stand still at time
/// scale 0. A task stops when stopped or when its component's object is destroyed.
/// </summary>
public sealed class Tasks
{
    private readonly Scene _scene;
    private readonly List<GameTask> _running = new();
    /// <summary>
    /// Snapshot that Run walks, so a resumed routine can start tasks, which adds to _running,
    /// without breaking the loop.
    /// </summary>
    private readonly List<GameTask> _buffer = new();

    internal Tasks(Scene scene) => _scene = scene;

    public int RunningCount => _running.Count;

    internal GameTask Start(Component owner, IEnumerator routine)
    {
        var t = new GameTask(owner, routine);
        _running.Add(t);
        Advance(t); // runs up to its first wait now
        return t;
    }

    internal void Stop(GameTask t) => t.IsRunning = false;

    internal void StopAll(Component owner)
    {
        foreach (var t in _running)
            if (t.Owner == owner) t.IsRunning = false;
    }

    /// <summary>Resumes tasks waiting on time, a frame or a condition (frame step 5).</summary>
    internal void RunFrame() => Run(endOfFrame: false);

    /// <summary>Resumes tasks waiting for the end of the frame (frame step 7).</summary>
    internal void RunEndOfFrame() => Run(endOfFrame: true);

    private void Run(bool endOfFrame)
    {
        if (_running.Count == 0) return;
        _buffer.Clear();
        _buffer.AddRange(_running);
        double now = _scene.Clock.Time;
        long frame = _scene.Clock.FrameCount;
        foreach (var t in _buffer)
        {
            if (!t.IsRunning || t.Owner.IsDestroyed) { t.IsRunning = false; continue; }
            if (t.AtEndOfFrame != endOfFrame) continue;
            // A task that yields null in frame 10 gets ReadyFrame 11, so this frame's pass skips
            // it. End-of-frame waits ignore ReadyFrame and can resume in the frame that yielded
            // them.
            if (!endOfFrame && t.ReadyFrame > frame) continue; // started or yielded this frame
            if (t.WaitingFor != null)
            {
                if (t.WaitingFor.IsRunning) continue;
                t.WaitingFor = null;
            }
            if (t.Until != null)
            {
                if (!t.Until()) continue;
                t.Until = null;
            }
            if (t.ResumeAt > now) continue;
            long bytes = _scene.HandlerProbe != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
            Advance(t);
            _scene.HandlerProbe?.Invoke(t.Owner, 0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        }
        _running.RemoveAll(static t => !t.IsRunning);
    }

    private void Advance(GameTask t)
    {
        // Clears the previous wait first; a leftover AtEndOfFrame would keep the task out of the
        // normal pass.
        t.AtEndOfFrame = false;
        t.ResumeAt = 0;
        while (t.IsRunning)
        {
            var top = t.Stack.Peek();
            bool moved;
            // When rethrowing, the exception leaves through the caller; otherwise it is logged and
            // ends this task alone.
            if (_scene.RethrowHandlerExceptions) moved = top.MoveNext();
            else
            {
                try { moved = top.MoveNext(); }
                catch (Exception e)
                {
                    _scene.Log.Error($"{t.Owner}: task failed: {e}", t.Owner.SceneObject);
                    t.IsRunning = false;
                    return;
                }
            }
            if (!moved)
            {
                t.Stack.Pop();
                if (t.Stack.Count == 0) { t.IsRunning = false; return; }
                continue; // the parent routine resumes at once
            }
            switch (top.Current)
            {
                case null:
                    t.ReadyFrame = _scene.Clock.FrameCount + 1;
                    return;
                case WaitSeconds ws:
                    // At Time 2.0 a wait of 0.5 resumes in the first frame whose Time reaches 2.5.
                    // A wait of 0 still takes one frame, because of ReadyFrame.
                    t.ResumeAt = _scene.Clock.Time + ws.Duration;
                    t.ReadyFrame = _scene.Clock.FrameCount + 1;
                    return;
                case WaitUntil wu:
                    t.Until = wu.Condition;
                    t.ReadyFrame = _scene.Clock.FrameCount + 1;
                    return;
                case Wait.EndOfFrameWait:
                    t.AtEndOfFrame = true;
                    return;
                case IEnumerator nested:
                    // The nested routine runs its first part in this same call, so nesting costs
                    // no frame.
                    t.Stack.Push(nested);
                    continue;
                case GameTask other:
                    t.WaitingFor = other;
                    t.ReadyFrame = _scene.Clock.FrameCount + 1;
                    return;
                default:
                    t.ReadyFrame = _scene.Clock.FrameCount + 1;
                    return;
            }
        }
    }
}
