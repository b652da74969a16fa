using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Brimhollow.Platform;

public sealed partial class PhysicsWorld
{
    // ---- triggers ----------------------------------------------------------------------------

    private void CollectTriggers()
    {
        if (_endedPairs.Count > 0)
        {
            _sparePairs.AddRange(_endedPairs);
            _endedPairs.Clear();
        }
        // Trigger shapes, and solid shapes of moving awake bodies: the pairs between them are what can change.
        _triggerShapes.Clear();
        _movingShapes.Clear();
        foreach (var c in _staticTriggers)
            foreach (var s in c.Shapes) _triggerShapes.Add((s, c));
        foreach (var rb in _stepping)
        {
            if (!rb.DetectCollisions) continue;
            bool awake = rb.IsKinematic || rb.Body!.IsActive;
            if (!awake && rb.TriggerColliders == 0) continue;
            foreach (var c in rb.Colliders)
                foreach (var s in c.Shapes)
                {
                    if (c.IsTrigger) _triggerShapes.Add((s, c));
                    else if (awake) _movingShapes.Add((s, c));
                }
        }

        // Triggers against moving solid shapes by sort and scan along x: the moving shapes sorted by the
        // low edge of their bounds, each trigger looks only at those whose x range can meet its own. A tree
        // query would wade through the thousands of static triangles instead.
        int moving = _movingShapes.Count;
        if (moving > 0 && _triggerShapes.Count > 0)
        {
            if (_sweepMinX.Length < moving)
            {
                _sweepMinX = new float[moving * 2];
                _shapeMinX = new float[moving * 2];
                _sweepIndex = new int[moving * 2];
                _sweepCount = -1;
            }
            if (moving != _sweepCount)
            {
                for (int i = 0; i < moving; i++) _sweepIndex[i] = i;
                _sweepCount = moving;
            }
            float widest = 0f;
            for (int i = 0; i < moving; i++)
            {
                var b = _movingShapes[i].Shape.WorldBoundingBox;
                _shapeMinX[i] = b.Min.X;
                widest = MathF.Max(widest, b.Max.X - b.Min.X);
            }
            // Insertion sort from last step's order: cars move little in a step, so it is nearly sorted.
            for (int i = 1; i < moving; i++)
            {
                int idx = _sweepIndex[i];
                float key = _shapeMinX[idx];
                int j = i - 1;
                while (j >= 0 && _shapeMinX[_sweepIndex[j]] > key) { _sweepIndex[j + 1] = _sweepIndex[j]; j--; }
                _sweepIndex[j + 1] = idx;
            }
            for (int i = 0; i < moving; i++) _sweepMinX[i] = _shapeMinX[_sweepIndex[i]];
            foreach (var (ts, tc) in _triggerShapes)
            {
                var tb = ts.WorldBoundingBox;
                // The first shape that can reach the trigger starts at most one widest shape before it.
                int k = LowerBound(_sweepMinX, moving, tb.Min.X - widest);
                for (; k < moving && _sweepMinX[k] <= tb.Max.X; k++)
                {
                    var (ms, mc) = _movingShapes[_sweepIndex[k]];
                    if (ms.RigidBody == ts.RigidBody) continue;
                    if (JBoundingBox.Disjoint(tb, ms.WorldBoundingBox)) continue;
                    Touch(tc, mc, ts, ms);
                }
            }
        }

        // A trigger that moves with a body also finds static solids and sleeping bodies.
        var tree = _world!.DynamicTree;
        foreach (var (ts, tc) in _triggerShapes)
        {
            if (tc.Owner == null || (!tc.Owner.IsKinematic && !tc.Owner.Body!.IsActive)) continue;
            _sink.Clear();
            tree.Query(_sink, ts.WorldBoundingBox);
            foreach (var proxy in _sink)
            {
                if (proxy is not RigidBodyShape ps || ps.RigidBody == ts.RigidBody) continue;
                if (!_shapeOwner.TryGetValue(ps.ShapeId, out var oc)) continue;
                Touch(tc, oc, ts, ps);
            }
        }
        _sink.Clear();

        if (_triggerPairs.Count == 0) return;
        _pairScratch.Clear();
        foreach (var (_, p) in _triggerPairs)
        {
            if (p.LastStep == _step) continue;
            // Neither side moved (static, asleep, or standing still): the overlap stands. Where one side moves,
            // the scans above met the pair again if the two still overlap.
            if (!Moving(p.Trigger) && !Moving(p.Other)) { p.LastStep = _step; continue; }
            _pairScratch.Add(p);
        }
        foreach (var p in _pairScratch)
        {
            RemoveTriggerPair(p);
            _events.Add(new PhysicsEvent(PhysicsEventKind.TriggerExit, p.Trigger, p.Other, BodyObject(p.Trigger), BodyObject(p.Other), null, null));
        }
        _pairScratch.Clear();
    }

    private float[] _sweepMinX = new float[64];
    private float[] _shapeMinX = new float[64];
    private int[] _sweepIndex = new int[64];
    private int _sweepCount = -1;

    /// <summary>First index in the sorted <paramref name="keys"/>[0, n) whose key is at least <paramref name="value"/>.</summary>
    private static int LowerBound(float[] keys, int n, float value)
    {
        int lo = 0, hi = n;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid] < value) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private void Touch(Collider trigger, Collider other, RigidBodyShape triggerShape, RigidBodyShape otherShape)
    {
        var key = !other.IsTrigger || trigger.CreationIndex < other.CreationIndex ? (trigger, other) : (other, trigger);
        bool known = _triggerPairs.TryGetValue(key, out var pair);
        if (known && pair!.LastStep == _step) return;
        if (!Overlaps(triggerShape, otherShape)) return;
        if (known)
        {
            pair!.LastStep = _step;
            return;
        }
        _triggerPairs[key] = NewTriggerPair(key.Item1, key.Item2);
        key.Item1.TriggerPairs++;
        key.Item2.TriggerPairs++;
        _events.Add(new PhysicsEvent(PhysicsEventKind.TriggerEnter, key.Item1, key.Item2, BodyObject(key.Item1), BodyObject(key.Item2), null, null));
    }

    private static bool Moving(Collider c)
    {
        var o = c.Owner;
        return o?.Body != null && o.Stepping && (o.IsKinematic || o.Body.IsActive);
    }

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        var oa = ba.Orientation; var ob = bb.Orientation;
        var pa = ba.Position; var pb = bb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }
}
