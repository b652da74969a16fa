using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Turns the world file's junctions and roads into lanes, the way an authoring tool would: every
/// road stretch becomes a plain traffic road with its lanes each way (traffic keeps right), every
/// junction one traffic road whose lanes are the paths through it, and every lane end is linked to
/// the lanes that continue it.
/// </summary>
internal sealed class RoadNetworkBuilder
{
    /// <summary>Height of the road surface and of the lane curves, world units.</summary>
    public const float RoadY = 0.05f;
    /// <summary>Room a junction leaves beyond its widest road for the corner curbs.</summary>
    public const float CornerRoom = 2.5f;
    /// <summary>Shortest road stretch left between two junctions, world units.</summary>
    public const float MinLegLength = 12f;
    /// <summary>The speed limit at which traffic keeps its full rail speed, km/h; faster roads scale it up.</summary>
    public const float TownSpeedLimit = 50f;

    /// <summary>
    /// Rects and points in the world data are on the ground: X and Z, with the height supplied
    /// here.
    /// </summary>
    private readonly WorldData _data;
    private readonly string _file;
    private readonly Scene _scene;
    private readonly RoadNetwork _net = new();
    /// <summary>
    /// Junction id to its index in the data, which is also its index in the network's Junctions.
    /// Ids compare by exact case, and a repeated id would leave the later junction in charge.
    /// </summary>
    private readonly Dictionary<string, int> _junctionIndex = new(StringComparer.Ordinal);

    public RoadNetworkBuilder(WorldData data, string file, Scene scene)
    {
        _data = data;
        _file = file;
        _scene = scene;
    }

    public RoadNetwork Build(SceneObject root)
    {
        float w = _data.LaneWidth;
        var centres = new Vector3[_data.Junctions.Count];
        var trims = new float[_data.Junctions.Count];
        for (int i = 0; i < _data.Junctions.Count; i++)
        {
            _junctionIndex[_data.Junctions[i].Id] = i;
            centres[i] = new Vector3(_data.Junctions[i].X, _data.Junctions[i].Y + RoadY, _data.Junctions[i].Z);
        }
        foreach (var r in _data.Roads)
        {
            float hw = r.Lanes * w;
            trims[_junctionIndex[r.From]] = MathF.Max(trims[_junctionIndex[r.From]], hw + CornerRoom);
            trims[_junctionIndex[r.To]] = MathF.Max(trims[_junctionIndex[r.To]], hw + CornerRoom);
        }
        for (int i = 0; i < centres.Length; i++)
            _net.Junctions.Add(new JunctionGeometry { Id = _data.Junctions[i].Id, Index = i, Centre = centres[i], Trim = trims[i] });

        for (int ri = 0; ri < _data.Roads.Count; ri++) BuildRoadLegs(ri, centres, trims);
        var ramps = new List<(RampEnd From, RampEnd To, RoadLeg Leg)>();
        for (int i = 0; i < _data.Ramps.Count; i++) ramps.Add(BuildRamp(i));

        var roadsRoot = _scene.CreateObject("Traffic Roads", root);
        foreach (var leg in _net.Legs) CreateLegLanes(leg, roadsRoot);
        LinkLegChains();
        foreach (var (from, to, leg) in ramps) LinkRamp(from, to, leg);
        int intersection = 0;
        foreach (var j in _net.Junctions) CreateJunctionPaths(j, roadsRoot, intersection++);
        _net.Traffic.RoadCount = _net.Traffic.RoadData.Count;
        return _net;
    }

