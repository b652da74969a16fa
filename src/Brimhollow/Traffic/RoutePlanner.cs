using System.Numerics;

namespace Brimhollow;

/// <summary>
/// Shortest routes over the lane network (plain lanes and junction paths, in their driving direction)
/// to a point beside the road. <see cref="SetTarget(Vector3)"/> works out, for every lane, how far it is from
/// the lane's start to the target; a car then follows <see cref="Next"/> at each lane end, and
/// <see cref="Plan"/> lays the route out as a line. Distances in world units. Main thread only.
/// </summary>
public sealed class RoutePlanner
{
    /// <summary>Lanes passing this close to the target (world units, on the ground) all end a route.</summary>
    public const float TargetReach = 7f;
    /// <summary>What moving over to the next lane of the same road costs, in world units of route.</summary>
    public const float LaneChangeCost = 15f;

    /// <summary>
    /// Lanes this much further from the target than the nearest one end a route too (world units). Drivers aim
    /// at their own side of the road; a map's route to a spot beside the road takes either side, so that it does
    /// not go round the block to arrive on the near kerb.
    /// </summary>
    public float ReachBeyondNearest { get; init; } = 1.5f;

    private readonly MapTrafficData _map;
    private readonly List<TrafficLaneData> _lanes = new();
    private readonly Dictionary<TrafficLaneData, int> _index = new();
    private readonly float[] _length;
    private readonly List<int>[] _next;
    private readonly List<int>[] _prev;
    private readonly List<int>[] _parallel;
    private readonly float[] _toTarget;
    private readonly float[] _endT;
    private readonly PriorityQueue<int, float> _queue = new();

    public RoutePlanner(MapTrafficData map)
    {
        _map = map;
        foreach (var road in map.RoadData)
            foreach (var lane in road.Lanes)
                if (lane.Bezier != null)
                {
                    _index[lane] = _lanes.Count;
                    _lanes.Add(lane);
                }
        int n = _lanes.Count;
        _length = new float[n];
        _next = new List<int>[n];
        _prev = new List<int>[n];
        _parallel = new List<int>[n];
        _toTarget = new float[n];
        _endT = new float[n];
        for (int i = 0; i < n; i++) { _next[i] = new List<int>(); _prev[i] = new List<int>(); _parallel[i] = new List<int>(); }
        for (int i = 0; i < n; i++)
        {
            var lane = _lanes[i];
            _length[i] = MathF.Max(0.1f, lane.Bezier!.GetLength(10, false));
            for (int j = 0; j < lane.JointLaneCount; j++)
            {
                var joint = lane.JointLanes[j];
                if ((uint)joint.RoadID >= (uint)map.RoadData.Count) continue;
                var road = map.RoadData[joint.RoadID];
                if ((uint)joint.LaneID >= (uint)road.Lanes.Count) continue;
                if (!_index.TryGetValue(road.Lanes[joint.LaneID], out int k)) continue;
                _next[i].Add(k);
                _prev[k].Add(i);
            }
        }
        // Lanes of one plain road that run the same way side by side: a car may move over between them.
        for (int i = 0; i < n; i++)
            for (int k = i + 1; k < n; k++)
            {
                var a = _lanes[i];
                var b = _lanes[k];
                if (a.RoadID != b.RoadID || map.RoadData[a.RoadID].IntersectionID >= 0) continue;
                if (Vector3.Dot(Tangent(i, 0.5f), Tangent(k, 0.5f)) < 0.9f) continue;
                if (Flat(a.Bezier!.GetPosition(0f, true) - b.Bezier!.GetPosition(0f, true)).Length() > 12f) continue;
                _parallel[i].Add(k);
                _parallel[k].Add(i);
            }
        Array.Fill(_toTarget, float.PositiveInfinity);
    }

    public MapTrafficData Map => _map;
    public IReadOnlyList<TrafficLaneData> Lanes => _lanes;

    /// <summary>The target of the last <see cref="SetTarget(Vector3)"/>, if any.</summary>
    public Vector3? Target { get; private set; }

    /// <summary>The lane length, world units.</summary>
    public float LengthOf(TrafficLaneData lane) => _index.TryGetValue(lane, out int i) ? _length[i] : 0f;

    /// <summary>
    /// Aims every route at <paramref name="target"/>: the lanes that pass within reach of it end a route
    /// at their nearest point; all other lanes lead there through their successors. False when no lane
    /// comes near the target.
    /// </summary>
    public bool SetTarget(Vector3 target) => SetTarget(target, default, default, 0f);

