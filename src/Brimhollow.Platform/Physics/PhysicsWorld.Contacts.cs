using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Brimhollow.Platform;

public sealed partial class PhysicsWorld
{
    // ---- collisions --------------------------------------------------------------------------

    private void OnBeginCollide(Arbiter a)
    {
        var key = a.Handle.Data.Key;
        if (!_beginKeys.Add(key)) return;
        var rel = Motion(a.Body2) - Motion(a.Body1);
        _begins.Add((a, key, rel));
    }

    /// <summary>How fast a body moves: a kinematic one as its placements go, not as it is swept within a step.</summary>
    private static Vector3 Motion(JBody b)
        => b.Tag is RigidBody { IsKinematic: true } rb ? rb.StoredVelocity : JitterMath.V(b.Velocity);

    private void OnEndCollide(Arbiter a)
    {
        var key = a.Handle.Data.Key;
        if (_endKeys.Add(key)) _ends.Add(key);
    }

    private static (Collider, Collider) PairKey(Collider a, Collider b)
        => a.CreationIndex <= b.CreationIndex ? (a, b) : (b, a);

    /// <summary>
    /// The library reports new contacts in the order of its pair hash set, whose slots follow a hash seeded
    /// afresh in every process; the handlers of the game (which of two hits in one step a car takes first)
    /// would so differ from run to run. Contacts begin and end in the order of the colliders' creation.
    /// </summary>
    private int CompareBegins((Arbiter Arbiter, ArbiterKey Key, Vector3 RelativeVelocity) x,
        (Arbiter Arbiter, ArbiterKey Key, Vector3 RelativeVelocity) y) => CompareKeys(x.Key, y.Key);

    private int CompareKeys(ArbiterKey x, ArbiterKey y)
    {
        var (x1, x2) = CreationOrder(x);
        var (y1, y2) = CreationOrder(y);
        int c = x1.CompareTo(y1);
        if (c == 0) c = x2.CompareTo(y2);
        if (c == 0) c = x.Key1.CompareTo(y.Key1);
        if (c == 0) c = x.Key2.CompareTo(y.Key2);
        return c;
    }

    private (int, int) CreationOrder(ArbiterKey key)
    {
        int a = _shapeOwner.TryGetValue(key.Key1, out var c1) ? c1.CreationIndex : int.MaxValue;
        int b = _shapeOwner.TryGetValue(key.Key2, out var c2) ? c2.CreationIndex : int.MaxValue;
        return a <= b ? (a, b) : (b, a);
    }

    private void CollectCollisions()
    {
        if (_begins.Count > 1) _begins.Sort(_compareBegins);
        if (_ends.Count > 1) _ends.Sort(_compareKeys);
        foreach (var (arbiter, key, rel) in _begins)
        {
            if (_arbiters.ContainsKey(key)) continue;
            if (!_shapeOwner.TryGetValue(key.Key1, out var c1) || !_shapeOwner.TryGetValue(key.Key2, out var c2)) continue;
            // Order the pair the way the arbiter orders its bodies.
            if (c1.Body != arbiter.Body1) (c1, c2) = (c2, c1);
            _arbiters[key] = (c1, c2);
            var pk = PairKey(c1, c2);
            _touching.TryGetValue(pk, out int n);
            _touching[pk] = n + 1;
            if (n == 0) { pk.Item1.TouchPairs++; pk.Item2.TouchPairs++; }
            if (n > 0) continue;

            Collision forA = TakeReport(), forB = TakeReport();
            ref var cd = ref arbiter.Handle.Data;
            int count = cd.Key.Equals(key) ? CountContacts(ref cd) : 0;
            if (count > 0) ReadContacts(ref cd, arbiter.Body1, forA.Reuse(c2, rel, count), forB.Reuse(c1, -rel, count));
            else EstimateContact(c1, c2, forA.Reuse(c2, rel, 1), forB.Reuse(c1, -rel, 1));
            _events.Add(new PhysicsEvent(PhysicsEventKind.CollisionEnter, c1, c2, c1.Owner?.SceneObject, c2.Owner?.SceneObject, forA, forB));
        }
        _begins.Clear();
        _beginKeys.Clear();

        foreach (var key in _ends)
        {
            if (!_arbiters.Remove(key, out var pair)) continue;
            EndTouch(pair.A, pair.B, fire: true);
        }
        _ends.Clear();
        _endKeys.Clear();
    }