    private void BuildRoadLegs(int ri, Vector3[] centres, float[] trims)
    {
        var r = _data.Roads[ri];
        int from = _junctionIndex[r.From], to = _junctionIndex[r.To];
        var legs = r.Legs.Count > 0 ? r.Legs : new List<WorldRoadLeg> { new() };
        int n = legs.Count;
        // The legs' curves on the ground first; heights are laid over them once the junctions took their share.
        var curves = new Vector3[n][];
        var start = centres[from] with { Y = 0f };
        for (int k = 0; k < n; k++)
        {
            var leg = legs[k];
            var end = leg.End != null ? new Vector3(leg.End[0], 0f, leg.End[1]) : centres[to] with { Y = 0f };
            var pts = new List<Vector3> { start };
            foreach (var c in leg.Controls) pts.Add(new Vector3(c[0], 0f, c[1]));
            pts.Add(end);
            curves[k] = pts.ToArray();
            start = end;
        }
        var t0s = new float[n];
        var t1s = new float[n];
        var trimmedCurves = new Vector3[n][];
        for (int k = 0; k < n; k++)
        {
            var p = curves[k];
            t0s[k] = k == 0 ? CurveMath.ParamAtDistance(p, centres[from], trims[from], false) : 0f;
            t1s[k] = k == n - 1 ? CurveMath.ParamAtDistance(p, centres[to], trims[to], true) : 1f;
            string at = r.Legs.Count > 0 ? $"$.roads[{ri}].legs[{k}]" : $"$.roads[{ri}]";
            if (t1s[k] <= t0s[k]) throw new DataFileException(_file, at, $"road '{r.Id}' is swallowed by its junctions; move them apart");
            trimmedCurves[k] = CurveMath.Sub(p, t0s[k], t1s[k]);
            CurveMath.EvenParams(trimmedCurves[k], 1f, out float len);
            if (len < MinLegLength)
                throw new DataFileException(_file, at, $"is {len:0.0} units long once the junctions take their share; a stretch needs at least {MinLegLength:0}");
        }
        var (ys, slopes) = HeightProfile(legs, curves, t0s[0], t1s[n - 1], centres[from].Y - RoadY, centres[to].Y - RoadY);
        bool level = ys.All(y => y == ys[0]);
        for (int k = 0; k < n; k++)
        {
            var trimmed = level ? trimmedCurves[k].Select(q => q with { Y = ys[0] + RoadY }).ToArray()
                : Climb(trimmedCurves[k], ys[k] + RoadY, slopes[k], ys[k + 1] + RoadY, slopes[k + 1]);
            CurveMath.EvenParams(trimmed, 1f, out float len);
            _net.Legs.Add(new RoadLeg
            {
                Name = n > 1 ? $"{r.Id}.{k}" : r.Id,
                RoadIndex = ri,
                LegIndex = k,
                Points = trimmed,
                LanesEachWay = r.Lanes,
                HalfWidth = r.Lanes * _data.LaneWidth,
                Length = len,
                StartJunction = k == 0 ? from : -1,
                EndJunction = k == n - 1 ? to : -1,
            });
        }
    }

    /// <summary>
    /// Heights and gradients at the road's knots: where it leaves its first junction, at every leg's end
    /// and where it reaches its last junction. A leg end without a height takes its share of the climb by
    /// distance. The road leaves and meets a junction level (a junction is flat), and at a crest, a dip or
    /// a level deck the gradient is zero, so a bridge deck stays level and no stretch overshoots.
    /// </summary>
    private static (float[] Y, float[] Slope) HeightProfile(List<WorldRoadLeg> legs, Vector3[][] curves,
        float firstT0, float lastT1, float fromY, float toY)
    {
        int n = legs.Count;
        var s = new float[n + 1];
        for (int k = 0; k < n; k++) s[k + 1] = s[k] + FlatLength(curves[k]);
        s[0] = FlatLength(CurveMath.Sub(curves[0], 0f, firstT0));
        s[n] -= FlatLength(CurveMath.Sub(curves[n - 1], lastT1, 1f));
        var y = new float[n + 1];
        var known = new bool[n + 1];
        y[0] = fromY; known[0] = true;
        y[n] = toY; known[n] = true;
        for (int k = 0; k + 1 < n; k++)
            if (legs[k].Y is { } ly) { y[k + 1] = ly; known[k + 1] = true; }
        for (int k = 1; k < n; k++)
        {
            if (known[k]) continue;
            int a = k - 1, b = k + 1;
            while (!known[b]) b++;
            float f = (s[k] - s[a]) / MathF.Max(1e-3f, s[b] - s[a]);
            y[k] = y[a] + (y[b] - y[a]) * f;
        }
        var m = new float[n + 1];
        for (int k = 1; k < n; k++)
        {
            float d1 = (y[k] - y[k - 1]) / MathF.Max(1e-3f, s[k] - s[k - 1]);
            float d2 = (y[k + 1] - y[k]) / MathF.Max(1e-3f, s[k + 1] - s[k]);
            m[k] = d1 * d2 <= 0f ? 0f : 2f * d1 * d2 / (d1 + d2);
        }
        return (y, m);
    }