    /// <summary>
    /// As <see cref="SetTarget(Vector3)"/>, arriving along <paramref name="heading"/> (zero: any way), and
    /// keeping out of <paramref name="avoidRadius"/> round <paramref name="avoid"/> where another way exists:
    /// a lane passing through it costs <see cref="AvoidCost"/> more (a route to the car waiting there from
    /// behind, not past its front).
    /// </summary>
    public bool SetTarget(Vector3 target, Vector3 heading, Vector3 avoid, float avoidRadius)
    {
        Target = target;
        var fwd = Flat(heading);
        bool anyWay = fwd.LengthSquared() < 1e-6f;
        if (!anyWay) fwd = Vector3.Normalize(fwd);
        Array.Fill(_toTarget, float.PositiveInfinity);
        Array.Fill(_endT, -1f);
        _queue.Clear();
        float nearest = float.PositiveInfinity;
        var near = new (float d, float t)[_lanes.Count];
        for (int i = 0; i < _lanes.Count; i++)
        {
            near[i] = NearestOn(i, target);
            nearest = MathF.Min(nearest, near[i].d);
        }
        float reach = MathF.Max(TargetReach, nearest + ReachBeyondNearest);
        for (int i = 0; i < _lanes.Count; i++)
        {
            if (near[i].d > reach) continue;
            if (!anyWay && Vector3.Dot(Tangent(i, near[i].t), fwd) < 0.5f) continue;
            _endT[i] = near[i].t;
            _toTarget[i] = near[i].t * _length[i];
            _queue.Enqueue(i, _toTarget[i]);
        }
        while (_queue.TryDequeue(out int k, out float d))
        {
            if (d > _toTarget[k]) continue;
            foreach (int p in _prev[k])
            {
                float via = _length[p] + d + (avoidRadius > 0f && Passes(p, avoid, avoidRadius) ? AvoidCost : 0f);
                if (via >= _toTarget[p]) continue;
                _toTarget[p] = via;
                _queue.Enqueue(p, via);
            }
            foreach (int p in _parallel[k])
            {
                float via = d + LaneChangeCost;
                if (via >= _toTarget[p]) continue;
                _toTarget[p] = via;
                _queue.Enqueue(p, via);
            }
        }
        return !float.IsPositiveInfinity(nearest) && nearest <= TargetReach * 3f;
    }

    /// <summary>What a lane through the area a route keeps out of costs, world units of route.</summary>
    public const float AvoidCost = 3000f;

    private bool Passes(int i, Vector3 at, float radius)
    {
        var bez = _lanes[i].Bezier!;
        int samples = Math.Clamp((int)(_length[i] / 3f), 4, 120);
        for (int k = 0; k <= samples; k++)
            if (Flat(bez.GetPosition(k / (float)samples, true) - at).LengthSquared() < radius * radius) return true;
        return false;
    }

    /// <summary>Route distance from a point of a lane (curve parameter <paramref name="t"/>) to the target.</summary>
    public float DistanceFrom(TrafficLaneData lane, float t)
    {
        if (!_index.TryGetValue(lane, out int i)) return float.PositiveInfinity;
        float best = InLane(i, t);
        foreach (int k in _parallel[i]) best = MathF.Min(best, InLane(k, t) + LaneChangeCost);
        return best;
    }

    /// <summary>Route distance staying in lane <paramref name="i"/> up to its end.</summary>
    private float InLane(int i, float t)
    {
        float here = float.PositiveInfinity;
        if (_endT[i] >= 0f && _endT[i] >= t - 1e-4f) here = (_endT[i] - t) * _length[i];
        float on = (1f - t) * _length[i] + BestNext(i, out _);
        return MathF.Min(here, on);
    }

    /// <summary>Whether the route from this point of the lane ends on this lane (at <paramref name="endT"/>).</summary>
    public bool EndsOn(TrafficLaneData lane, float t, out float endT)
    {
        endT = -1f;
        if (!_index.TryGetValue(lane, out int i) || _endT[i] < t - 1e-4f) return false;
        float here = (_endT[i] - t) * _length[i];
        float on = (1f - t) * _length[i] + BestNext(i, out _);
        endT = _endT[i];
        return here <= on;
    }

    /// <summary>
    /// A lane beside this one (same road, same way) from which the route to the target is shorter by
    /// more than the cost of moving over; false when staying in lane is as good.
    /// </summary>
    public bool BetterParallel(TrafficLaneData lane, float t, out TrafficLaneData other)
    {
        other = null!;
        if (!_index.TryGetValue(lane, out int i) || _parallel[i].Count == 0) return false;
        float best = InLane(i, t) - 1f;
        foreach (int k in _parallel[i])
        {
            float d = InLane(k, t) + LaneChangeCost;
            if (d < best) { best = d; other = _lanes[k]; }
        }
        return other != null;
    }

