using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Brimhollow.Platform;

/// <summary>
/// The scene's physics: fixed steps, trigger and collision reports, ray, sphere and overlap queries.
/// Stepped on the main thread only, one thread inside the library too, so the same inputs give the same run.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly Scene _scene;
    private World? _world;
    private Vector3 _gravity = new(0f, -9.81f, 0f);

    private readonly List<RigidBody> _bodies = new();
    // The bodies a step visits, in the order of _bodies: those standing still untouched are left out (a city
    // holds thousands of parked cars and props, and walking them all each step cost more than the library's
    // own step). Anything that changes a body, or the library waking it, puts it back first.
    private readonly List<RigidBody> _stepping = new();
    private readonly List<RigidBody> _stirred = new();
    private long _bodyOrder;
    private readonly List<Collider> _statics = new();
    private readonly List<Collider> _staticTriggers = new();
    private readonly List<Collider> _movedStatics = new();
    private int _staticOrder;
    private readonly List<WheelCollider> _wheels = new();
    private readonly Dictionary<ulong, Collider> _shapeOwner = new();

    private readonly Dictionary<(Collider, Collider), TriggerPair> _triggerPairs = new();
    private readonly List<TriggerPair> _pairScratch = new();
    private readonly List<TriggerPair> _stays = new();
    private readonly List<IDynamicTreeProxy> _sink = new();
    private readonly List<(RigidBodyShape Shape, Collider Collider)> _triggerShapes = new();
    private readonly List<(RigidBodyShape Shape, Collider Collider)> _movingShapes = new();
    private readonly Dictionary<ArbiterKey, (Collider A, Collider B)> _arbiters = new();
    private readonly Dictionary<(Collider, Collider), int> _touching = new();
    private readonly List<(Arbiter Arbiter, ArbiterKey Key, Vector3 RelativeVelocity)> _begins = new();
    private readonly HashSet<ArbiterKey> _beginKeys = new();
    private readonly List<ArbiterKey> _ends = new();
    private readonly HashSet<ArbiterKey> _endKeys = new();
    private readonly List<PhysicsEvent> _events = new();
    private readonly List<PhysicsEvent> _dispatching = new();
    private readonly List<Component> _receivers = new();
    private readonly List<Collider> _colliderScratch = new();
    private readonly List<RigidBodyShape> _shapeScratch = new();
    private readonly List<Collider> _rebuildLater = new();

    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private readonly Action<Arbiter> _onBegin;
    private readonly Action<Arbiter> _onEnd;
    private readonly Comparison<(Arbiter Arbiter, ArbiterKey Key, Vector3 RelativeVelocity)> _compareBegins;
    private readonly Comparison<ArbiterKey> _compareKeys;
    private int _queryMask;
    private JBody? _queryIgnore;
    private bool _queryTriggers;
    private string? _queryTriggerTag;
    private long _step;

    /// <summary>This world's spare contact records, lent to the library while it is called (see <see cref="ArbiterLending"/>).</summary>
    internal readonly ArbiterLending Lending = new();

    /// <summary>Drops the library's contacts of a body (it touches nothing until its next step meets them again).</summary>
    internal void ClearContacts(JBody body)
    {
        using (Lending.Enter()) body.ClearContactCache();
    }

    internal PhysicsWorld(Scene scene)
    {
        _scene = scene;
        _rayPre = proxy => Accept(proxy);
        _rayPost = r => r.Lambda > 0f;
        _sweepPre = proxy => Accept(proxy);
        _sweepPost = r => r.Lambda > 0f;
        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
        _compareBegins = CompareBegins;
        _compareKeys = CompareKeys;
        for (int i = 0; i < SpareReportsAtStart; i++) _spareReports.Push(Collision.Spare());
    }

    /// <summary>Substeps the library takes inside each fixed step (its steps should stay within 1/60 s).</summary>
    internal const int Substeps = 2;

    /// <summary>World units per second squared; (0, -9.81, 0) unless set.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set { _gravity = value; if (_world != null) _world.Gravity = JitterMath.J(value); }
    }

    /// <summary>Whether ray, sphere and overlap queries see trigger volumes. Off: casts pass through triggers.</summary>
    public bool QueriesHitTriggers { get; set; }

    /// <summary>Physics steps run so far.</summary>
    public long StepCount => _step;

    /// <summary>Bodies and static colliders in the world, for diagnostics.</summary>
    public int BodyCount => _bodies.Count + _statics.Count;

    /// <summary>What the world holds, for diagnostics.</summary>
    internal string DiagnosticCounts
    {
        get
        {
            int kin = 0, awake = 0, wheels = 0, stepping = _stepping.Count;
            foreach (var rb in _bodies)
            {
                if (rb.IsKinematic) kin++;
                else if (rb.Body?.IsActive == true) awake++;
                wheels += rb.Wheels.Count;
            }
            return $"{_bodies.Count} bodies ({stepping} stepping, {kin} kinematic, {awake} dynamic awake), {wheels} wheels, {_statics.Count} statics, {_staticTriggers.Count} static triggers";
        }
    }

    /// <summary>Pairs of overlapping bounds the narrow phase looks at each step (diagnostics).</summary>
    public int PotentialPairCount => _world == null ? 0 : _world.DynamicTree.HashSetInfo.Count;

    /// <summary>The library world, for benchmarks and diagnostics.</summary>
    internal World? JitterWorld => _world;

    /// <summary>
    /// Releases the library world and the unmanaged buffers it owns; the scene calls this when it unloads,
    /// after every object is gone. Anything still registered is let go without handlers; a later
    /// registration starts a fresh library world, so an unloaded scene stays usable. Main thread only.
    /// </summary>
    public void Dispose()
    {
        foreach (var rb in _bodies)
        {
            foreach (var c in rb.Colliders) Forget(c);
            rb.Colliders.Clear();
            rb.TriggerColliders = 0;
            rb.Body = null;
        }
        foreach (var c in _statics)
        {
            Forget(c);
            c.StaticBody = null;
        }
        foreach (var rb in _bodies) rb.Stepping = false;
        _bodies.Clear();
        _stepping.Clear();
        _stirred.Clear();
        _statics.Clear();
        _staticTriggers.Clear();
        _freshTriggers.Clear();
        _movedStatics.Clear();
        _shapeOwner.Clear();
        foreach (var (_, p) in _triggerPairs) p.Trigger.TriggerPairs = p.Other.TriggerPairs = 0;
        _triggerPairs.Clear();
        _endedPairs.Clear();
        _sparePairs.Clear();
        _stays.Clear();
        _sink.Clear();
        _triggerShapes.Clear();
        _movingShapes.Clear();
        _arbiters.Clear();
        foreach (var (pk, _) in _touching) pk.Item1.TouchPairs = pk.Item2.TouchPairs = 0;
        _touching.Clear();
        _begins.Clear();
        _beginKeys.Clear();
        _ends.Clear();
        _endKeys.Clear();
        _events.Clear();
        _queryIgnore = null;
        using (Lending.Enter()) _world?.Dispose();
        _world = null;

        static void Forget(Collider c)
        {
            c.Shapes.Clear();
            c.Owner = null;
            c.InWorld = false;
        }
    }

    private World W
    {
        get
        {
            if (_world != null) return _world;
            _world = new World
            {
                Gravity = JitterMath.J(_gravity),
                SubstepCount = Substeps,
                AllowDeactivation = true,
                BroadPhaseFilter = new PairFilter(this),
                // The regular solver's order of contacts is not repeatable from run to run (it moves them
                // about in memory as it goes): the same seed and inputs would not give the same drive.
                SolveMode = SolveMode.Deterministic,
            };
            // Pairs without a dynamic body can never make a contact: refused when their boxes first
            // overlap, they never reach the pair set the narrow phase walks every step. A body whose
            // motion type changes has its proxies queried afresh (see ApplyMotionType).
            _world.DynamicTree.Filter = static (a, b) =>
            {
                if (!World.DefaultDynamicTreeFilter(a, b)) return false;
                if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
                return sa.RigidBody.MotionType == MotionType.Dynamic || sb.RigidBody.MotionType == MotionType.Dynamic;
            };
            return _world;
        }
    }
}
