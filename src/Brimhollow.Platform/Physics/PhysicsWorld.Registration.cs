using System.Numerics;
using Jitter2.Dynamics;

namespace Brimhollow.Platform;

public sealed partial class PhysicsWorld
{
    // ---- registration ------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.InWorld || c.SceneObject.IsTemplate || c.IsDestroyed) return;
        c.InWorld = true;
        Place(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.InWorld) return;
        EndPairsOf(c);
        Unplace(c, keep: !c.IsDestroyed);
        c.InWorld = false;
    }

    /// <summary>
    /// Swaps the shapes while InWorld stays true. Unlike Unregister it does not call EndPairsOf.
    /// </summary>
    internal void Rebuild(Collider c)
    {
        if (!c.InWorld) return;
        Unplace(c);
        Place(c);
    }

    /// <summary>
    /// Walks from the component's own object up through its parents, so the nearest body wins. A
    /// body whose Body is null is passed over, which is why AddBody and RemoveBody set that field
    /// before they look for owners again.
    /// </summary>
    private RigidBody? FindOwner(Component c)
    {
        for (var o = c.SceneObject; o != null; o = o.Parent)
        {
            foreach (var comp in o.Components)
                if (comp is RigidBody rb && rb.Body != null && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    private void Place(Collider c)
    {
        var owner = FindOwner(c);
        var t = c.Transform;
        _shapeScratch.Clear();
        if (owner != null)
        {
            var bodyRot = owner.Transform.Rotation;
            var inv = Quaternion.Inverse(bodyRot);
            var relPos = Vector3.Transform(t.Position - owner.WorldCenterOfMass, inv);
            var relRot = Quaternion.Normalize(inv * t.Rotation);
            var scale = t.LossyScale;
            if (c.KeptOwner == owner && c.KeptShapes.Count > 0 && c.KeptPosition == relPos && c.KeptRotation == relRot && c.KeptScale == scale)
            {
                _shapeScratch.AddRange(c.KeptShapes);
                // The two lists trade places rather than one growing: switching on and off makes no garbage.
                (c.Shapes, c.KeptShapes) = (c.KeptShapes, c.Shapes);
                c.Shapes.Clear();
            }
            else c.BuildShapes(relPos, relRot, scale, false, _shapeScratch);
            c.KeptShapes.Clear();
            c.KeptOwner = owner;
            c.KeptPosition = relPos;
            c.KeptRotation = relRot;
            c.KeptScale = scale;
            foreach (var s in _shapeScratch) owner.Body!.AddShape(s, MassInertiaUpdateMode.Preserve);
            owner.Colliders.Add(c);
            if (c.IsTrigger) owner.TriggerColliders++;
            owner.MassDirty = true;
            Stir(owner);
            c.Owner = owner;
        }
        else
        {
            var jb = W.CreateRigidBody();
            jb.MotionType = MotionType.Static;
            jb.Position = JitterMath.J(t.Position);
            jb.Orientation = JitterMath.J(t.Rotation);
            c.BuildShapes(Vector3.Zero, Quaternion.Identity, t.LossyScale, true, _shapeScratch);
            if (_shapeScratch.Count > 0) jb.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
            c.StaticBody = jb;
            c.StaticOrder = ++_staticOrder;
            _statics.Add(c);
            if (c.IsTrigger) { _staticTriggers.Add(c); _freshTriggers.Add(c); }
        }
        foreach (var s in _shapeScratch)
        {
            _shapeOwner[s.ShapeId] = c;
            c.Shapes.Add(s);
        }
        c.PlacedVersion = t.Version;
        c.PlacedScale = t.LossyScale;
        c.PlacedAsTrigger = c.IsTrigger;
        // The transform is up to date now (its pose was just read): its next change is reported.
        if (c.StaticBody != null) t.PhysicsWatched = true;
        _shapeScratch.Clear();
    }

    /// <summary>
    /// Takes the collider's shapes out of the world. With <paramref name="keep"/> the shapes of a collider on a body
    /// are kept for its next placement at the same place on the same body (see <see cref="Collider.KeptShapes"/>).
    /// </summary>
    private void Unplace(Collider c, bool keep = false)
    {
        bool offBody = false;
        if (c.StaticBody != null)
        {
            using (Lending.Enter()) _world?.Remove(c.StaticBody);
            _statics.Remove(c);
            if (c.PlacedAsTrigger) _staticTriggers.Remove(c);
            c.StaticBody = null;
        }
        else if (c.Owner?.Body != null)
        {
            using (Lending.Enter())
                foreach (var s in c.Shapes) c.Owner.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            c.Owner.Colliders.Remove(c);
            if (c.PlacedAsTrigger) c.Owner.TriggerColliders--;
            c.Owner.MassDirty = true;
            Stir(c.Owner);
            offBody = true;
        }
        foreach (var s in c.Shapes) _shapeOwner.Remove(s.ShapeId);
        if (keep && offBody && c.Shapes.Count > 0)
        {
            c.KeptShapes.Clear();
            (c.Shapes, c.KeptShapes) = (c.KeptShapes, c.Shapes);
        }
        c.Shapes.Clear();
        c.Owner = null;
        ForgetArbiters(c);
    }

    internal void AddBody(RigidBody rb)
    {
        if (rb.Body != null || rb.SceneObject.IsTemplate || rb.IsDestroyed) return;
        var t = rb.Transform;
        var jb = W.CreateRigidBody();
        jb.Tag = rb;
        jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.Position = JitterMath.J(rb.WorldCenterOfMass);
        jb.Orientation = JitterMath.J(t.Rotation);
        jb.Damping = (0f, 0f);
        jb.AffectedByGravity = rb.UseGravity;
        jb.AllowedMotion = RigidBody.ToMotionAxes(rb.Constraints);
        jb.Friction = 0.5f;
        jb.BeginCollide += _onBegin;
        jb.EndCollide += _onEnd;
        rb.Body = jb;
        rb.MassDirty = true;
        if (!rb.IsKinematic)
        {
            jb.Velocity = JitterMath.J(rb.StoredVelocity);
            jb.AngularVelocity = JitterMath.J(rb.StoredAngularVelocity);
        }
        rb.WrittenVersion = t.Version;
        rb.PosePosition = rb.PrevPosePosition = t.Position;
        rb.PoseRotation = rb.PrevPoseRotation = t.Rotation;
        rb.HasPrevPose = false;
        rb.BodyOrder = ++_bodyOrder;
        _bodies.Add(rb);
        Stir(rb);

        // Colliders and wheels below that were static or on a farther body move onto this one.
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true))
            if (c.InWorld && FindOwner(c) != c.Owner) Rebuild(c);
        foreach (var w in rb.SceneObject.GetComponentsInChildren<WheelCollider>(includeInactive: true))
            if (_wheels.Contains(w)) AttachWheel(w);
        if (rb.IsSleeping) jb.SetActivationState(false);
    }

    internal void RemoveBody(RigidBody rb)
    {
        var jb = rb.Body;
        if (jb == null) return;
        if (!rb.IsKinematic)
        {
            rb.SetKinematicVelocity(JitterMath.V(jb.Velocity), JitterMath.V(jb.AngularVelocity));
        }
        _colliderScratch.Clear();
        _colliderScratch.AddRange(rb.Colliders);
        foreach (var c in _colliderScratch)
        {
            // Static colliders touch no static ground and sit in no trigger: everything this body touched ends.
            EndPairsOf(c);
            foreach (var s in c.Shapes) _shapeOwner.Remove(s.ShapeId);
            c.Shapes.Clear();
            c.Owner = null;
            ForgetArbiters(c);
        }
        rb.Colliders.Clear();
        rb.TriggerColliders = 0;
        jb.BeginCollide -= _onBegin;
        jb.EndCollide -= _onEnd;
        using (Lending.Enter()) _world?.Remove(jb);
        rb.Body = null;
        _bodies.Remove(rb);
        if (rb.Stepping)
        {
            rb.Stepping = false;
            _stepping.Remove(rb);
            _stirred.Remove(rb);
        }
        foreach (var c in _colliderScratch)
        {
            if (c.IsDestroyed || !c.IsActiveAndEnabled) c.InWorld = false;
            else Place(c);
        }
        _colliderScratch.Clear();
        foreach (var w in rb.Wheels.ToArray()) AttachWheel(w);
        rb.Wheels.Clear();
    }

    internal void RebuildBody(RigidBody rb)
    {
        var jb = rb.Body;
        if (jb == null) return;
        jb.Position = JitterMath.J(rb.WorldCenterOfMass);
        Stir(rb);
        _colliderScratch.Clear();
        _colliderScratch.AddRange(rb.Colliders);
        foreach (var c in _colliderScratch) Rebuild(c);
        _colliderScratch.Clear();
    }

    internal void ApplyMotionType(RigidBody rb)
    {
        var jb = rb.Body;
        if (jb == null) return;
        jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!rb.IsKinematic)
        {
            // A car knocked off its rail keeps the motion it had along the lane.
            jb.Velocity = JitterMath.J(rb.StoredVelocity);
            jb.AngularVelocity = JitterMath.J(rb.StoredAngularVelocity);
            rb.MassDirty = true;
        }
        ClearContacts(jb);
        rb.WrittenVersion = rb.Transform.Version;
        rb.HasPrevPose = false;
        Stir(rb);
        // The tree refused this body's pairs with static ground while it was kinematic; without a fresh
        // look at its overlaps a car knocked off its rail would fall through the road it stands on.
        RequeryOverlaps(jb);
    }

    private void RequeryOverlaps(Jitter2.Dynamics.RigidBody jb)
    {
        var tree = _world!.DynamicTree;
        foreach (var s in jb.Shapes) tree.Update(s);
    }

    internal void AddWheel(WheelCollider w)
    {
        if (w.SceneObject.IsTemplate || _wheels.Contains(w)) return;
        _wheels.Add(w);
        AttachWheel(w);
    }

    internal void RemoveWheel(WheelCollider w)
    {
        if (!_wheels.Remove(w)) return;
        w.AttachedRigidBody?.Wheels.Remove(w);
        w.Attach(null);
    }

    private void AttachWheel(WheelCollider w)
    {
        var owner = FindOwner(w);
        if (owner == w.AttachedRigidBody && owner != null && owner.Wheels.Contains(w)) return;
        w.AttachedRigidBody?.Wheels.Remove(w);
        w.Attach(owner);
        owner?.Wheels.Add(w);
        if (owner?.Body != null) Stir(owner);
    }

    // ---- the bodies a step visits -----------------------------------------------------------------

    /// <summary>The body is visited from the next step on (joining the list at the next safe point).</summary>
    internal void Stir(RigidBody rb)
    {
        if (rb.Stepping || rb.Body == null) return;
        rb.Stepping = true;
        _stirred.Add(rb);
    }

    /// <summary>Stirred bodies join the visited list in their place in the order of all bodies.</summary>
    private void JoinStirred()
    {
        if (_stirred.Count == 0) return;
        foreach (var rb in _stirred)
        {
            int n = _stepping.Count;
            if (n == 0 || _stepping[n - 1].BodyOrder < rb.BodyOrder) { _stepping.Add(rb); continue; }
            int lo = 0, hi = n;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (_stepping[mid].BodyOrder < rb.BodyOrder) lo = mid + 1;
                else hi = mid;
            }
            _stepping.Insert(lo, rb);
        }
        _stirred.Clear();
    }

    /// <summary>
    /// Whether a body may leave the visited list after this step: nothing is pending on it, it did not move in
    /// the step and nothing moves it (a kinematic body without a placement or velocity, a dynamic one asleep).
    /// Bodies with wheels or triggers are always visited: those look at the world around them every step.
    /// </summary>
    private static bool AtRest(RigidBody rb)
    {
        if (rb.Wheels.Count > 0 || rb.TriggerColliders > 0 || rb.MassDirty || rb.InterpolatedWritten || !rb.HasPrevPose) return false;
        if (rb.PendingImpulse != Vector3.Zero || rb.PendingAngularImpulse != Vector3.Zero) return false;
        if (rb.Transform.Version != rb.WrittenVersion) return false;
        if (rb.PrevPosePosition != rb.PosePosition || rb.PrevPoseRotation != rb.PoseRotation) return false;
        var jb = rb.Body!;
        if (!rb.IsKinematic) return !jb.IsActive;
        return jb.Velocity == default && jb.AngularVelocity == default
            && rb.StoredVelocity == Vector3.Zero && rb.StoredAngularVelocity == Vector3.Zero;
    }
}
