using System.Numerics;
using Jitter2.LinearMath;

namespace Brimhollow.Platform;

public sealed partial class PhysicsWorld
{
    // ---- stepping ----------------------------------------------------------------------------

    /// <summary>Puts interpolated bodies back on their simulated pose before the frame's physics steps.</summary>
    internal void BeforeSteps()
    {
        JoinStirred();
        foreach (var rb in _stepping)
        {
            if (!rb.InterpolatedWritten) continue;
            rb.InterpolatedWritten = false;
            if (rb.Transform.Version != rb.WrittenVersion) continue;
            rb.Transform.SetPositionAndRotation(rb.PosePosition, rb.PoseRotation);
            rb.WrittenVersion = rb.Transform.Version;
        }
    }

    /// <summary>Shows interpolated bodies between their last two simulated poses for the rest of the frame.</summary>
    internal void AfterSteps()
    {
        JoinStirred();
        if (_stepping.Count == 0) return;
        float alpha = Mathf.Clamp01((float)(_scene.Clock.Accumulator / GameClock.FixedStep));
        foreach (var rb in _stepping)
        {
            if (!rb.Interpolate || rb.IsKinematic || !rb.HasPrevPose || rb.Body == null || !rb.Body.IsActive) continue;
            var t = rb.Transform;
            if (t.Version != rb.WrittenVersion) continue;
            var pos = Vector3.Lerp(rb.PrevPosePosition, rb.PosePosition, alpha);
            var rot = Quaternion.Slerp(rb.PrevPoseRotation, rb.PoseRotation, alpha);
            t.SetPositionAndRotation(pos, rot);
            rb.WrittenVersion = t.Version;
            rb.InterpolatedWritten = true;
        }
    }

    /// <summary>Advances the simulation by one fixed step.</summary>
    internal void Step(float dt)
    {
        _step++;
        if (_world == null) return;
        var world = _world;
        long lap = StageTimes != null ? StageClock!() : 0;

        // Static colliders follow their objects: those whose transform reported a move, in the order of
        // the statics list.
        if (_movedStatics.Count > 1) _movedStatics.Sort(static (a, b) => a.StaticOrder.CompareTo(b.StaticOrder));
        foreach (var c in _movedStatics)
        {
            c.MoveQueued = false;
            if (c.StaticBody == null) continue; // taken out of the world since
            var t = c.Transform;
            if (t.Version == c.PlacedVersion) { t.PhysicsWatched = true; continue; }
            if (t.LossyScale != c.PlacedScale) { _rebuildLater.Add(c); continue; }
            c.StaticBody.Position = JitterMath.J(t.Position);
            c.StaticBody.Orientation = JitterMath.J(t.Rotation);
            if (c.PlacedAsTrigger) _freshTriggers.Add(c);
            c.PlacedVersion = t.Version;
            t.PhysicsWatched = true;
        }
        _movedStatics.Clear();
        if (_rebuildLater.Count > 0)
        {
            foreach (var c in _rebuildLater) Rebuild(c);
            _rebuildLater.Clear();
        }
        StirInsideFreshTriggers();

        JoinStirred();
        Lap(0);
        foreach (var rb in _stepping) PrepareBody(rb, dt);
        Lap(1);

        // Wheels: every wheel of a body reads the same state, then all their forces go in together.
        foreach (var rb in _stepping)
        {
            if (rb.Wheels.Count == 0 || rb.IsKinematic) continue;
            int grounded = 0;
            foreach (var w in rb.Wheels)
            {
                if (!w.IsActiveAndEnabled) continue;
                w.Probe(this);
                if (w.IsGrounded) grounded++;
            }
            float share = rb.Mass / Math.Max(1, grounded);
            foreach (var w in rb.Wheels)
                if (w.IsActiveAndEnabled) w.Solve(dt, share, _gravity);
            foreach (var w in rb.Wheels)
                if (w.IsActiveAndEnabled) w.Apply();
        }

        Lap(2);
        CompactPairSet();
        using (Lending.Enter()) world.Step(dt, false);
        Lap(3);

        // Bodies the library woke in its step (struck, or their island woke) are visited again.
        foreach (var jb in world.RigidBodies.Active)
            if (jb.Tag is RigidBody { Stepping: false } woken) Stir(woken);
        JoinStirred();
        foreach (var rb in _stepping) FinishBody(rb);
        Lap(4);

        CollectCollisions();
        Lap(5);
        CollectTriggers();

        // Bodies at rest after a step that also looked at their triggers are left out until something
        // changes them; a move of the transform is reported.
        int kept = 0;
        for (int i = 0; i < _stepping.Count; i++)
        {
            var rb = _stepping[i];
            if (AtRest(rb))
            {
                rb.Stepping = false;
                rb.Transform.PhysicsWatched = true;
                continue;
            }
            _stepping[kept++] = rb;
        }
        _stepping.RemoveRange(kept, _stepping.Count - kept);
        Lap(6);

        void Lap(int stage)
        {
            if (StageTimes == null) return;
            long now = StageClock!();
            StageTimes[stage] += now - lap;
            lap = now;
        }
    }

