using System.Runtime.CompilerServices;
using Jitter2.Dynamics;

namespace Brimhollow.Platform;

/// <summary>
/// The physics library keeps the spare contact records (arbiters) of every world in one process-wide stack,
/// with no guard. Worlds worked on from two threads at once (test scenes side by side, a tool beside the game)
/// would push and pop that stack together and could hand one record to two worlds; and a world's garbage
/// would depend on what the others had taken from it. Each world keeps spares of its own and lends them to the
/// library only while it calls into it, one world at a time.
/// </summary>
internal sealed class ArbiterLending
{
    // A plain monitor: its first contention makes no managed garbage on the waiting thread.
    private static readonly object Gate = new();
    private static readonly bool CanLend = Probe();
    private readonly Stack<Arbiter> _spares = new();

    [UnsafeAccessor(UnsafeAccessorKind.StaticField, Name = "Pool")]
    private static extern ref Stack<Arbiter> Shared(Arbiter? owner);

    // A library without the shared stack (another version) still gets the guard, without the lending.
    private static bool Probe()
    {
        try
        {
            _ = Shared(null);
            return true;
        }
        catch (MissingFieldException)
        {
            return false;
        }
    }

    /// <summary>Holds the guard and puts this world's spares in the library's place until the scope ends.</summary>
    public Scope Enter() => new(this);

    internal ref struct Scope
    {
        private readonly Stack<Arbiter>? _saved;
        private bool _open;

        internal Scope(ArbiterLending owner)
        {
            Monitor.Enter(Gate);
            _open = true;
            if (!CanLend) return;
            ref var shared = ref Shared(null);
            _saved = shared;
            shared = owner._spares;
        }

        public void Dispose()
        {
            if (!_open) return;
            _open = false;
            if (CanLend && _saved != null) Shared(null) = _saved;
            Monitor.Exit(Gate);
        }
    }
}
