using System.Numerics;

namespace Brimhollow;

/// <summary>
/// Where people walk, worked out from the road network when the city is built: a line along each pavement
/// of every road stretch, corners round every junction, and a crossing over each arm of a junction a few
/// metres back from its mouth. Nodes join the pieces; every piece can be walked either way. Read-only at
/// run time; positions are world units on the pavement top.
/// </summary>
public sealed class PavementNetwork
{
    /// <summary>Metres from a junction's mouth up the arm to the middle of its crossing (the middle of the zebra painted there).</summary>
    public const float CrossingSetBack = 2.3f;
    /// <summary>Half the depth of a crossing along the road, metres: cars keep out of this band while it is in use.</summary>
    public const float CrossingHalfDepth = 1.6f;
    /// <summary>Side of the square cells pieces are filed under for looking up the ones near a point, metres.</summary>
    public const float CellSize = 50f;

    /// <summary>One walkable piece: a polyline in <see cref="Points"/> from node <see cref="From"/> to node <see cref="To"/>.</summary>
    public struct Piece
    {
        public int From, To;
        public int First, Count;
        public float Length;
        /// <summary>The crossing this piece is, or -1 for pavement.</summary>
        public int Crossing;
        /// <summary>How busy the district around the piece is, 0 to 1 (downtown 1).</summary>
        public float Density;
    }

    /// <summary>A crossing over one arm of a junction.</summary>
    public sealed class CrossingInfo
    {
        public int Index;
        public int Junction;
        public int Arm;
        public Vector3 Centre;
        /// <summary>Unit heading along the road, out of the junction.</summary>
        public Vector3 Along;
        /// <summary>Half the width of the carriageway it crosses, metres.</summary>
        public float HalfWidth;
        /// <summary>The lights of its junction, when it has them, and the group of arms (of those lights) whose traffic it crosses.</summary>
        public TrafficSignal? Signal;
        public int SignalGroup;
        /// <summary>The traffic lanes that pass through it, with the lane progress (0..1) at the crossing and the lane's length.</summary>
        public readonly List<(TrafficLaneData Lane, float Progress, float Length)> Lanes = new();
    }

    public readonly List<Vector3> Points = new();
    public readonly List<Piece> Pieces = new();
    public readonly List<Vector3> Nodes = new();
    /// <summary>Pieces meeting at each node.</summary>
    public readonly List<List<int>> NodePieces = new();
    public readonly List<CrossingInfo> Crossings = new();
    /// <summary>For each traffic lane that passes crossings: their indices and lane progresses.</summary>
    public readonly Dictionary<TrafficLaneData, (int Crossing, float Progress, float Length)[]> LaneCrossings = new();
    private readonly Dictionary<(int, int), List<int>> _cells = new();
    private readonly List<WorldArea> _districts;

    /// <summary>Distance from the road's centre line to the line people walk along, beyond the carriageway's half width.</summary>
    public float WalkOffset { get; }

    private PavementNetwork(List<WorldArea> districts, float walkOffset)
    {
        _districts = districts;
        WalkOffset = walkOffset;
    }

    /// <summary>How busy a kind of district is on foot: downtown the busiest, the harbour and industry the quietest.</summary>
    public static float DensityOf(string? kind) => kind switch
    {
        "downtown" => 1f,
        "residential" => 0.55f,
        "park" => 0.45f,
        "harbour" => 0.3f,
        "industrial" => 0.25f,
        _ => 0.4f,
    };

    /// <summary>The district kind at a ground point (the first district listed that holds it), or null.</summary>
    public string? DistrictAt(Vector3 p)
    {
        foreach (var a in _districts)
            if (p.X >= a.Rect[0] && p.X <= a.Rect[2] && p.Z >= a.Rect[1] && p.Z <= a.Rect[3]) return a.Kind;
        return null;
    }

    public float DensityAt(Vector3 p) => DensityOf(DistrictAt(p));

    /// <summary>Builds the walks of a built road network; <paramref name="sidewalkWidth"/> is the pavement's width beyond the kerb.</summary>
    public static PavementNetwork Build(RoadNetwork net, float sidewalkWidth, List<WorldArea> districts)
    {
        var p = new PavementNetwork(districts, sidewalkWidth * 0.7f);
        p.BuildPieces(net);
        p.BuildLaneCrossings(net.Traffic);
        return p;
    }

    private int Node(Vector3 at)
    {
        for (int i = 0; i < Nodes.Count; i++)
            if (CurveMath.Flat(Nodes[i] - at) < 0.75f) return i;
        Nodes.Add(at);
        NodePieces.Add(new List<int>());
        return Nodes.Count - 1;
    }