    private static float FlatLength(Vector3[] p)
    {
        float len = 0f;
        var prev = p[0];
        for (int i = 1; i <= 32; i++)
        {
            var q = CurveMath.Eval(p, i / 32f);
            len += CurveMath.Flat(q - prev);
            prev = q;
        }
        return len;
    }

    /// <summary>
    /// The leg as a cubic whose height runs from <paramref name="y0"/> to <paramref name="y1"/> with the
    /// given gradients (rise per unit along the ground) at its ends: lines and quadratics are raised to
    /// cubics of the same shape, so every lane built from it carries the same climb.
    /// </summary>
    private static Vector3[] Climb(Vector3[] p, float y0, float m0, float y1, float m1)
    {
        var c = p.Length switch
        {
            2 => new[] { p[0], Vector3.Lerp(p[0], p[1], 1f / 3f), Vector3.Lerp(p[0], p[1], 2f / 3f), p[1] },
            3 => new[] { p[0], p[0] + (p[1] - p[0]) * (2f / 3f), p[2] + (p[1] - p[2]) * (2f / 3f), p[2] },
            _ => (Vector3[])p.Clone(),
        };
        c[0].Y = y0;
        c[1].Y = y0 + m0 * CurveMath.Flat(c[1] - c[0]);
        c[2].Y = y1 - m1 * CurveMath.Flat(c[3] - c[2]);
        c[3].Y = y1;
        return c;
    }

    /// <summary>Half the width of a slip road's carriageway: its one lane and a little room each side, world units.</summary>
    public const float RampHalfWidth = 2.0f;

    /// <summary>
    /// Where a slip road meets a road's outer lane: the lane that runs up to the place (<see cref="Before"/>,
    /// with its lane index) and the one that runs on from it, and the point and heading there.
    /// </summary>
    private readonly record struct RampEnd(RoadLeg Before, int BeforeLane, RoadLeg After, int AfterLane, Vector3 At, Vector3 Dir);

    private RampEnd RampPlace(WorldRampEnd e, string at)
    {
        int ri = _data.Roads.FindIndex(r => r.Id == e.Road);
        var a = _net.Legs.First(l => l.RoadIndex == ri && l.LegIndex == e.Knot);
        var b = _net.Legs.First(l => l.RoadIndex == ri && l.LegIndex == e.Knot + 1);
        int n = a.LanesEachWay;
        float offset = (n - 0.5f) * _data.LaneWidth;
        // Forward traffic runs from leg a into leg b; backward traffic from b into a.
        var (before, after) = e.Forward ? (a, b) : (b, a);
        var lane = CurveMath.Offset(e.Forward ? before.Points : before.Points.Reverse().ToArray(), offset);
        var next = CurveMath.Offset(e.Forward ? after.Points : after.Points.Reverse().ToArray(), offset);
        if (Vector3.Distance(lane[^1], next[0]) > 0.05f)
            throw new DataFileException(_file, at, $"road '{e.Road}' bends at leg end {e.Knot}; a slip road meets a road where it runs on straight");
        var dir = CurveMath.Tangent(lane, 1f);
        int laneIndex = e.Forward ? n - 1 : 2 * n - 1;
        return new RampEnd(before, laneIndex, after, laneIndex, lane[^1], dir);
    }