    private static int CountContacts(ref ContactData cd)
    {
        int count = 0;
        uint mask = cd.UsageMask;
        for (int i = 0; i < 4; i++) if ((mask & (1u << i)) != 0) count++;
        return count;
    }

    private static void ReadContacts(ref ContactData cd, JBody body1, ContactPoint[] forA, ContactPoint[] forB)
    {
        uint mask = cd.UsageMask;
        var p1 = JitterMath.V(body1.Position);
        int k = 0;
        for (int i = 0; i < 4; i++)
        {
            if ((mask & (1u << i)) == 0) continue;
            var c = i switch { 0 => cd.Contact0, 1 => cd.Contact1, 2 => cd.Contact2, _ => cd.Contact3 };
            var point = p1 + JitterMath.V(c.RelativePosition1);
            var n = JitterMath.V(c.Normal);
            // The library's normal points from the first body to the second; each side wants it pointing at itself.
            forA[k] = new ContactPoint(point, -n, 0f);
            forB[k] = new ContactPoint(point, n, 0f);
            k++;
        }
    }

    // ---- reports ------------------------------------------------------------------------------
    // Reports are the world's: taken from the spares for a contact, handed to the handlers, and put back
    // once every handler of that step has returned (see Collision).

    private readonly Stack<Collision> _spareReports = new();

    /// <summary>Reports made with the world: a street's first meetings take no new ones in the middle of a drive.</summary>
    private const int SpareReportsAtStart = 16;

    private Collision TakeReport() => _spareReports.Count > 0 ? _spareReports.Pop() : Collision.Spare();

    /// <summary>A report on the end of a contact: the other collider, and no velocity or points.</summary>
    private Collision EndReport(Collider other)
    {
        var r = TakeReport();
        r.Reuse(other, Vector3.Zero, 0);
        return r;
    }

    private void PutBack(Collision? report)
    {
        if (report == null) return;
        report.Reuse(null!, Vector3.Zero, 0);
        _spareReports.Push(report);
    }

    /// <summary>
    /// When the library has no contact point yet (a pair that begins and is resolved within the step), the middle
    /// of where the two shapes' bounds overlap stands in, so a collision always carries at least one contact.
    /// </summary>
    private static void EstimateContact(Collider a, Collider b, ContactPoint[] forA, ContactPoint[] forB)
    {
        var ba = a.Bounds;
        var bb = b.Bounds;
        var point = (Vector3.Max(ba.Min, bb.Min) + Vector3.Min(ba.Max, bb.Max)) * 0.5f;
        var ca = (ba.Min + ba.Max) * 0.5f;
        var cb = (bb.Min + bb.Max) * 0.5f;
        var n = ca - cb;
        // Against a wide flat shape (the ground) the push is along its thin axis, not between the centres.
        var size = bb.Max - bb.Min;
        if (size.Y < size.X * 0.1f && size.Y < size.Z * 0.1f) n = new Vector3(0f, MathF.Sign(ca.Y - cb.Y), 0f);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        forA[0] = new ContactPoint(point, n, 0f);
        forB[0] = new ContactPoint(point, -n, 0f);
    }

    private void EndTouch(Collider a, Collider b, bool fire)
    {
        var pk = PairKey(a, b);
        if (!_touching.TryGetValue(pk, out int n)) return;
        if (n > 1) { _touching[pk] = n - 1; return; }
        RemoveTouch(pk);
        if (fire)
            _events.Add(new PhysicsEvent(PhysicsEventKind.CollisionExit, a, b, BodyObject(a), BodyObject(b), EndReport(b), EndReport(a)));
    }

