using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Brimhollow.Platform;

public sealed partial class PhysicsWorld
{
    // ---- queries -----------------------------------------------------------------------------

    private bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s) return false;
        if (_queryIgnore != null && s.RigidBody == _queryIgnore) return false;
        if (!_shapeOwner.TryGetValue(s.ShapeId, out var c)) return false;
        if (c.IsTrigger && !_queryTriggers && (_queryTriggerTag == null || !c.SceneObject.CompareTag(_queryTriggerTag))) return false;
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

    /// <summary>
    /// A sensor ray: passes through the colliders of <paramref name="ignore"/> (the caster's own body) and through
    /// trigger volumes, except those whose object is tagged <paramref name="triggerTag"/>, which stop it like solids.
    /// The world-wide <see cref="QueriesHitTriggers"/> setting does not apply.
    /// </summary>
    public bool SensorRaycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, RigidBody? ignore, string? triggerTag,
        out RaycastHit hit)
    {
        _queryTriggerTag = triggerTag;
        try
        {
            return Cast(origin, direction, maxDistance, layerMask, ignore?.Body, false, out hit);
        }
        finally
        {
            _queryTriggerTag = null;
        }
    }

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
}