    /// <summary>
    /// A slip road's curve: from the lane it leaves, along that lane's heading, sweeping round to the lane it
    /// joins and arriving along its heading, climbing with both lanes' gradients so neither end has a step.
    /// </summary>
    private (RampEnd, RampEnd, RoadLeg) BuildRamp(int i)
    {
        var ramp = _data.Ramps[i];
        string at = $"$.ramps[{i}]";
        var from = RampPlace(ramp.From, at + ".from");
        var to = RampPlace(ramp.To, at + ".to");
        var p0 = from.At;
        var p3 = to.At;
        var d0 = Vector3.Normalize(from.Dir with { Y = 0f });
        var d3 = Vector3.Normalize(to.Dir with { Y = 0f });
        float chord = CurveMath.Flat(p3 - p0);
        float k0 = chord * 0.4f, k3 = chord * 0.4f;
        if (CurveMath.Intersect(p0, d0, p3, -d3, out _, out float s, out float u) && s > 1f && u > 1f)
        {
            // The controls short of the corner of the two lanes' lines, the shorter side's nearer it: the bend
            // then tightens and eases out gradually instead of snapping into the lane at its end.
            k0 = s * (s >= u ? 0.6f : 0.75f);
            k3 = u * (u > s ? 0.6f : 0.75f);
        }
        float slope0 = from.Dir.Y / MathF.Max(1e-4f, CurveMath.Flat(from.Dir));
        float slope3 = to.Dir.Y / MathF.Max(1e-4f, CurveMath.Flat(to.Dir));
        var pts = new[] { p0, p0 + d0 * k0 + new Vector3(0f, slope0 * k0, 0f), p3 - d3 * k3 - new Vector3(0f, slope3 * k3, 0f), p3 };
        CurveMath.EvenParams(pts, 1f, out float len);
        if (len < MinLegLength) throw new DataFileException(_file, at, $"is {len:0.0} units long; a slip road needs at least {MinLegLength:0}");
        var leg = new RoadLeg
        {
            Name = ramp.Id,
            RoadIndex = _data.Roads.Count + i,
            LegIndex = 0,
            Points = pts,
            LanesEachWay = 1,
            HalfWidth = RampHalfWidth,
            Length = len,
            OneWay = true,
            // The inner side faces the island between the slip road and the junction.
            KerbLeft = false,
        };
        _net.Legs.Add(leg);
        // The slip road leaves through the kerb of the road it branches from, between the branch and the
        // junction ahead, and comes in through the kerb of the one it joins, between the junction and the merge.
        CutKerb(ramp.From, leaving: true);
        CutKerb(ramp.To, leaving: false);
        return (from, to, leg);
    }

    /// <summary>
    /// Takes the kerb and pavement off the outer side of the road's legs between the slip road's end and the
    /// junction it bypasses: ahead of a branch, behind a merge.
    /// </summary>
    private void CutKerb(WorldRampEnd e, bool leaving)
    {
        int ri = _data.Roads.FindIndex(r => r.Id == e.Road);
        // Forward traffic has the junction ahead at the road's end; leaving forward, the cut legs are those after the knot.
        bool after = e.Forward == leaving;
        foreach (var leg in _net.Legs.Where(l => l.RoadIndex == ri && (after ? l.LegIndex > e.Knot : l.LegIndex <= e.Knot)))
        {
            if (e.Forward) leg.KerbRight = false;
            else leg.KerbLeft = false;
        }
    }

    /// <summary>
    /// The slip road's lane takes its share of the traffic leaving the outer lane at the branch, like any
    /// turn, and hands it to the outer lane at the merge, where it gives way to the cars coming along it.
    /// </summary>
    private void LinkRamp(RampEnd from, RampEnd to, RoadLeg leg)
    {
        var roads = _net.Traffic.RoadData;
        var rampRoad = roads[leg.TrafficRoad];
        Join(roads[from.Before.TrafficRoad].Lanes[from.BeforeLane], leg.TrafficRoad, 0, rampRoad);
        var lane = rampRoad.Lanes[0];
        Join(lane, to.After.TrafficRoad, to.AfterLane, roads[to.After.TrafficRoad]);
        lane.GiveWayTo = new JointLaneData(to.Before.TrafficRoad, to.BeforeLane);
    }