    /// <summary>Drops the library's contact records of a collider whose shapes are going away, without reporting.</summary>
    private void ForgetArbiters(Collider c)
    {
        if (_arbiters.Count == 0 || c.TouchPairs == 0) return;
        List<ArbiterKey>? gone = null;
        foreach (var (key, pair) in _arbiters)
            if (pair.A == c || pair.B == c) (gone ??= new()).Add(key);
        if (gone == null) return;
        foreach (var key in gone)
        {
            var pair = _arbiters[key];
            _arbiters.Remove(key);
            var pk = PairKey(pair.A, pair.B);
            if (_touching.TryGetValue(pk, out int n))
            {
                if (n > 1) _touching[pk] = n - 1;
                else RemoveTouch(pk);
            }
        }
    }

    /// <summary>A collider leaves the world: everything it touched or was inside gets its exit.</summary>
    private void EndPairsOf(Collider c)
    {
        // Props leave the world whenever they go out of view: most touch nothing, and are done at once.
        List<(Collider, Collider)>? touching = null;
        if (c.TouchPairs > 0)
            foreach (var (pk, _) in _touching)
                if (pk.Item1 == c || pk.Item2 == c) (touching ??= new()).Add(pk);
        if (touching != null)
        {
            foreach (var pk in touching)
            {
                RemoveTouch(pk);
                _events.Add(new PhysicsEvent(PhysicsEventKind.CollisionExit, pk.Item1, pk.Item2, BodyObject(pk.Item1), BodyObject(pk.Item2),
                    EndReport(pk.Item2), EndReport(pk.Item1)));
            }
            ForgetArbiters(c);
        }

        _pairScratch.Clear();
        if (c.TriggerPairs > 0)
            foreach (var (_, p) in _triggerPairs)
                if (p.Trigger == c || p.Other == c) _pairScratch.Add(p);
        foreach (var p in _pairScratch)
        {
            RemoveTriggerPair(p);
            _events.Add(new PhysicsEvent(PhysicsEventKind.TriggerExit, p.Trigger, p.Other, BodyObject(p.Trigger), BodyObject(p.Other), null, null));
        }
        _pairScratch.Clear();
    }

    private static SceneObject? BodyObject(Collider c) => c.Owner?.SceneObject;

    private void RemoveTouch((Collider, Collider) pk)
    {
        if (!_touching.Remove(pk)) return;
        pk.Item1.TouchPairs--;
        pk.Item2.TouchPairs--;
    }

    private void RemoveTriggerPair(TriggerPair p)
    {
        if (!_triggerPairs.Remove((p.Trigger, p.Other))) return;
        p.Trigger.TriggerPairs--;
        p.Other.TriggerPairs--;
        // Callers still read the pair after this (the exit report, the stay loop): it serves again only from
        // the next trigger scan on.
        _endedPairs.Add(p);
    }

    // Pairs whose overlap ended, and the spares they become at the next scan: a trigger met and left again and
    // again (a pickup, a checkpoint, the lane-change sensors of traffic) makes no new record each time.
    private readonly List<TriggerPair> _endedPairs = new(), _sparePairs = new();

    private TriggerPair NewTriggerPair(Collider trigger, Collider other)
    {
        if (_sparePairs.Count == 0) return new TriggerPair { Trigger = trigger, Other = other, FirstStep = _step, LastStep = _step };
        var p = _sparePairs[^1];
        _sparePairs.RemoveAt(_sparePairs.Count - 1);
        p.Trigger = trigger;
        p.Other = other;
        p.FirstStep = p.LastStep = _step;
        return p;
    }


    /// <summary>Lets the library decide contacts only for pairs the game wants touching.</summary>
    private sealed class PairFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            if (!world._shapeOwner.TryGetValue(a.ShapeId, out var ca) || !world._shapeOwner.TryGetValue(b.ShapeId, out var cb)) return true;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            var ra = ca.Owner;
            var rb = cb.Owner;
            if (ra != null && !ra.DetectCollisions) return false;
            if (rb != null && !rb.DetectCollisions) return false;
            bool dynA = ra != null && !ra.IsKinematic;
            bool dynB = rb != null && !rb.IsKinematic;
            if (ra != null && rb != null && ((ra.PassedByKinematic && rb.IsKinematic) || (rb.PassedByKinematic && ra.IsKinematic))) return false;
            return dynA || dynB;
        }
    }
}