    private void AddPiece(int from, int to, List<Vector3> line, int crossing)
    {
        if (from == to || line.Count < 2) return;
        float len = 0f;
        for (int i = 1; i < line.Count; i++) len += Vector3.Distance(line[i - 1], line[i]);
        if (len < 0.5f) return;
        var mid = line[line.Count / 2];
        var piece = new Piece { From = from, To = to, First = Points.Count, Count = line.Count, Length = len, Crossing = crossing, Density = DensityAt(mid) };
        Points.AddRange(line);
        int index = Pieces.Count;
        Pieces.Add(piece);
        NodePieces[from].Add(index);
        NodePieces[to].Add(index);
        // Filed under every cell its points touch, once each.
        for (int i = 0; i < line.Count; i++)
        {
            var key = CellOf(line[i]);
            if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = new List<int>();
            if (list.Count == 0 || list[^1] != index) if (!list.Contains(index)) list.Add(index);
        }
    }

    public static (int, int) CellOf(Vector3 p) => ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));

    /// <summary>The pieces filed under a cell; empty when none.</summary>
    public IReadOnlyList<int> PiecesIn(int cx, int cz) => _cells.TryGetValue((cx, cz), out var l) ? l : Array.Empty<int>();

    private void BuildPieces(RoadNetwork net)
    {
        float y = RoadMeshBuilder.CurbY;
        // The walk line of each leg side, trimmed at junction ends to leave room for the crossing and corner.
        var endNodes = new Dictionary<(RoadLeg, bool AtStart, int Side), (int Node, Vector3 At)>();
        var line = new List<Vector3>();
        foreach (var leg in net.Legs)
        {
            var ts = CurveMath.EvenParams(leg.Points, 3f, out float len);
            float startTrim = leg.StartJunction >= 0 ? CrossingSetBack : 0f;
            float endTrim = leg.EndJunction >= 0 ? CrossingSetBack : 0f;
            if (len < startTrim + endTrim + 2f) continue;
            for (int side = -1; side <= 1; side += 2)
            {
                if (!leg.HasKerb(side)) continue;
                line.Clear();
                float off = side * (leg.HalfWidth + WalkOffset);
                for (int k = 0; k < ts.Length; k++)
                {
                    float s = len * k / (ts.Length - 1);
                    if (s < startTrim - 0.01f || s > len - endTrim + 0.01f) continue;
                    line.Add(Side(leg, ts[k], off, y));
                }
                // Exact trimmed ends, so crossings meet the walk where they should.
                float t0 = ParamAt(startTrim, ts, len), t1 = ParamAt(len - endTrim, ts, len);
                var a = Side(leg, t0, off, y);
                var b = Side(leg, t1, off, y);
                if (line.Count == 0 || CurveMath.Flat(line[0] - a) > 0.3f) line.Insert(0, a); else line[0] = a;
                if (CurveMath.Flat(line[^1] - b) > 0.3f) line.Add(b); else line[^1] = b;
                int na = Node(a), nb = Node(b);
                endNodes[(leg, true, side)] = (na, a);
                endNodes[(leg, false, side)] = (nb, b);
                AddPiece(na, nb, new List<Vector3>(line), -1);
            }
        }

        foreach (var j in net.Junctions)
        {
            int n = j.Arms.Count;
            // Each arm's two ends of walk at this junction, and the crossing between them.
            var ends = new (int Node, Vector3 At)[n, 2];
            var have = new bool[n];
            var hasSingle = new bool[n];
            for (int i = 0; i < n; i++)
            {
                var arm = j.Arms[i];
                bool hasL = endNodes.TryGetValue((arm.Leg, arm.AtLegStart, -1), out var l);
                bool hasR = endNodes.TryGetValue((arm.Leg, arm.AtLegStart, 1), out var r);
                // An arm with a slip road past one side has its walk on the other only: it joins its corner, nobody crosses.
                if (hasL != hasR) hasSingle[i] = true;
                if (!hasL || !hasR) continue;
                ends[i, 0] = l;
                ends[i, 1] = r;
                have[i] = true;
                if (n < 3) continue; // a bend in the road, not a junction anyone crosses at
                var crossing = new CrossingInfo
                {
                    Index = Crossings.Count,
                    Junction = j.Index,
                    Arm = i,
                    Centre = ((l.At + r.At) * 0.5f) with { Y = RoadNetworkBuilder.RoadY + ((l.At.Y + r.At.Y) * 0.5f - RoadMeshBuilder.CurbY) },
                    Along = arm.Dir,
                    HalfWidth = arm.Leg.HalfWidth,
                };
                Crossings.Add(crossing);
                AddPiece(l.Node, r.Node, new List<Vector3> { l.At, r.At }, crossing.Index);
            }
            // Corners: each arm joined to the next one round the junction by its two nearest walk ends.
            for (int i = 0; i < n; i++)
            {
                int k = (i + 1) % n;
                if (n >= 3 && (hasSingle[i] || hasSingle[k]))
                {
                    // Clockwise round the junction, an arm's right-hand walk (seen from the junction) faces the next arm's left-hand one.
                    var ai = j.Arms[i];
                    var ak = j.Arms[k];
                    if (endNodes.TryGetValue((ai.Leg, ai.AtLegStart, ai.AtLegStart ? 1 : -1), out var ea)
                        && endNodes.TryGetValue((ak.Leg, ak.AtLegStart, ak.AtLegStart ? -1 : 1), out var eb))
                        Corner(ea, eb, ai.Dir, ak.Dir);
                    continue;
                }
                if (!have[i] || !have[k] || (n == 2 && i == 1)) continue;
                if (n == 2)
                {
                    // A bend: both sides carry on round it.
                    Corner(ends[0, 0], ends[1, NearestOf(ends, 1, ends[0, 0].At)], j.Arms[0].Dir, j.Arms[1].Dir);
                    Corner(ends[0, 1], ends[1, NearestOf(ends, 1, ends[0, 1].At)], j.Arms[0].Dir, j.Arms[1].Dir);
                    continue;
                }
                float best = float.MaxValue;
                int bi = 0, bk = 0;
                for (int a = 0; a < 2; a++)
                    for (int b = 0; b < 2; b++)
                    {
                        float d = CurveMath.Flat(ends[i, a].At - ends[k, b].At);
                        if (d < best) { best = d; bi = a; bk = b; }
                    }
                Corner(ends[i, bi], ends[k, bk], j.Arms[i].Dir, j.Arms[k].Dir);
            }
        }
    }

    private static int NearestOf((int Node, Vector3 At)[,] ends, int arm, Vector3 to)
        => CurveMath.Flat(ends[arm, 0].At - to) <= CurveMath.Flat(ends[arm, 1].At - to) ? 0 : 1;

    /// <summary>Round a corner: from one walk end in towards the junction, to where it meets the other walk line, and out again.</summary>
    private void Corner((int Node, Vector3 At) a, (int Node, Vector3 At) b, Vector3 dirA, Vector3 dirB)
    {
        var line = new List<Vector3> { a.At };
        if (CurveMath.Intersect(a.At, -dirA, b.At, -dirB, out var x, out float s, out float u) && s > 0f && u > 0f && s < 25f && u < 25f)
            line.Add(new Vector3(x.X, a.At.Y, x.Z));
        line.Add(b.At);
        AddPiece(a.Node, b.Node, line, -1);
    }

    private static Vector3 Side(RoadLeg leg, float t, float off, float y)
    {
        var tan = CurveMath.Tangent(leg.Points, t) with { Y = 0 };
        var c = CurveMath.Eval(leg.Points, t);
        return (c + CurveMath.Right(tan) * off) with { Y = RoadMeshBuilder.CurbAt(c.Y) + (y - RoadMeshBuilder.CurbY) };
    }

    private static float ParamAt(float s, float[] ts, float len)
    {
        float f = Math.Clamp(s / len, 0f, 1f) * (ts.Length - 1);
        int i = Math.Min((int)f, ts.Length - 2);
        return ts[i] + (ts[i + 1] - ts[i]) * (f - i);
    }

    /// <summary>Which traffic lanes pass each crossing, and at what progress: a lane passes when its curve comes within the crossing's band.</summary>
    private void BuildLaneCrossings(MapTrafficData map)
    {
        var found = new List<(int, float, float)>();
        foreach (var road in map.RoadData)
        {
            if (road.IntersectionID >= 0) continue; // crossings lie on the road stretches, back from the junctions
            foreach (var lane in road.Lanes)
            {
                if (lane.Bezier == null) continue;
                found.Clear();
                float len = lane.Bezier.GetLength(TrafficLaneManager.LaneLengthAccuracy, false);
                var start = lane.Bezier.GetPosition(0f, true);
                var end = lane.Bezier.GetPosition(1f, true);
                foreach (var c in Crossings)
                {
                    // Only the ends of a stretch reach a crossing: look near each end.
                    foreach (var (at, prog) in new[] { (start, CrossingSetBack / MathF.Max(len, 1f)), (end, 1f - CrossingSetBack / MathF.Max(len, 1f)) })
                    {
                        var local = at - c.Centre;
                        float along = MathF.Abs(Vector3.Dot(local with { Y = 0 }, c.Along));
                        float across = CurveMath.Flat(local - c.Along * Vector3.Dot(local with { Y = 0 }, c.Along));
                        if (along < CrossingSetBack + 1.5f && across <= c.HalfWidth + 0.5f)
                        {
                            float p = Math.Clamp(prog, 0f, 1f);
                            found.Add((c.Index, p, len));
                            c.Lanes.Add((lane, p, len));
                            // The lane arriving at the junction over this crossing stops at that junction's lights:
                            // its group is the traffic the crossing's walkers must see held at red.
                            if (p > 0.5f && lane.Signal != null) { c.Signal = lane.Signal; c.SignalGroup = lane.SignalGroup; }
                        }
                    }
                }
                if (found.Count > 0) LaneCrossings[lane] = found.ToArray();
            }
        }
    }
}