    /// <summary>Forward lanes 0 … n−1 run along the leg, backward lanes n … 2n−1 against it; lane i of each way is i lanes out from the centre line.</summary>
    private void CreateLegLanes(RoadLeg leg, SceneObject parent)
    {
        var obj = _scene.CreateObject("Road " + leg.Name, parent);
        var road = new TrafficRoadData { RoadObj = obj };
        leg.TrafficRoad = _net.Traffic.RoadData.Count;
        _net.Traffic.RoadData.Add(road);
        if (leg.OneWay)
        {
            var only = AddLane(road, leg.TrafficRoad, obj, "Lane 0", leg.Points, false, false, false);
            only.SpeedFactor = _data.Ramps[leg.RoadIndex - _data.Roads.Count].SpeedLimit / TownSpeedLimit;
            return;
        }
        int n = leg.LanesEachWay;
        var reversed = leg.Points.Reverse().ToArray();
        for (int i = 0; i < 2 * n; i++)
        {
            bool forward = i < n;
            float offset = ((forward ? i : i - n) + 0.5f) * _data.LaneWidth;
            var pts = CurveMath.Offset(forward ? leg.Points : reversed, offset);
            var lane = AddLane(road, leg.TrafficRoad, obj, $"Lane {i}", pts, false, false, false);
            lane.SpeedFactor = _data.Roads[leg.RoadIndex].SpeedLimit / TownSpeedLimit;
        }
    }

    /// <summary>
    /// Makes the scene objects and the traffic record of one lane from its curve points. The first
    /// and last points are the ends and those between become Bezier controls, so at least two
    /// points are needed; two give a straight lane with no controls.
    /// </summary>
    private TrafficLaneData AddLane(TrafficRoadData road, int roadId, SceneObject parent, string name, Vector3[] pts,
        bool intersection, bool waitForClear, bool dontWait)
    {
        var start = _scene.CreateObject(name, parent);
        start.Transform.Position = pts[0];
        var end = _scene.CreateObject("End", start);
        end.Transform.Position = pts[^1];
        var controls = new Transform[pts.Length - 2];
        for (int c = 0; c < controls.Length; c++)
        {
            var cp = _scene.CreateObject("Bezier " + c, start);
            cp.Transform.Position = pts[c + 1];
            controls[c] = cp.Transform;
        }
        var handler = start.AddComponent<LaneBezierHandler>(h =>
        {
            h.IsStartPoint = true;
            h.EndPoint = end.Transform;
            h.BezierPoints = controls;
            h.IsIntersection = intersection;
            h.WaitForClearIntersection = waitForClear;
            h.DontWaitForThisLane = dontWait;
        });
        // Runs once the ends and controls are set, so the caches are made from the final curve.
        // CreateJunctionPaths later asks this handler for points.
        handler.UpdateCachedPoints();
        handler.BakeDirections();
        var lane = new TrafficLaneData
        {
            StartLane = start.Transform,
            EndLane = end.Transform,
            Bezier = handler,
            RoadID = roadId,
            WaitForClearIntersection = waitForClear,
            DontWaitForThisLane = dontWait,
        };
        road.Lanes.Add(lane);
        road.LaneCount = road.Lanes.Count;
        return lane;
    }

    /// <summary>
    /// Records that one lane continues into another, both in the traffic data and on the curve
    /// handler, which must list the same links. The target lane must already be in its road.
    /// </summary>
    private static void Join(TrafficLaneData from, int road, int lane, TrafficRoadData target)
    {
        from.JointLanes.Add(new JointLaneData(road, lane));
        from.JointLaneCount = from.JointLanes.Count;
        from.Bezier?.JointLanes.Add(target.Lanes[lane].StartLane!);
    }

    private void LinkLegChains()
    {
        var roads = _net.Traffic.RoadData;
        // Legs were added road by road and in order, so two neighbours with the same road index
        // are consecutive stretches of one road.
        for (int i = 0; i + 1 < _net.Legs.Count; i++)
        {
            var a = _net.Legs[i];
            var b = _net.Legs[i + 1];
            if (a.RoadIndex != b.RoadIndex) continue;
            int n = a.LanesEachWay;
            for (int l = 0; l < n; l++)
            {
                // Forward lanes pass from a to b, backward lanes from b to a. With 2 lanes each
                // way, lane 1 of a leads to lane 1 of b, and lane 3 of b leads to lane 3 of a.
                // Both legs have the same lane count because it belongs to the road.
                Join(roads[a.TrafficRoad].Lanes[l], b.TrafficRoad, l, roads[b.TrafficRoad]);
                Join(roads[b.TrafficRoad].Lanes[n + l], a.TrafficRoad, n + l, roads[a.TrafficRoad]);
            }
        }
    }

