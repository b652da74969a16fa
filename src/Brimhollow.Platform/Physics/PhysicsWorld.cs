using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Brimhollow.Platform;

/// <summary>
/// The scene's physics: fixed steps, trigger and collision reports, ray, sphere and overlap queries.
/// Stepped on the main thread only, one thread inside the library too, so the same inputs give the same run.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Scene _scene;
    private World? _world;
    private Vector3 _gravity = new(0f, -9.81f, 0f);

    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _statics = new();
    private readonly List<WheelCollider> _wheels = new();
    private readonly Dictionary<ulong, Collider> _shapeOwner = new();

    private readonly Dictionary<(Collider, Collider), TriggerPair> _triggerPairs = new();
    private readonly List<TriggerPair> _pairScratch = new();
    private readonly List<IDynamicTreeProxy> _sink = new();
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
    private int _queryMask;
    private JBody? _queryIgnore;
    private bool _queryTriggers;
    private long _step;

    internal PhysicsWorld(Scene scene)
    {
        _scene = scene;
        _rayPre = proxy => Accept(proxy);
        _rayPost = r => r.Lambda > 0f;
        _sweepPre = proxy => Accept(proxy);
        _sweepPost = r => r.Lambda > 0f;
        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
    }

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

    private World W
    {
        get
        {
            if (_world != null) return _world;
            _world = new World
            {
                Gravity = JitterMath.J(_gravity),
                SubstepCount = 2,
                AllowDeactivation = true,
                BroadPhaseFilter = new PairFilter(this),
            };
            return _world;
        }
    }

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
        Unplace(c);
        c.InWorld = false;
    }

    internal void Rebuild(Collider c)
    {
        if (!c.InWorld) return;
        Unplace(c);
        Place(c);
    }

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
            c.BuildShapes(relPos, relRot, t.LossyScale, false, _shapeScratch);
            foreach (var s in _shapeScratch) owner.Body!.AddShape(s, MassInertiaUpdateMode.Preserve);
            owner.Colliders.Add(c);
            owner.MassDirty = true;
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
            _statics.Add(c);
        }
        foreach (var s in _shapeScratch)
        {
            _shapeOwner[s.ShapeId] = c;
            c.Shapes.Add(s);
        }
        c.PlacedVersion = t.Version;
        c.PlacedScale = t.LossyScale;
        _shapeScratch.Clear();
    }

    private void Unplace(Collider c)
    {
        if (c.StaticBody != null)
        {
            _world?.Remove(c.StaticBody);
            _statics.Remove(c);
            c.StaticBody = null;
        }
        else if (c.Owner?.Body != null)
        {
            foreach (var s in c.Shapes) c.Owner.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            c.Owner.Colliders.Remove(c);
            c.Owner.MassDirty = true;
        }
        foreach (var s in c.Shapes) _shapeOwner.Remove(s.ShapeId);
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
        _bodies.Add(rb);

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
        jb.BeginCollide -= _onBegin;
        jb.EndCollide -= _onEnd;
        _world?.Remove(jb);
        rb.Body = null;
        _bodies.Remove(rb);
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
            jb.Velocity = default;
            jb.AngularVelocity = default;
            rb.MassDirty = true;
        }
        jb.ClearContactCache();
        rb.WrittenVersion = rb.Transform.Version;
        rb.HasPrevPose = false;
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
    }

    // ---- stepping ----------------------------------------------------------------------------

    /// <summary>Puts interpolated bodies back on their simulated pose before the frame's physics steps.</summary>
    internal void BeforeSteps()
    {
        foreach (var rb in _bodies)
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
        if (_bodies.Count == 0) return;
        float alpha = Mathf.Clamp01((float)(_scene.Clock.Accumulator / GameClock.FixedStep));
        foreach (var rb in _bodies)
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

        // Static colliders follow their objects.
        foreach (var c in _statics)
        {
            var t = c.Transform;
            if (t.Version == c.PlacedVersion) continue;
            if (t.LossyScale != c.PlacedScale) { _rebuildLater.Add(c); continue; }
            c.StaticBody!.Position = JitterMath.J(t.Position);
            c.StaticBody.Orientation = JitterMath.J(t.Rotation);
            c.PlacedVersion = t.Version;
        }
        if (_rebuildLater.Count > 0)
        {
            foreach (var c in _rebuildLater) Rebuild(c);
            _rebuildLater.Clear();
        }

        foreach (var rb in _bodies) PrepareBody(rb, dt);

        // Wheels: every wheel of a body reads the same state, then all their forces go in together.
        foreach (var rb in _bodies)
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
                if (w.IsActiveAndEnabled) w.Solve(dt, share);
            foreach (var w in rb.Wheels)
                if (w.IsActiveAndEnabled) w.Apply();
        }

        world.Step(dt, false);

        foreach (var rb in _bodies) FinishBody(rb);

        CollectCollisions();
        CollectTriggers();
    }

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
        if (rb.IsKinematic)
        {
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
                    var v = d / dt;
                    var w = JitterMath.AngularVelocity(curRot, targetRot, dt);
                    jb.Velocity = JitterMath.J(v);
                    jb.AngularVelocity = JitterMath.J(w);
                    rb.SetKinematicVelocity(v, w);
                }
                rb.WrittenVersion = t.Version;
            }
            else if (rb.StoredVelocity != Vector3.Zero || rb.StoredAngularVelocity != Vector3.Zero)
            {
                jb.Velocity = default;
                jb.AngularVelocity = default;
                rb.SetKinematicVelocity(Vector3.Zero, Vector3.Zero);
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
            // Land exactly on the pose the transform asked for.
            jb.Position = JitterMath.J(rb.WorldCenterOfMass);
            jb.Orientation = JitterMath.J(t.Rotation);
            return;
        }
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

    // ---- collisions --------------------------------------------------------------------------

    private void OnBeginCollide(Arbiter a)
    {
        var key = a.Handle.Data.Key;
        if (!_beginKeys.Add(key)) return;
        var rel = JitterMath.V(a.Body2.Velocity) - JitterMath.V(a.Body1.Velocity);
        _begins.Add((a, key, rel));
    }

    private void OnEndCollide(Arbiter a)
    {
        var key = a.Handle.Data.Key;
        if (_endKeys.Add(key)) _ends.Add(key);
    }

    private static (Collider, Collider) PairKey(Collider a, Collider b)
        => a.CreationIndex <= b.CreationIndex ? (a, b) : (b, a);

    private void CollectCollisions()
    {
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
            if (n > 0) continue;

            ContactPoint[] forA = Array.Empty<ContactPoint>(), forB = Array.Empty<ContactPoint>();
            ref var cd = ref arbiter.Handle.Data;
            if (cd.Key.Equals(key)) ReadContacts(ref cd, arbiter.Body1, out forA, out forB);
            _events.Add(new PhysicsEvent(PhysicsEventKind.CollisionEnter, c1, c2, c1.Owner?.SceneObject, c2.Owner?.SceneObject,
                new Collision(c2, rel, forA), new Collision(c1, -rel, forB)));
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

    private static void ReadContacts(ref ContactData cd, JBody body1, out ContactPoint[] forA, out ContactPoint[] forB)
    {
        int count = 0;
        uint mask = cd.UsageMask;
        for (int i = 0; i < 4; i++) if ((mask & (1u << i)) != 0) count++;
        forA = new ContactPoint[count];
        forB = new ContactPoint[count];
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

    private void EndTouch(Collider a, Collider b, bool fire)
    {
        var pk = PairKey(a, b);
        if (!_touching.TryGetValue(pk, out int n)) return;
        if (n > 1) { _touching[pk] = n - 1; return; }
        _touching.Remove(pk);
        if (fire)
            _events.Add(new PhysicsEvent(PhysicsEventKind.CollisionExit, a, b, BodyObject(a), BodyObject(b), new Collision(b, Vector3.Zero, Array.Empty<ContactPoint>()), new Collision(a, Vector3.Zero, Array.Empty<ContactPoint>())));
    }

    /// <summary>Drops the library's contact records of a collider whose shapes are going away, without reporting.</summary>
    private void ForgetArbiters(Collider c)
    {
        if (_arbiters.Count == 0) return;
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
                else _touching.Remove(pk);
            }
        }
    }

    /// <summary>A collider leaves the world: everything it touched or was inside gets its exit.</summary>
    private void EndPairsOf(Collider c)
    {
        List<(Collider, Collider)>? touching = null;
        foreach (var (pk, _) in _touching)
            if (pk.Item1 == c || pk.Item2 == c) (touching ??= new()).Add(pk);
        if (touching != null)
        {
            foreach (var pk in touching)
            {
                _touching.Remove(pk);
                _events.Add(new PhysicsEvent(PhysicsEventKind.CollisionExit, pk.Item1, pk.Item2, BodyObject(pk.Item1), BodyObject(pk.Item2),
                    new Collision(pk.Item2, Vector3.Zero, Array.Empty<ContactPoint>()), new Collision(pk.Item1, Vector3.Zero, Array.Empty<ContactPoint>())));
            }
            ForgetArbiters(c);
        }

        _pairScratch.Clear();
        foreach (var (_, p) in _triggerPairs)
            if (p.Trigger == c || p.Other == c) _pairScratch.Add(p);
        foreach (var p in _pairScratch)
        {
            _triggerPairs.Remove((p.Trigger, p.Other));
            _events.Add(new PhysicsEvent(PhysicsEventKind.TriggerExit, p.Trigger, p.Other, BodyObject(p.Trigger), BodyObject(p.Other), null, null));
        }
        _pairScratch.Clear();
    }

    private static SceneObject? BodyObject(Collider c) => c.Owner?.SceneObject;

    // ---- triggers ----------------------------------------------------------------------------

    private void CollectTriggers()
    {
        var tree = _world!.DynamicTree;
        foreach (var rb in _bodies)
        {
            var jb = rb.Body!;
            if (!rb.IsKinematic && !jb.IsActive) continue;
            foreach (var c in rb.Colliders)
            {
                foreach (var s in c.Shapes)
                {
                    _sink.Clear();
                    var box = s.WorldBoundingBox;
                    tree.Query(_sink, box);
                    foreach (var proxy in _sink)
                    {
                        if (proxy is not RigidBodyShape ps || ps.RigidBody == jb) continue;
                        if (!_shapeOwner.TryGetValue(ps.ShapeId, out var oc)) continue;
                        if (!c.IsTrigger && !oc.IsTrigger) continue;
                        var key = c.IsTrigger && (!oc.IsTrigger || c.CreationIndex < oc.CreationIndex) ? (c, oc) : (oc, c);
                        bool known = _triggerPairs.TryGetValue(key, out var pair);
                        if (known && pair!.LastStep == _step) continue;
                        if (!Overlaps(s, ps)) continue;
                        if (known) pair!.LastStep = _step;
                        else
                        {
                            _triggerPairs[key] = new TriggerPair { Trigger = key.Item1, Other = key.Item2, FirstStep = _step, LastStep = _step };
                            _events.Add(new PhysicsEvent(PhysicsEventKind.TriggerEnter, key.Item1, key.Item2, BodyObject(key.Item1), BodyObject(key.Item2), null, null));
                        }
                    }
                }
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

    // ---- dispatch ----------------------------------------------------------------------------

    /// <summary>Reports trigger enter/stay/exit and collision contacts of the last step.</summary>
    internal void DispatchContacts()
    {
        if (_events.Count == 0 && _triggerPairs.Count == 0) return;
        _dispatching.Clear();
        _dispatching.AddRange(_events);
        _events.Clear();
        foreach (var e in _dispatching)
        {
            switch (e.Kind)
            {
                case PhysicsEventKind.TriggerEnter:
                    SendBoth(e, static (x, other) => x.OnTriggerEnter(other));
                    break;
                case PhysicsEventKind.TriggerExit:
                    SendBoth(e, static (x, other) => x.OnTriggerExit(other));
                    break;
                case PhysicsEventKind.CollisionEnter:
                    Send(e.A.SceneObject, e.BodyObjectA, x => x.OnCollisionEnter(e.ForA!));
                    Send(e.B.SceneObject, e.BodyObjectB, x => x.OnCollisionEnter(e.ForB!));
                    break;
                case PhysicsEventKind.CollisionExit:
                    Send(e.A.SceneObject, e.BodyObjectA, x => x.OnCollisionExit(e.ForA!));
                    Send(e.B.SceneObject, e.BodyObjectB, x => x.OnCollisionExit(e.ForB!));
                    break;
            }
        }
        _dispatching.Clear();

        if (_triggerPairs.Count == 0) return;
        _pairScratch.Clear();
        foreach (var (_, p) in _triggerPairs)
            if (p.LastStep == _step && p.FirstStep != _step) _pairScratch.Add(p);
        foreach (var p in _pairScratch)
        {
            var e = new PhysicsEvent(PhysicsEventKind.TriggerEnter, p.Trigger, p.Other, BodyObject(p.Trigger), BodyObject(p.Other), null, null);
            SendBoth(e, static (x, other) => x.OnTriggerStay(other));
        }
        _pairScratch.Clear();
    }

    private void SendBoth(PhysicsEvent e, Action<Component, Collider> call)
    {
        var b = e.B;
        var a = e.A;
        Send(a.SceneObject, e.BodyObjectA, x => call(x, b));
        Send(b.SceneObject, e.BodyObjectB, x => call(x, a));
    }

    private void Send(SceneObject obj, SceneObject? bodyObj, Action<Component> call)
    {
        int start = _receivers.Count;
        Collect(obj);
        if (bodyObj != null && bodyObj != obj) Collect(bodyObj);
        for (int i = start; i < _receivers.Count; i++) _scene.Dispatch(_receivers[i], call);
        _receivers.RemoveRange(start, _receivers.Count - start);
    }

    private void Collect(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c.Created && c.IsActiveAndEnabled) _receivers.Add(c);
    }

    // ---- queries -----------------------------------------------------------------------------

    private bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s) return false;
        if (_queryIgnore != null && s.RigidBody == _queryIgnore) return false;
        if (!_shapeOwner.TryGetValue(s.ShapeId, out var c)) return false;
        if (c.IsTrigger && !_queryTriggers) return false;
        return (_queryMask & (1 << c.SceneObject.Layer)) != 0;
    }

    /// <summary>
    /// The first collider along the ray from <paramref name="origin"/> within <paramref name="maxDistance"/> world units
    /// on the layers of <paramref name="layerMask"/>. Colliders the ray starts inside are not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers)
        => Cast(origin, direction, maxDistance, layerMask, null, QueriesHitTriggers, out hit);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers)
        => Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>A ray cast that passes through the colliders of one body (a car looking for its own road).</summary>
    public bool RaycastIgnoring(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, RigidBody ignore, out RaycastHit hit)
        => Cast(origin, direction, maxDistance, layerMask, ignore.Body, QueriesHitTriggers, out hit);

    internal bool WheelCast(Vector3 origin, Vector3 direction, float length, int layerMask, RigidBody self, out RaycastHit hit)
        => Cast(origin, direction, length, layerMask, self.Body, false, out hit);

    private bool Cast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, JBody? ignore, bool triggers, out RaycastHit hit)
    {
        hit = default;
        if (_world == null || !(maxDistance > 0f)) return false;
        float len = direction.Length();
        if (len < 1e-12f || !float.IsFinite(len)) return false;
        var d = direction / len;
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
        _queryMask = layerMask;
        _queryIgnore = ignore;
        _queryTriggers = triggers;
        var tree = _world.DynamicTree;
        var jd = JitterMath.J(d);
        bool found = tree.RayCast(JitterMath.J(origin), jd, max, _rayPre, _rayPost, out var proxy, out var normal, out float lambda);
        if (!found)
        {
            // A ray exactly through a shared triangle edge or vertex slips between the triangles: try once more a hair aside.
            var side = MathF.Abs(d.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(d, Vector3.UnitY)) : Vector3.Normalize(Vector3.Cross(d, Vector3.UnitX));
            var side2 = Vector3.Cross(d, side);
            float eps = 2e-4f * MathF.Max(1f, MathF.Max(MathF.Abs(origin.X), MathF.Abs(origin.Z)) / 1000f);
            var nudged = origin + (side * 0.8f + side2 * 0.6f) * eps;
            found = tree.RayCast(JitterMath.J(nudged), jd, max, _rayPre, _rayPost, out proxy, out normal, out lambda);
            if (found) lambda = MathF.Max(0f, lambda + Vector3.Dot(nudged - origin, d));
        }
        _queryIgnore = null;
        if (!found || proxy is not RigidBodyShape s || !_shapeOwner.TryGetValue(s.ShapeId, out var c)) return false;
        hit = new RaycastHit { Collider = c, Point = origin + d * lambda, Normal = JitterMath.V(normal), Distance = lambda };
        return true;
    }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along <paramref name="direction"/>;
    /// the hit distance is how far the centre travelled. Colliders the sphere starts in are not hit.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers)
    {
        hit = default;
        if (_world == null || !(maxDistance > 0f) || !(radius > 0f)) return false;
        float len = direction.Length();
        if (len < 1e-12f || !float.IsFinite(len)) return false;
        var d = direction / len;
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
        _queryMask = layerMask;
        _queryIgnore = null;
        _queryTriggers = QueriesHitTriggers;
        var o = JitterMath.J(origin);
        var jd = JitterMath.J(d);
        if (!_world.DynamicTree.SweepCastSphere(radius, o, jd, max, _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var normal, out float lambda))
            return false;
        if (proxy is not RigidBodyShape s || !_shapeOwner.TryGetValue(s.ShapeId, out var c)) return false;
        var n = JitterMath.V(normal);
        if (Vector3.Dot(n, d) > 0f) n = -n;
        hit = new RaycastHit { Collider = c, Point = JitterMath.V(pointB), Normal = n, Distance = lambda };
        return true;
    }

    /// <summary>Adds to <paramref name="results"/> every collider overlapping the sphere; returns how many were added.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = ~0)
    {
        var sphere = SupportPrimitives.CreateSphere(radius);
        var box = new JBoundingBox(JitterMath.J(center - new Vector3(radius)), JitterMath.J(center + new Vector3(radius)));
        return Overlap(sphere, JQuaternion.Identity, JitterMath.J(center), box, results, layerMask);
    }

    /// <summary>Adds to <paramref name="results"/> every collider overlapping the box (half extents in world units); returns how many were added.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results, int layerMask = ~0)
    {
        var shape = SupportPrimitives.CreateBox(JitterMath.J(halfExtents));
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var ext = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        var box = new JBoundingBox(JitterMath.J(center - ext), JitterMath.J(center + ext));
        return Overlap(shape, JitterMath.J(rotation), JitterMath.J(center), box, results, layerMask);
    }

    private int Overlap<T>(T query, JQuaternion rot, JVector pos, JBoundingBox box, List<Collider> results, int layerMask) where T : ISupportMappable
    {
        if (_world == null) return 0;
        _queryMask = layerMask;
        _queryIgnore = null;
        _queryTriggers = QueriesHitTriggers;
        _sink.Clear();
        _world.DynamicTree.Query(_sink, box);
        int added = 0;
        foreach (var proxy in _sink)
        {
            if (!Accept(proxy)) continue;
            var s = (RigidBodyShape)proxy;
            var c = _shapeOwner[s.ShapeId];
            if (results.Contains(c)) continue;
            var b = s.RigidBody;
            var bo = b.Orientation;
            var bp = b.Position;
            if (!NarrowPhase.Overlap(query, s, rot, bo, pos, bp)) continue;
            results.Add(c);
            added++;
        }
        _sink.Clear();
        return added;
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
            return dynA || dynB;
        }
    }
}
