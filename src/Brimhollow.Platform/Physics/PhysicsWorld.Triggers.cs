using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Brimhollow.Platform;

public sealed partial class PhysicsWorld
{
    // ---- triggers ----------------------------------------------------------------------------

    private void CollectTriggers()
    {
        // Trigger shapes, and solid shapes of moving awake bodies: the pairs between them are what can change.
        _triggerShapes.Clear();
        _movingShapes.Clear();
        foreach (var c in _statics)
            if (c.IsTrigger) foreach (var s in c.Shapes) _triggerShapes.Add((s, c));
        foreach (var rb in _bodies)
        {
            if (!rb.DetectCollisions) continue;
            bool awake = rb.IsKinematic || rb.Body!.IsActive;
            foreach (var c in rb.Colliders)
                foreach (var s in c.Shapes)
                {
                    if (c.IsTrigger) _triggerShapes.Add((s, c));
                    else if (awake) _movingShapes.Add((s, c));
                }
        }

        // Every trigger against every moving solid shape, by bounds first: triggers and moving bodies are few
        // next to the thousands of static triangles a tree query would wade through.
        foreach (var (ts, tc) in _triggerShapes)
        {
            var tb = ts.WorldBoundingBox;
            foreach (var (ms, mc) in _movingShapes)
            {
                if (ms.RigidBody == ts.RigidBody) continue;
                var mb = ms.WorldBoundingBox;
                if (JBoundingBox.Disjoint(tb, mb)) continue;
                Touch(tc, mc, ts, ms);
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
            // A sleeping body stays where it was: so does its overlap.
            if (Asleep(p.Trigger) || Asleep(p.Other)) { p.LastStep = _step; continue; }
            _pairScratch.Add(p);
        }
        foreach (var p in _pairScratch)
        {
            _triggerPairs.Remove((p.Trigger, p.Other));
            _events.Add(new PhysicsEvent(PhysicsEventKind.TriggerExit, p.Trigger, p.Other, BodyObject(p.Trigger), BodyObject(p.Other), null, null));
        }
        _pairScratch.Clear();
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
        _triggerPairs[key] = new TriggerPair { Trigger = key.Item1, Other = key.Item2, FirstStep = _step, LastStep = _step };
        _events.Add(new PhysicsEvent(PhysicsEventKind.TriggerEnter, key.Item1, key.Item2, BodyObject(key.Item1), BodyObject(key.Item2), null, null));
    }

    private static bool Asleep(Collider c)
    {
        var o = c.Owner;
        return o?.Body != null && !o.IsKinematic && !o.Body.IsActive;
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