    private void CreateJunctionPaths(JunctionGeometry j, SceneObject parent, int intersectionId)
    {
        foreach (var leg in _net.Legs)
        {
            if (leg.StartJunction == j.Index) j.Arms.Add(MakeArm(leg, true));
            if (leg.EndJunction == j.Index) j.Arms.Add(MakeArm(leg, false));
        }
        j.Arms.Sort((a, b) => a.Angle.CompareTo(b.Angle));
        j.Outline = JunctionOutline(j);

        var obj = _scene.CreateObject("Junction " + j.Id, parent);
        obj.Transform.Position = j.Centre;
        var road = new TrafficRoadData { RoadObj = obj, IntersectionID = intersectionId };
        j.TrafficRoad = _net.Traffic.RoadData.Count;
        _net.Traffic.RoadData.Add(road);
        var roads = _net.Traffic.RoadData;

        var all = new List<(JunctionArm inArm, int inLane, JunctionArm outArm, int outLane, LaneMovement m)>();
        foreach (var inArm in j.Arms)
        {
            int nIn = inArm.Leg.LanesEachWay;
            var heading = -inArm.Dir;
            var moves = new List<(int inLane, JunctionArm outArm, int outLane, LaneMovement m)>();
            foreach (var outArm in j.Arms)
            {
                if (outArm == inArm) continue;
                var m = Classify(heading, outArm.Dir);
                if (m == null) continue;
                int nOut = outArm.Leg.LanesEachWay;
                switch (m.Value)
                {
                    case LaneMovement.Straight:
                        for (int i = 0; i < nIn; i++) moves.Add((i, outArm, Math.Min(i, nOut - 1), m.Value));
                        break;
                    case LaneMovement.Left: moves.Add((0, outArm, 0, m.Value)); break;
                    case LaneMovement.Right: moves.Add((nIn - 1, outArm, nOut - 1, m.Value)); break;
                }
            }
            // Cars keep their lane between junctions: where a road meets turns on one side only (a T, the
            // ring road's inside edge), its lane on the other side takes those turns too, or it could never
            // leave the road it is on.
            if (nIn > 1)
            {
                bool anyLeft = moves.Any(x => x.m == LaneMovement.Left), anyRight = moves.Any(x => x.m == LaneMovement.Right);
                if (!anyLeft)
                    foreach (var x in moves.Where(x => x.m == LaneMovement.Right).ToList()) moves.Add((0, x.outArm, 0, x.m));
                if (!anyRight)
                    foreach (var x in moves.Where(x => x.m == LaneMovement.Left).ToList()) moves.Add((nIn - 1, x.outArm, x.outArm.Leg.LanesEachWay - 1, x.m));
            }
            // A lane the usual rules give no way out of (the outer lane at a bend) may take any turn.
            for (int i = 0; i < nIn; i++)
            {
                if (moves.Any(x => x.inLane == i)) continue;
                foreach (var outArm in j.Arms)
                {
                    if (outArm == inArm) continue;
                    var m = Classify(heading, outArm.Dir);
                    if (m != null) moves.Add((i, outArm, Math.Min(i, outArm.Leg.LanesEachWay - 1), m.Value));
                }
            }
            foreach (var (inLane, outArm, outLane, m) in moves) all.Add((inArm, inLane, outArm, outLane, m));
        }
        // The same on the way in: a road entered by turns from one side only gets those turns into its
        // other lane too, or that lane could only ever be reached from itself.
        foreach (var outArm in j.Arms)
        {
            int nOut = outArm.Leg.LanesEachWay;
            if (nOut < 2) continue;
            var into = all.Where(x => x.outArm == outArm).ToList();
            if (!into.Any(x => x.m == LaneMovement.Left))
                foreach (var x in into.Where(x => x.m == LaneMovement.Right)) all.Add((x.inArm, x.inLane, outArm, 0, x.m));
            if (!into.Any(x => x.m == LaneMovement.Right))
                foreach (var x in into.Where(x => x.m == LaneMovement.Left)) all.Add((x.inArm, x.inLane, outArm, nOut - 1, x.m));
        }
        foreach (var (inArm, inLane, outArm, outLane, m) in all.Distinct())
        {
            var heading = -inArm.Dir;
            var inData = roads[inArm.Leg.TrafficRoad].Lanes[IncomingLane(inArm, inLane)];
            int outIndex = OutgoingLane(outArm, outLane);
            var outData = roads[outArm.Leg.TrafficRoad].Lanes[outIndex];
            var p0 = inData.Bezier!.GetPoint(3);
            var p3 = outData.Bezier!.GetPoint(0);
            var pts = PathCurve(p0, heading, p3, outArm.Dir, m);
            bool right = m == LaneMovement.Right;
            string name = $"Path {road.Lanes.Count} ({inArm.Leg.Name} to {outArm.Leg.Name}, {m.ToString().ToLowerInvariant()})";
            var path = AddLane(road, j.TrafficRoad, obj, name, pts, true, !right, right);
            _net.Movements[(j.TrafficRoad, road.Lanes.Count - 1)] = m;
            Join(inData, j.TrafficRoad, road.Lanes.Count - 1, road);
            Join(path, outArm.Leg.TrafficRoad, outIndex, roads[outArm.Leg.TrafficRoad]);
        }
    }