    /// <summary>Names of the stages <see cref="StageTimes"/> adds up.</summary>
    internal static readonly string[] StageNames = { "moved statics", "prepare bodies", "wheels", "library step", "finish bodies", "collisions", "triggers" };

    /// <summary>When set (benchmarks only), each stage of a step adds its stopwatch ticks here.</summary>
    internal long[]? StageTimes;

    /// <summary>The ticks <see cref="StageTimes"/> counts in, given by the benchmark that asks.</summary>
    internal Func<long>? StageClock;

    /// <summary>
    /// A trigger volume placed or moved since the last step meets the kinematic bodies standing in it, which
    /// the trigger scan would otherwise not look at until they move again.
    /// </summary>
    private void StirInsideFreshTriggers()
    {
        if (_freshTriggers.Count == 0) return;
        var tree = _world!.DynamicTree;
        foreach (var c in _freshTriggers)
        {
            if (c.StaticBody == null) continue;
            foreach (var s in c.Shapes)
            {
                _sink.Clear();
                tree.Query(_sink, s.WorldBoundingBox);
                foreach (var proxy in _sink)
                    if (proxy is Jitter2.Collision.Shapes.RigidBodyShape ps && ps.RigidBody.Tag is RigidBody { IsKinematic: true, Stepping: false } rb) Stir(rb);
            }
        }
        _sink.Clear();
        _freshTriggers.Clear();
    }

    private readonly List<Collider> _freshTriggers = new();

