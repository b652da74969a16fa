/*
 * Schedules component methods to be called at a later game time. Add finds the method by name,
 * binds it to the component and stores an entry with its due time; RunDue, given the scene clock's
 * current time, picks the due entries, sorts them and calls them. The cancel methods mark entries
 * and leave the removing to RunDue, so a running call can add or cancel calls without disturbing
 * the loop that runs it.
 */
using System.Reflection;

namespace Brimhollow.Platform;

/// <summary>
/// Calls of a component's method by name after a delay, once or repeatedly, counting seconds of game
/// time (so they stand still at time scale 0). Due calls run after the frame handlers, in due order.
/// </summary>
public sealed class DelayedCalls
{
    private sealed class Entry
    {
        public Component Target = null!;
        public string Name = "";
        public Action Call = null!;
        public double Due;
        /// <summary>
        /// Zero or less means the call runs once.
        /// </summary>
        public float Period;
        /// <summary>
        /// Order of adding, which decides between calls due at the same time.
        /// </summary>
        public long Seq;
        public bool Cancelled;
    }

    private readonly Scene _scene;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();
    private readonly Dictionary<(Type, string), MethodInfo> _methods = new();
    private long _seq;

    internal DelayedCalls(Scene scene) => _scene = scene;

    public int PendingCount
    {
        get
        {
            int n = 0;
            foreach (var e in _entries) if (!e.Cancelled) n++;
            return n;
        }
    }

    /// <summary>
    /// A negative delay counts as zero. The method is resolved here, so a wrong name throws at once
    /// and not when the call falls due.
    /// </summary>
    internal void Add(Component target, string methodName, float delay, float period)
    {
        var mi = Resolve(target.GetType(), methodName);
        _entries.Add(new Entry
        {
            Target = target,
            Name = methodName,
            Call = mi.CreateDelegate<Action>(target),
            Due = _scene.Clock.Time + Math.Max(0f, delay),
            Period = period,
            Seq = _seq++,
        });
    }

    /// <summary>
    /// Searches the component's runtime type for a parameterless instance method, public or not,
    /// and caches it by type and name to spare repeated reflection.
    /// </summary>
    private MethodInfo Resolve(Type t, string name)
    {
        if (_methods.TryGetValue((t, name), out var mi)) return mi;
        mi = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
             ?? throw new ArgumentException($"{t.Name} has no method {name}() to call later.", nameof(name));
        _methods[(t, name)] = mi;
        return mi;
    }

    internal void Cancel(Component target, string name)
    {
        foreach (var e in _entries)
            if (e.Target == target && e.Name == name) e.Cancelled = true;
    }

    internal void CancelAll(Component target)
    {
        foreach (var e in _entries)
            if (e.Target == target) e.Cancelled = true;
    }

    internal bool IsPending(Component target, string name)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Target == target && e.Name == name) return true;
        return false;
    }

    internal bool IsPendingAny(Component target)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Target == target) return true;
        return false;
    }

    /// <summary>Runs every call due by now. A repeating call runs at most once per frame.</summary>
    internal void RunDue()
    {
        if (_entries.Count == 0) return;
        double now = _scene.Clock.Time;
        _due.Clear();
        // Walks backwards because RemoveAt shifts the entries after i, which have been visited
        // already.
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Cancelled || e.Target.IsDestroyed) { _entries.RemoveAt(i); continue; }
            if (e.Due <= now) _due.Add(e);
        }
        if (_due.Count == 0) return;
        // List.Sort is not stable, so Seq keeps calls with equal due times in the order they were
        // added.
        _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
        foreach (var e in _due)
        {
            // Checked again because a call earlier in this loop may have cancelled this one or
            // destroyed its target.
            if (e.Cancelled || e.Target.IsDestroyed) continue;
            if (e.Period > 0f)
            {
                // The entry is updated before the call, so the method can cancel its own
                // repetition. With due 1.0 and period 0.5, a run at 1.2 gives 1.5; a run at 2.0
                // finds 1.5 already past and gives 2.5.
                e.Due += e.Period;
                if (e.Due <= now) e.Due = now + e.Period; // never fall behind by more than a period
            }
            else e.Cancelled = true;
            _scene.SafeCall(e.Target, e.Call);
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }
}
