/*
 * Holds the state of one task: its nested routines, the innermost on top, and the waits that Tasks
 * sets and checks before resuming it.
 */
using System.Collections;

namespace Brimhollow.Platform;

/// <summary>A running continuation task, owned by the component that started it.</summary>
public sealed class GameTask
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal double ResumeAt;
    internal Func<bool>? Until;
    internal GameTask? WaitingFor;
    internal bool AtEndOfFrame;
    /// <summary>
    /// First frame in which RunFrame may resume the task; the end-of-frame pass ignores it.
    /// </summary>
    internal long ReadyFrame;

    internal GameTask(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public Component Owner { get; }
    public bool IsRunning { get; internal set; } = true;
}