    /// <summary>A transform holding static colliders changed: they follow it at the next step.</summary>
    internal void StaticMoved(Transform t)
    {
        t.PhysicsWatched = false;
        var comps = t.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RigidBody rb) { Stir(rb); continue; }
            if (comps[i] is not Collider c || c.StaticBody == null || c.MoveQueued) continue;
            c.MoveQueued = true;
            _movedStatics.Add(c);
        }
    }

    /// <summary>Placements further apart than this (game seconds) are not taken as one motion.</summary>
    private const float MaxPlacementGap = 0.5f;

    private void PrepareBody(RigidBody rb, float dt)
    {
        var jb = rb.Body!;
        var t = rb.Transform;
        if (rb.MassDirty)
        {
            rb.MassDirty = false;
            try { jb.SetMassInertia(rb.Mass); }
            catch (ArgumentException) { jb.SetMassInertia(JSymmetricMatrix.Identity * rb.Mass, rb.Mass); }
        }
        // A sleeping body nobody moved or pushed has nothing to prepare.
        if (!rb.IsKinematic && !jb.IsActive && t.Version == rb.WrittenVersion
            && rb.PendingImpulse == Vector3.Zero && rb.PendingAngularImpulse == Vector3.Zero) return;
        if (rb.IsKinematic)
        {
            double now = _scene.Clock.Time;
            var target = rb.WorldCenterOfMass;
            var targetRot = t.Rotation;
            if (t.Version != rb.WrittenVersion)
            {
                var cur = JitterMath.V(jb.Position);
                var curRot = JitterMath.Q(jb.Orientation);
                var d = target - cur;
                if (d.LengthSquared() > 20f * 20f)
                {
                    jb.Position = JitterMath.J(target);
                    jb.Orientation = JitterMath.J(targetRot);
                    jb.Velocity = default;
                    jb.AngularVelocity = default;
                    rb.SetKinematicVelocity(Vector3.Zero, Vector3.Zero);
                }
                else
                {
                    // The body sweeps to its new pose within this step...
                    var v = d / dt;
                    var w = JitterMath.AngularVelocity(curRot, targetRot, dt);
                    jb.Velocity = JitterMath.J(v);
                    jb.AngularVelocity = JitterMath.J(w);
                    // ...but it moves as fast as its placements say: the game places it once a frame, and the
                    // steps do not keep time with the frames (at 30 frames a second one frame's move is swept in
                    // one step of 0.02 s, then a step stands still). The velocity it reports, and keeps when it
                    // turns dynamic, is the move over the game time since its last placement.
                    float since = (float)(now - rb.PlacedAt);
                    if (!(since > 1e-6f && since <= MaxPlacementGap)) since = MathF.Max(dt, _scene.Clock.FrameTime);
                    rb.SetKinematicVelocity(d / since, JitterMath.AngularVelocity(curRot, targetRot, since));
                }
                rb.WrittenVersion = t.Version;
                rb.PlacedAt = now;
            }
            else if (jb.Velocity != default || jb.AngularVelocity != default || rb.StoredVelocity != Vector3.Zero || rb.StoredAngularVelocity != Vector3.Zero)
            {
                jb.Velocity = default;
                jb.AngularVelocity = default;
                // Another step of the frame that placed it: it still moves at its placements' pace. A frame
                // without a placement: it stands.
                if (now != rb.PlacedAt) rb.SetKinematicVelocity(Vector3.Zero, Vector3.Zero);
            }
            rb.PrevPosePosition = rb.PosePosition;
            rb.PrevPoseRotation = rb.PoseRotation;
            rb.PosePosition = t.Position;
            rb.PoseRotation = targetRot;
            rb.HasPrevPose = true;
            return;
        }

        if (t.Version != rb.WrittenVersion)
        {
            // Someone placed the object: the body jumps there, keeping its velocity.
            jb.Position = JitterMath.J(rb.WorldCenterOfMass);
            jb.Orientation = JitterMath.J(t.Rotation);
            rb.WrittenVersion = t.Version;
            rb.PosePosition = t.Position;
            rb.PoseRotation = t.Rotation;
            rb.HasPrevPose = false;
            if (!rb.IsSleeping) jb.SetActivationState(true);
        }
        if (rb.Drag > 0f) jb.Velocity *= 1f / (1f + rb.Drag * dt);
        if (rb.AngularDrag > 0f) jb.AngularVelocity *= 1f / (1f + rb.AngularDrag * dt);
        if (rb.PendingImpulse != Vector3.Zero)
        {
            jb.ApplyImpulse(JitterMath.J(rb.PendingImpulse));
            rb.PendingImpulse = Vector3.Zero;
        }
        if (rb.PendingAngularImpulse != Vector3.Zero)
        {
            var dw = JVector.Transform(JitterMath.J(rb.PendingAngularImpulse), jb.Data.InverseInertiaWorld);
            jb.AngularVelocity += dw;
            rb.PendingAngularImpulse = Vector3.Zero;
        }
    }

    private void FinishBody(RigidBody rb)
    {
        var jb = rb.Body!;
        var t = rb.Transform;
        if (rb.IsKinematic)
        {
            // Land on the pose the transform asked for; the integration is usually close enough already,
            // and every placement costs the library a bounds update.
            var wantPos = rb.WorldCenterOfMass;
            var wantRot = t.Rotation;
            if ((JitterMath.V(jb.Position) - wantPos).LengthSquared() > 1e-8f) jb.Position = JitterMath.J(wantPos);
            if (MathF.Abs(Quaternion.Dot(JitterMath.Q(jb.Orientation), wantRot)) < 0.9999999f) jb.Orientation = JitterMath.J(wantRot);
            return;
        }
        // Asleep for a whole step already and not moved since: its pose stands, nothing to write.
        if (!jb.IsActive && rb.HasPrevPose && t.Version == rb.WrittenVersion
            && rb.PrevPosePosition == rb.PosePosition && rb.PrevPoseRotation == rb.PoseRotation) return;
        var rot = Quaternion.Normalize(JitterMath.Q(jb.Orientation));
        var pos = JitterMath.V(jb.Position) - Vector3.Transform(rb.CenterOfMass * t.LossyScale, rot);
        rb.PrevPosePosition = rb.HasPrevPose ? rb.PosePosition : pos;
        rb.PrevPoseRotation = rb.HasPrevPose ? rb.PoseRotation : rot;
        rb.PosePosition = pos;
        rb.PoseRotation = rot;
        rb.HasPrevPose = true;
        if (pos != t.Position || rot != t.Rotation) t.SetPositionAndRotation(pos, rot);
        rb.WrittenVersion = t.Version;
        if (jb.IsActive) rb.ClearSleepRequest();
    }
}