    internal static int IncomingLane(JunctionArm arm, int i) => arm.AtLegStart ? arm.Leg.LanesEachWay + i : i;
    private static int OutgoingLane(JunctionArm arm, int i) => arm.AtLegStart ? i : arm.Leg.LanesEachWay + i;

    private static JunctionArm MakeArm(RoadLeg leg, bool atStart)
    {
        var p = leg.Points;
        // The tangent at the leg's end points into the junction, so it is negated to point outward
        // like the one at the start.
        var dir = atStart ? CurveMath.Tangent(p, 0f) : -CurveMath.Tangent(p, 1f);
        dir.Y = 0f;
        dir = Vector3.Normalize(dir);
        float angle = MathF.Atan2(dir.X, dir.Z) * Mathf.Rad2Deg;
        if (angle < 0f) angle += 360f;
        return new JunctionArm { Leg = leg, AtLegStart = atStart, Dir = dir, Edge = atStart ? p[0] : p[^1], Angle = angle };
    }

    /// <summary>Straight, left or right for a car heading <paramref name="heading"/> that leaves along <paramref name="outDir"/>; null for a U-turn.</summary>
    public static LaneMovement? Classify(Vector3 heading, Vector3 outDir)
    {
        // For unit directions the dot product is the cosine of the turn: above 0.7 is within about
        // 46 degrees of straight on, below -0.8 is more than about 143 degrees round.
        float dot = heading.X * outDir.X + heading.Z * outDir.Z;
        if (dot > 0.7f) return LaneMovement.Straight;
        if (dot < -0.8f) return null;
        // Heading +Z and leaving along +X gives a cross product of -1, which is a right turn.
        float cross = heading.X * outDir.Z - heading.Z * outDir.X;
        return cross < 0f ? LaneMovement.Right : LaneMovement.Left;
    }