    /// <summary>The successor of a lane on the shortest route to the target, or null when none leads there.</summary>
    public TrafficLaneData? Next(TrafficLaneData lane)
    {
        if (!_index.TryGetValue(lane, out int i)) return null;
        BestNext(i, out int best);
        return best >= 0 ? _lanes[best] : null;
    }

    private float BestNext(int i, out int best)
    {
        best = -1;
        float d = float.PositiveInfinity;
        foreach (int k in _next[i])
        {
            if (_map.RoadData[_lanes[k].RoadID].RoadClosed) continue;
            if (_toTarget[k] < d) { d = _toTarget[k]; best = k; }
        }
        return d;
    }

    /// <summary>
    /// The nearest lane point to <paramref name="at"/> whose direction agrees with <paramref name="heading"/>
    /// (any direction when the heading is zero); false when the network is empty.
    /// </summary>
    public bool Locate(Vector3 at, Vector3 heading, out TrafficLaneData lane, out float t)
    {
        lane = null!;
        t = 0f;
        var fwd = new Vector3(heading.X, 0f, heading.Z);
        bool any = fwd.LengthSquared() < 1e-6f;
        if (!any) fwd = Vector3.Normalize(fwd);
        float best = float.PositiveInfinity;
        for (int i = 0; i < _lanes.Count; i++)
        {
            var (d, lt) = NearestOn(i, at);
            if (d >= best) continue;
            if (!any)
            {
                var dir = Tangent(i, lt);
                if (Vector3.Dot(dir, fwd) < 0.2f) continue;
            }
            best = d;
            lane = _lanes[i];
            t = lt;
        }
        return lane != null;
    }

    /// <summary>
    /// Lays the route from a car at <paramref name="from"/> heading <paramref name="heading"/> out as a
    /// line of points into <paramref name="points"/> (cleared first), about every 4 units; false when there
    /// is no target or no route.
    /// </summary>
    public bool Plan(Vector3 from, Vector3 heading, List<Vector3> points)
    {
        points.Clear();
        if (Target == null || !Locate(from, heading, out var lane, out float t)) return false;
        if (float.IsPositiveInfinity(DistanceFrom(lane, t))) return false;
        points.Add(from);
        for (int guard = 0; guard < 200; guard++)
        {
            if (BetterParallel(lane, t, out var beside)) lane = beside;
            int i = _index[lane];
            bool ends = EndsOn(lane, t, out float endT);
            float stop = ends ? endT : 1f;
            int steps = Math.Max(1, (int)MathF.Ceiling((stop - t) * _length[i] / 4f));
            for (int s = 1; s <= steps; s++) points.Add(lane.Bezier!.GetPosition(t + (stop - t) * s / steps, true));
            if (ends) break;
            var next = Next(lane);
            if (next == null) return false;
            lane = next;
            t = 0f;
        }
        points.Add(Target.Value);
        return true;
    }

    private (float d, float t) NearestOn(int i, Vector3 p)
    {
        var bez = _lanes[i].Bezier!;
        int samples = Math.Clamp((int)(_length[i] / 2f), 4, 200);
        float bestT = 0f, best = float.PositiveInfinity;
        for (int k = 0; k <= samples; k++)
        {
            float t = k / (float)samples;
            float d = Flat(bez.GetPosition(t, true) - p).LengthSquared();
            if (d < best) { best = d; bestT = t; }
        }
        // Refine between the neighbouring samples.
        float lo = MathF.Max(0f, bestT - 1f / samples), hi = MathF.Min(1f, bestT + 1f / samples);
        for (int k = 0; k < 12; k++)
        {
            float a = lo + (hi - lo) / 3f, b = hi - (hi - lo) / 3f;
            if (Flat(bez.GetPosition(a, true) - p).LengthSquared() < Flat(bez.GetPosition(b, true) - p).LengthSquared()) hi = b;
            else lo = a;
        }
        float tt = (lo + hi) * 0.5f;
        return (MathF.Sqrt(Flat(bez.GetPosition(tt, true) - p).LengthSquared()), tt);
    }

    private Vector3 Tangent(int i, float t)
    {
        var bez = _lanes[i].Bezier!;
        float dt = MathF.Min(0.02f, 1f / _length[i]);
        var a = bez.GetPosition(MathF.Max(0f, t - dt), true);
        var b = bez.GetPosition(MathF.Min(1f, t + dt), true);
        var d = Flat(b - a);
        return d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