    /// <summary>A straight path is a line; a right turn a quadratic about the corner; a left turn a cubic.</summary>
    private static Vector3[] PathCurve(Vector3 p0, Vector3 din, Vector3 p3, Vector3 dout, LaneMovement m)
    {
        // How far the path must shift sideways. A straight move that changes lane or meets an
        // offset road fails this test and gets the cubic below.
        var side = Vector3.Dot(p3 - p0, CurveMath.Right(din));
        if (m == LaneMovement.Straight && MathF.Abs(side) < 0.05f) return new[] { p0, p3 };
        // The corner is where the line ahead from p0 meets the line back from p3. It counts only
        // if it lies more than 0.5 along both; nearly parallel or crossed lines have no usable
        // corner.
        bool corner = CurveMath.Intersect(p0, din, p3, -dout, out var x, out float s, out float u) && s > 0.5f && u > 0.5f;
        if (m == LaneMovement.Right && corner) return new[] { p0, x, p3 };
        float k = Vector3.Distance(p0, p3) * 0.4f;
        // Control points 0.55 of the way to the corner make a square turn with equal sides close
        // to a quarter circle: 10 units to the corner puts them 5.5 along. Without a corner they
        // sit at 0.4 of the direct distance.
        var c1 = corner ? p0 + din * (s * 0.55f) : p0 + din * k;
        var c2 = corner ? p3 - dout * (u * 0.55f) : p3 - dout * k;
        return new[] { p0, c1, c2, p3 };
    }

    /// <summary>
    /// The junction's surface: the ends of its arms' carriageways (just short of the lane ends, so
    /// that no mesh edge lies under a lane end) and a small ring round the centre that holds the
    /// sweep of the wide turns.
    /// </summary>
    private static List<Vector3> JunctionOutline(JunctionGeometry j)
    {
        var pts = new List<Vector3>();
        float ring = 0f;
        foreach (var a in j.Arms)
        {
            var r = CurveMath.Right(a.Dir);
            var e = j.Centre + a.Dir * (j.Trim - RoadMeshBuilder.Seam);
            pts.Add(e + r * a.Leg.HalfWidth);
            pts.Add(e - r * a.Leg.HalfWidth);
            ring = MathF.Max(ring, a.Leg.HalfWidth * 1.1f);
        }
        // Eight points, the first at 22.5 degrees and then every 45, at 1.1 times the widest half
        // width. They keep the hull from cutting close to the centre where arms leave on one side
        // only.
        for (int k = 0; k < 8; k++)
        {
            float ang = MathF.Tau * (k + 0.5f) / 8f;
            pts.Add(j.Centre + new Vector3(MathF.Sin(ang), 0f, MathF.Cos(ang)) * ring);
        }
        return ConvexHull(pts, j.Centre);
    }

    /// <summary>Convex hull on the ground, clockwise seen from above, starting from the smallest heading.</summary>
    public static List<Vector3> ConvexHull(List<Vector3> pts, Vector3 centre)
    {
        // Monotone chain: sorted by X then Z, one sweep forward and one back each build half of
        // the hull. A point is dropped when the next does not turn the same way, which also
        // removes points on a straight edge.
        var sorted = pts.OrderBy(p => p.X).ThenBy(p => p.Z).ToList();
        if (sorted.Count < 3) return sorted;
        static float Cross(Vector3 o, Vector3 a, Vector3 b) => (a.X - o.X) * (b.Z - o.Z) - (a.Z - o.Z) * (b.X - o.X);
        var hull = new List<Vector3>();
        foreach (var p in sorted)
        {
            while (hull.Count >= 2 && Cross(hull[^2], hull[^1], p) <= 1e-6f) hull.RemoveAt(hull.Count - 1);
            hull.Add(p);
        }
        // Guards the first half: the sweep back may not remove points below this count. The last
        // sorted point is already in the hull, so the sweep starts one before it.
        int lower = hull.Count + 1;
        for (int i = sorted.Count - 2; i >= 0; i--)
        {
            var p = sorted[i];
            while (hull.Count >= lower && Cross(hull[^2], hull[^1], p) <= 1e-6f) hull.RemoveAt(hull.Count - 1);
            hull.Add(p);
        }
        // The sweep back ends on the first point again, so the repeat is dropped.
        hull.RemoveAt(hull.Count - 1);
        // The hull holds the centre, so ordering by heading walks it clockwise seen from above.
        return hull.OrderBy(p => Heading(p - centre)).ToList();
    }

    /// <summary>
    /// Compass-style angle on the ground from 0 up to 360: +Z is 0, +X is 90, -X is 270. MakeArm
    /// uses the same measure for its arms.
    /// </summary>
    public static float Heading(Vector3 d)
    {
        float a = MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
        return a < 0f ? a + 360f : a;
    }
}
