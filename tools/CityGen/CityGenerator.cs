using System.Globalization;
using System.Numerics;

namespace Brimhollow.CityGen;

/// <summary>
/// Lays out a city from its description: junctions where the street lines cross, a road between each two
/// neighbouring junctions of a line, rounded corners, winding stretches and drives, traffic lights and
/// bridges; then the missions' givers, items, chains and finish points, the suspect cars' loops, coins and
/// pads, placed on the roads it has just laid. The same seed and description give the same city.
/// </summary>
public sealed class CityGenerator
{
    /// <summary>Items and checkpoints keep this far from junction centres, world units.</summary>
    public const float JunctionMargin = 16f;
    /// <summary>Spacing of a suspect car's waypoints along a side, world units.</summary>
    public const float WaypointStep = 22f;
    /// <summary>Radius of a suspect car's line round a corner, world units.</summary>
    public const float LoopCornerRadius = 12f;
    /// <summary>How far inside its lane's centre a suspect car's line runs, world units.</summary>
    public const float LoopInset = 0.8f;
    private static readonly float[] CornerAngles = [15f, 30f, 60f, 75f];

    private readonly CityDescription _d;
    private readonly Random _rng;
    private readonly Dictionary<(int, int), Node> _nodes = new();
    private readonly List<Road> _roads = new();

    private sealed class Node
    {
        public required Vector2 At { get; init; }
        public string Id => string.Create(CultureInfo.InvariantCulture, $"J{At.X:0}_{At.Y:0}");
        public List<Road> Roads { get; } = new();
        public bool Signal { get; set; }
    }

    private sealed class Road
    {
        public required Node From { get; init; }
        public required Node To { get; init; }
        public required string Name { get; init; }
        public int Lanes { get; init; }
        public float Speed { get; init; }
        /// <summary>Legs as in the world file: end point (null on the last) and controls.</summary>
        public List<(Vector2? End, Vector2[] Controls)> Legs { get; } = new();
        /// <summary>Heights of the legs' end points where the road does not simply follow the hills (a bridge deck).</summary>
        public Dictionary<int, float> LegHeights { get; } = new();
        public List<Vector2> Line { get; } = new();
        public float Length { get; set; }
        public string Id { get; set; } = "";
    }

    public CityGenerator(CityDescription description, int seed)
    {
        _d = description;
        _rng = new Random(seed);
        Seed = seed;
    }

    public int Seed { get; }

    private static (int, int) Key(Vector2 p) => ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));

    private Node NodeAt(Vector2 p)
    {
        if (!_nodes.TryGetValue(Key(p), out var n)) _nodes[Key(p)] = n = new Node { At = new Vector2(MathF.Round(p.X), MathF.Round(p.Y)) };
        return n;
    }

    private static Vector2 V(float[] p) => new(p[0], p[1]);

    public WorldData Generate()
    {
        LayStreets();
        foreach (var c in _d.RoundCorners) RoundCorner(V(c));
        foreach (var s in _d.Signals)
        {
            if (!_nodes.TryGetValue(Key(V(s)), out var n)) throw new InvalidOperationException($"no junction at ({s[0]}, {s[1]}) for traffic lights");
            n.Signal = true;
        }
        var bridges = _d.BridgeHeight > 0f ? RaiseBridges() : Bridges();
        var ramps = PlanRamps();
        foreach (var r in _roads) Trace(r);
        NameRoads();

        var data = new WorldData
        {
            Name = _d.Name,
            Seed = Seed,
            Bounds = _d.Bounds,
            LaneWidth = _d.LaneWidth,
            SidewalkWidth = _d.SidewalkWidth,
            Junctions = _nodes.Values.Where(n => n.Roads.Count > 0).OrderBy(n => n.At.X).ThenBy(n => n.At.Y)
                .Select(n => new WorldJunction { Id = n.Id, X = n.At.X, Z = n.At.Y, Y = HillAt(n.At), Signal = n.Signal }).ToList(),
            Roads = _roads.Select(ToWorld).ToList(),
            Ramps = ramps.Select(ToWorld).ToList(),
            Districts = _d.Districts,
            Beaches = _d.Beaches,
            Water = _d.Water,
            Piers = _d.Piers,
            Tunnels = _d.Tunnels,
            Bridges = bridges,
            RespawnPoints = _d.RespawnPoints,
            PlayerSpawn = _d.PlayerSpawn,
            Garage = _d.Garage,
            Props = new WorldProps { Spacing = 55f },
            Landmarks = _d.Landmarks,
        };
        PlaceMissions(data);
        PlaceSuspects(data);
        PlacePads(data);
        PlaceCoins(data);
        PlaceCarParks(data);
        return data;
    }

    // ---- streets -----------------------------------------------------------------------------------

    private void LayStreets()
    {
        var alongX = _d.Lines.Where(l => l.Along == "x").ToList();
        var alongZ = _d.Lines.Where(l => l.Along == "z").ToList();
        var stops = _d.Lines.ToDictionary(l => l, _ => new SortedSet<float>());
        foreach (var a in alongZ)
            foreach (var b in alongX)
                if (Within(a.At, b.From, b.To) && Within(b.At, a.From, a.To))
                {
                    stops[a].Add(b.At);
                    stops[b].Add(a.At);
                }
        foreach (var drive in _d.Drives)
            foreach (var end in new[] { drive.From, drive.To })
                foreach (var l in _d.Lines)
                {
                    bool onX = l.Along == "x" && MathF.Abs(end[1] - l.At) < 0.5f && Within(end[0], l.From, l.To);
                    bool onZ = l.Along == "z" && MathF.Abs(end[0] - l.At) < 0.5f && Within(end[1], l.From, l.To);
                    if (onX) stops[l].Add(end[0]);
                    if (onZ) stops[l].Add(end[1]);
                }
        foreach (var l in _d.Lines)
        {
            stops[l].Add(l.From);
            stops[l].Add(l.To);
            var list = stops[l].ToList();
            for (int i = 0; i + 1 < list.Count; i++)
            {
                var a = l.Along == "x" ? new Vector2(list[i], l.At) : new Vector2(l.At, list[i]);
                var b = l.Along == "x" ? new Vector2(list[i + 1], l.At) : new Vector2(l.At, list[i + 1]);
                var road = Connect(NodeAt(a), NodeAt(b), l.Name, l.Lanes, l.Speed);
                var mid = (a + b) * 0.5f;
                if (!l.Straight && _d.Winding.Any(w => mid.X > w[0] && mid.X < w[2] && mid.Y > w[1] && mid.Y < w[3]))
                    Wind(road, a, b);
                else road.Legs.Add((null, []));
            }
        }
        foreach (var drive in _d.Drives)
        {
            var road = Connect(NodeAt(V(drive.From)), NodeAt(V(drive.To)), drive.Name, drive.Lanes, drive.Speed);
            var pts = new List<Vector2> { V(drive.From) };
            pts.AddRange(drive.Via.Select(V));
            pts.Add(V(drive.To));
            // Catmull-Rom through the given points, each stretch a cubic leg.
            for (int i = 0; i + 1 < pts.Count; i++)
            {
                var p0 = pts[Math.Max(0, i - 1)];
                var p1 = pts[i];
                var p2 = pts[i + 1];
                var p3 = pts[Math.Min(pts.Count - 1, i + 2)];
                var c1 = p1 + (p2 - p0) / 6f;
                var c2 = p2 - (p3 - p1) / 6f;
                road.Legs.Add((i + 2 < pts.Count ? p2 : null, [Round(c1), Round(c2)]));
            }
        }
    }

    private static bool Within(float v, float a, float b) => v >= MathF.Min(a, b) - 0.01f && v <= MathF.Max(a, b) + 0.01f;

    private Road Connect(Node a, Node b, string name, int lanes, float speed)
    {
        var r = new Road { From = a, To = b, Name = name, Lanes = lanes, Speed = speed };
        a.Roads.Add(r);
        b.Roads.Add(r);
        _roads.Add(r);
        return r;
    }

    /// <summary>A gentle S-bend: the two controls pushed to either side by a share of the length.</summary>
    private void Wind(Road road, Vector2 a, Vector2 b)
    {
        var d = b - a;
        var side = new Vector2(d.Y, -d.X) * (_d.WindingAmount * (_rng.Next(2) == 0 ? 1f : -1f));
        road.Legs.Add((null, [Round(a + d / 3f + side), Round(a + d * 2f / 3f - side)]));
    }

    private static Vector2 Round(Vector2 p) => new(MathF.Round(p.X, 2), MathF.Round(p.Y, 2));

    /// <summary>The corner junction goes; its two roads become one that sweeps round the corner.</summary>
    private void RoundCorner(Vector2 c)
    {
        var n = _nodes[Key(c)];
        if (n.Roads.Count != 2) throw new InvalidOperationException($"corner ({c.X}, {c.Y}) has {n.Roads.Count} roads; a rounded corner joins two");
        var (r1, r2) = (n.Roads[0], n.Roads[1]);
        var p = r1.From == n ? r1.To : r1.From;
        var q = r2.From == n ? r2.To : r2.From;
        foreach (var r in new[] { r1, r2 })
        {
            r.From.Roads.Remove(r);
            r.To.Roads.Remove(r);
            _roads.Remove(r);
        }
        var road = Connect(p, q, r1.Name, r1.Lanes, r1.Speed);
        float rad = _d.CornerRadius;
        var inPoint = c + Vector2.Normalize(p.At - c) * rad;
        var outPoint = c + Vector2.Normalize(q.At - c) * rad;
        road.Legs.Add((inPoint, []));
        road.Legs.Add((outPoint, [c]));
        road.Legs.Add((null, []));
    }

    // ---- slip roads ------------------------------------------------------------------------------------

    /// <summary>One end of a planned slip road: a place on a road, this far from its "from" junction, on one way.</summary>
    private sealed class RampPoint
    {
        public required Road Road { get; init; }
        public float Distance { get; init; }
        public bool Forward { get; init; }
    }

    private sealed record RampPlan(string Kind, Node Junction, RampPoint From, RampPoint To, Road Ring, Road Street);

    /// <summary>
    /// At each ramp junction (a street meeting the ring on its inside), for the way round the ring that has the
    /// street on its right: an off-ramp from the ring before the junction to the street beyond it, and an on-ramp
    /// from the street before the junction to the ring after it. The roads get leg ends where the ramps meet them.
    /// </summary>
    private List<RampPlan> PlanRamps()
    {
        var plans = new List<RampPlan>();
        var cuts = new Dictionary<Road, SortedSet<float>>();
        foreach (var at in _d.Ramps)
        {
            if (!_nodes.TryGetValue(Key(V(at)), out var n) || n.Roads.Count == 0)
                throw new InvalidOperationException($"no junction at ({at[0]}, {at[1]}) for slip roads");
            var byName = n.Roads.GroupBy(r => r.Name).ToList();
            var ring = byName.SingleOrDefault(g => g.Count() == 2)?.ToList();
            var street = byName.SingleOrDefault(g => g.Count() == 1)?.Single();
            if (n.Roads.Count != 3 || ring == null || street == null)
                throw new InvalidOperationException($"junction {n.Id} is not a street meeting a road that runs on through it; slip roads need a T");
            foreach (var r in n.Roads)
                if (r.Legs.Count != 1 || r.Legs[0].Controls.Length != 0)
                    throw new InvalidOperationException($"road {r.Name} at {n.Id} is not straight from junction to junction; slip roads need straight roads");
            var streetDir = Vector2.Normalize(Other(street, n).At - n.At);
            // The ring road a car comes in on when the street is a right turn (clockwise is right, seen from above).
            Road? inRoad = null;
            foreach (var r in ring)
            {
                var heading = Vector2.Normalize(n.At - Other(r, n).At);
                if (heading.X * streetDir.Y - heading.Y * streetDir.X < 0f) inRoad = r;
            }
            if (inRoad == null) throw new InvalidOperationException($"no way round the ring at {n.Id} turns right into {street.Name}");
            var outRoad = ring.Single(r => r != inRoad);
            float reach = _d.RampReach, streetReach = _d.RampStreetReach;
            foreach (var (r, d) in new[] { (inRoad, reach), (outRoad, reach), (street, streetReach) })
                if (Vector2.Distance(r.From.At, r.To.At) < d + 40f)
                    throw new InvalidOperationException($"road {r.Name} at {n.Id} is too short for a slip road {d} units along it");
            var off = new RampPlan("off", n, Place(inRoad, n, reach, towards: true), Place(street, n, streetReach, towards: false), inRoad, street);
            var on = new RampPlan("on", n, Place(street, n, streetReach, towards: true), Place(outRoad, n, reach, towards: false), outRoad, street);
            plans.Add(off);
            plans.Add(on);
            foreach (var p in new[] { off.From, off.To, on.From, on.To })
            {
                if (!cuts.TryGetValue(p.Road, out var set)) cuts[p.Road] = set = new SortedSet<float>();
                set.Add(p.Distance);
            }
        }
        // Each road's new leg ends, in order from its "from" junction; the ramps name them by their index.
        foreach (var (road, set) in cuts)
        {
            var dir = Vector2.Normalize(road.To.At - road.From.At);
            road.Legs.Clear();
            foreach (float d in set) road.Legs.Add((Round(road.From.At + dir * d), []));
            road.Legs.Add((null, []));
        }
        _rampKnots = cuts.ToDictionary(c => c.Key, c => c.Value.ToList());
        return plans;
    }

    private Dictionary<Road, List<float>> _rampKnots = new();

    private static Node Other(Road r, Node n) => r.From == n ? r.To : r.From;

    /// <summary>The place <paramref name="d"/> from junction <paramref name="n"/> along road r, on the way towards or away from it.</summary>
    private static RampPoint Place(Road r, Node n, float d, bool towards)
    {
        float len = Vector2.Distance(r.From.At, r.To.At);
        bool fromHere = r.From == n;
        // Travelling towards n runs forward when n is the road's "to" end; away from n when it is the "from" end.
        return new RampPoint { Road = r, Distance = fromHere ? d : len - d, Forward = towards ? !fromHere : fromHere };
    }

    private WorldRamp ToWorld(RampPlan p)
    {
        WorldRampEnd End(RampPoint e) => new() { Road = e.Road.Id, Knot = _rampKnots[e.Road].IndexOf(e.Distance), Forward = e.Forward };
        string ring = string.Concat(p.Ring.Name.Where(char.IsLetterOrDigit));
        string street = string.Concat(p.Street.Name.Where(char.IsLetterOrDigit));
        return new WorldRamp
        {
            Id = $"{ring}-{p.Kind}-{street}",
            From = End(p.From),
            To = End(p.To),
            SpeedLimit = _d.RampSpeed,
        };
    }

    /// <summary>The road's centre line at about a metre a point, and its length.</summary>
    private static void Trace(Road r)
    {
        var start = r.From.At;
        r.Line.Clear();
        r.Line.Add(start);
        for (int k = 0; k < r.Legs.Count; k++)
        {
            var end = r.Legs[k].End ?? r.To.At;
            var pts = new List<Vector2> { start };
            pts.AddRange(r.Legs[k].Controls);
            pts.Add(end);
            float approx = 0f;
            for (int i = 1; i < pts.Count; i++) approx += Vector2.Distance(pts[i - 1], pts[i]);
            int steps = Math.Max(1, (int)MathF.Ceiling(approx));
            for (int s = 1; s <= steps; s++) r.Line.Add(Bezier(pts, s / (float)steps));
            start = end;
        }
        float len = 0f;
        for (int i = 1; i < r.Line.Count; i++) len += Vector2.Distance(r.Line[i - 1], r.Line[i]);
        r.Length = len;
    }

    private static Vector2 Bezier(List<Vector2> p, float t)
    {
        float u = 1f - t;
        return p.Count switch
        {
            2 => p[0] * u + p[1] * t,
            3 => p[0] * (u * u) + p[1] * (2f * u * t) + p[2] * (t * t),
            _ => p[0] * (u * u * u) + p[1] * (3f * u * u * t) + p[2] * (3f * u * t * t) + p[3] * (t * t * t),
        };
    }

    private void NameRoads()
    {
        var used = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var r in _roads)
        {
            string slug = string.Concat(r.Name.Where(char.IsLetterOrDigit));
            used[slug] = used.TryGetValue(slug, out int k) ? k + 1 : 1;
            r.Id = string.Create(CultureInfo.InvariantCulture, $"{slug}-{used[slug]}");
        }
    }

    /// <summary>Height of the hills at a point, rounded to the centimetre.</summary>
    private float HillAt(Vector2 p)
    {
        float y = 0f;
        foreach (var h in _d.Hills)
        {
            float u = (p.X - h.Centre[0]) / h.Radius[0], v = (p.Y - h.Centre[1]) / h.Radius[1];
            if (MathF.Abs(u) >= 1f || MathF.Abs(v) >= 1f) continue;
            float bu = 1f - u * u, bv = 1f - v * v;
            y += h.Height * bu * bu * bv * bv;
        }
        return MathF.Round(y, 2);
    }

    /// <summary>
    /// A straight road over water climbs to the bridge deck: level from a little before the first water it
    /// crosses to a little after the last, so the docks' boats pass under and the ramps are on the land.
    /// </summary>
    private List<WorldArea> RaiseBridges()
    {
        var decks = new List<WorldArea>();
        foreach (var r in _roads)
        {
            if (RaiseLastStretch(r, decks)) continue;
            // The road's first stretch when it runs straight: the whole road, or its run up to a bend.
            if (r.Legs[0].Controls.Length != 0) continue;
            var a = r.From.At;
            var b = r.Legs.Count == 1 ? r.To.At : r.Legs[0].End!.Value;
            if (!Crossing(a, b, out float s0, out float s1)) continue;
            var dir = Vector2.Normalize(b - a);
            float len = Vector2.Distance(a, b);
            bool toJunction = r.Legs.Count == 1;
            float d0 = MathF.Max(JunctionMargin, s0 - _d.BridgeAbutment);
            float d1 = MathF.Min(len - (toJunction ? JunctionMargin : 0f), s1 + _d.BridgeAbutment);
            var rest = r.Legs.Skip(1).ToList();
            r.Legs.Clear();
            r.Legs.Add((Round(a + dir * d0), []));
            r.LegHeights[0] = _d.BridgeHeight;
            if (toJunction || d1 < len - 1f)
            {
                r.Legs.Add((Round(a + dir * d1), []));
                r.LegHeights[1] = _d.BridgeHeight;
            }
            else d1 = len;
            if (toJunction) r.Legs.Add((null, []));
            else
            {
                // The deck runs level to the bend; the road comes down to the ground round it.
                r.Legs.Add((b, []));
                r.LegHeights[r.Legs.Count - 1] = _d.BridgeHeight;
                r.Legs.AddRange(rest);
            }
            decks.Add(Deck(r, a + dir * d0, a + dir * d1));
        }
        return decks;
    }

    /// <summary>The same for a road that ends in a straight stretch after a bend: level from the bend to past the water.</summary>
    private bool RaiseLastStretch(Road r, List<WorldArea> decks)
    {
        if (r.Legs.Count < 2 || r.Legs[^1].Controls.Length != 0) return false;
        var a = r.To.At;
        var b = r.Legs[^2].End!.Value;
        if (!Crossing(a, b, out float s0, out float s1)) return false;
        var dir = Vector2.Normalize(b - a);
        float len = Vector2.Distance(a, b);
        float d0 = MathF.Max(JunctionMargin, s0 - _d.BridgeAbutment);
        float d1 = MathF.Min(len, s1 + _d.BridgeAbutment);
        r.Legs.RemoveAt(r.Legs.Count - 1);
        // The deck starts level at the bend and the road comes down to the ground round it.
        r.LegHeights[r.Legs.Count - 1] = _d.BridgeHeight;
        if (d1 < len - 1f)
        {
            r.Legs.Add((Round(a + dir * d1), []));
            r.LegHeights[r.Legs.Count - 1] = _d.BridgeHeight;
        }
        else d1 = len;
        r.Legs.Add((Round(a + dir * d0), []));
        r.LegHeights[r.Legs.Count - 1] = _d.BridgeHeight;
        r.Legs.Add((null, []));
        decks.Add(Deck(r, a + dir * d0, a + dir * d1));
        return true;
    }

    /// <summary>The deck spans the whole level stretch, the land between two docks included.</summary>
    private WorldArea Deck(Road r, Vector2 p0, Vector2 p1)
    {
        float half = r.Lanes * _d.LaneWidth + _d.SidewalkWidth;
        var dir = Vector2.Normalize(p1 - p0);
        var side = new Vector2(MathF.Abs(dir.Y), MathF.Abs(dir.X)) * half;
        return new WorldArea
        {
            Kind = "bridge",
            Name = r.Name,
            Rect = [MathF.Round(MathF.Min(p0.X, p1.X) - side.X, 2), MathF.Round(MathF.Min(p0.Y, p1.Y) - side.Y, 2),
                    MathF.Round(MathF.Max(p0.X, p1.X) + side.X, 2), MathF.Round(MathF.Max(p0.Y, p1.Y) + side.Y, 2)],
        };
    }

    /// <summary>Where along a straight stretch from a to b (distance from a) its centre line first and last meets water.</summary>
    private bool Crossing(Vector2 a, Vector2 b, out float s0, out float s1)
    {
        s0 = float.MaxValue;
        s1 = float.MinValue;
        float len = Vector2.Distance(a, b);
        for (float s = 0f; s <= len; s += 1f)
        {
            var p = Vector2.Lerp(a, b, s / len);
            if (!_d.Water.Any(w => p.X >= w.Rect[0] && p.X <= w.Rect[2] && p.Y >= w.Rect[1] && p.Y <= w.Rect[3])) continue;
            s0 = MathF.Min(s0, s);
            s1 = MathF.Max(s1, s);
        }
        return s1 >= s0;
    }

    private WorldRoad ToWorld(Road r) => new()
    {
        Id = r.Id,
        From = r.From.Id,
        To = r.To.Id,
        Lanes = r.Lanes,
        Name = r.Name,
        SpeedLimit = r.Speed,
        Legs = r.Legs.Count == 1 && r.Legs[0].Controls.Length == 0 ? new()
            : r.Legs.Select((l, k) => new WorldRoadLeg
            {
                End = l.End is { } e ? [e.X, e.Y] : null,
                Controls = l.Controls.Select(c => new[] { c.X, c.Y }).ToList(),
                Y = l.End is { } end ? (r.LegHeights.TryGetValue(k, out float y) ? y : HillAt(end)) : null,
            }).ToList(),
    };

    /// <summary>A deck wherever a straight road crosses water: the carriageway and its pavements over the water's width.</summary>
    private List<WorldArea> Bridges()
    {
        var list = new List<WorldArea>();
        foreach (var r in _roads)
        {
            if (r.Legs.Count != 1 || r.Legs[0].Controls.Length != 0) continue;
            float half = r.Lanes * _d.LaneWidth + _d.SidewalkWidth;
            var a = r.From.At;
            var b = r.To.At;
            var rect = new[] { MathF.Min(a.X, b.X) - (a.X == b.X ? half : 0), MathF.Min(a.Y, b.Y) - (a.Y == b.Y ? half : 0),
                               MathF.Max(a.X, b.X) + (a.X == b.X ? half : 0), MathF.Max(a.Y, b.Y) + (a.Y == b.Y ? half : 0) };
            foreach (var w in _d.Water)
            {
                var x = new[] { MathF.Max(rect[0], w.Rect[0]), MathF.Max(rect[1], w.Rect[1]), MathF.Min(rect[2], w.Rect[2]), MathF.Min(rect[3], w.Rect[3]) };
                if (x[0] < x[2] && x[1] < x[3]) list.Add(new WorldArea { Kind = "bridge", Rect = x, Name = r.Name });
            }
        }
        return list;
    }

    // ---- paths along the streets ---------------------------------------------------------------------

    /// <summary>The centre line from junction place to junction place, each stretch the shortest way along the roads.</summary>
    private List<Vector2> PathLine(List<float[]> places)
    {
        var line = new List<Vector2>();
        for (int i = 0; i + 1 < places.Count; i++)
        {
            var a = _nodes[Key(V(places[i]))];
            var b = _nodes[Key(V(places[i + 1]))];
            foreach (var (road, forward) in Shortest(a, b))
            {
                var pts = forward ? road.Line : Enumerable.Reverse(road.Line).ToList();
                line.AddRange(line.Count == 0 ? pts : pts.Skip(1));
            }
        }
        return line;
    }

    private List<(Road, bool)> Shortest(Node a, Node b)
    {
        var dist = new Dictionary<Node, float> { [a] = 0f };
        var back = new Dictionary<Node, (Node, Road)>();
        var open = new PriorityQueue<Node, float>();
        open.Enqueue(a, 0f);
        while (open.TryDequeue(out var n, out float d))
        {
            if (n == b) break;
            if (d > dist[n]) continue;
            foreach (var r in n.Roads)
            {
                var m = r.From == n ? r.To : r.From;
                float nd = d + r.Length;
                if (dist.TryGetValue(m, out float old) && old <= nd) continue;
                dist[m] = nd;
                back[m] = (n, r);
                open.Enqueue(m, nd);
            }
        }
        if (!back.ContainsKey(b)) throw new InvalidOperationException($"no way along the roads from {a.Id} to {b.Id}");
        var list = new List<(Road, bool)>();
        for (var n = b; n != a;)
        {
            var (prev, road) = back[n];
            list.Add((road, road.From == prev));
            n = prev;
        }
        list.Reverse();
        return list;
    }

    private bool NearJunction(Vector2 p) => _nodes.Values.Any(n => n.Roads.Count > 0 && Vector2.Distance(n.At, p) < JunctionMargin);

    /// <summary>Points of the line that lie clear of the junctions, each with its distance along the usable part.</summary>
    private List<(Vector2 At, Vector2 Dir, float S)> Usable(List<Vector2> line)
    {
        var list = new List<(Vector2, Vector2, float)>();
        float s = 0f;
        for (int i = 1; i < line.Count; i++)
        {
            var p = line[i];
            if (NearJunction(p)) continue;
            var dir = line[i] - line[i - 1];
            if (dir.LengthSquared() < 1e-6f) continue;
            s += Vector2.Distance(line[i - 1], line[i]);
            list.Add((p, Vector2.Normalize(dir), s));
        }
        return list;
    }

    private (Vector2 At, Vector2 Dir) PlaceOn(PlacePlan plan)
    {
        var usable = Usable(PathLine(plan.Path));
        if (usable.Count == 0) throw new InvalidOperationException("a path has no room clear of its junctions");
        float target = usable[^1].S * Math.Clamp(plan.At, 0f, 1f);
        var best = usable.MinBy(u => MathF.Abs(u.S - target));
        return (best.At, best.Dir);
    }

    private List<(Vector2 At, Vector2 Dir)> Spread(SpreadPlan plan)
    {
        var usable = Usable(PathLine(plan.Path));
        var list = new List<(Vector2, Vector2)>();
        float total = usable[^1].S;
        for (int k = 0; k < plan.Count; k++)
        {
            float target = total * (k + 0.5f) / plan.Count;
            var best = usable.MinBy(u => MathF.Abs(u.S - target));
            list.Add((best.At, best.Dir));
        }
        return list;
    }

    private static float[] P(Vector2 p) => [MathF.Round(p.X, 2), MathF.Round(p.Y, 2)];
    private static float Yaw(Vector2 dir)
    {
        float a = MathF.Round(MathF.Atan2(dir.X, dir.Y) * 180f / MathF.PI, 1);
        return a < 0f ? a + 360f : a;
    }

    // ---- mission content ---------------------------------------------------------------------------

    private void PlaceMissions(WorldData data)
    {
        foreach (var m in _d.Missions.OrderBy(m => m.Number))
        {
            var (g, gd) = PlaceOn(m.Giver);
            data.MissionGivers.Add(new WorldPoint { Id = "Mission" + m.Number.ToString(CultureInfo.InvariantCulture), X = MathF.Round(g.X, 2), Z = MathF.Round(g.Y, 2), Yaw = Yaw(gd) });
            var wm = new WorldMission { Number = m.Number };
            if (m.Items != null) wm.Items = Spread(m.Items).Select(p => P(p.At)).ToList();
            if (m.Chain != null) wm.Chain = Spread(m.Chain).Select(p => P(p.At)).ToList();
            foreach (var stop in m.Stops) wm.Chain.Add(P(PlaceOn(stop).At));
            if (m.Finish != null) wm.Finish = P(PlaceOn(m.Finish).At);
            // A suspect car's mission gets its content with the car's loop.
            if (!_d.Suspects.Any(s => s.Mission == m.Number)) data.Missions.Add(wm);
        }
    }

    private void PlacePads(WorldData data)
    {
        foreach (var pad in _d.Pads)
        {
            var (at, dir) = PlaceOn(new PlacePlan { Path = pad.Path, At = pad.At });
            // On the first lane of the way it points: half a lane right of the centre line.
            var right = new Vector2(dir.Y, -dir.X);
            var p = at + right * (_d.LaneWidth * 0.5f);
            data.BoosterPads.Add(new WorldPoint { Id = pad.Id, X = MathF.Round(p.X, 2), Z = MathF.Round(p.Y, 2), Yaw = Yaw(dir) });
        }
    }

    /// <summary>Coins in the middle of streets picked at random, none on the ring road's fast lanes.</summary>
    private void PlaceCoins(WorldData data)
    {
        var candidates = _roads.Where(r => r.Lanes == 1 && r.Length > 60f).OrderBy(r => r.Id, StringComparer.Ordinal).ToList();
        var taken = new HashSet<Road>();
        while (data.Coins.Count < _d.Coins && taken.Count < candidates.Count)
        {
            var r = candidates[_rng.Next(candidates.Count)];
            if (!taken.Add(r)) continue;
            var at = r.Line[r.Line.Count / 2];
            if (NearJunction(at)) continue;
            data.Coins.Add(new WorldPoint { X = MathF.Round(at.X, 2), Z = MathF.Round(at.Y, 2) });
        }
    }

    /// <summary>
    /// A loop round a block, clockwise: each side on its right-hand outer lane (a little in from the lane's
    /// centre), the corners as quarter circles, a brake zone before each corner.
    /// </summary>
    private void PlaceSuspects(WorldData data)
    {
        foreach (var s in _d.Suspects)
        {
            var corners = s.Corners.Select(V).ToList();
            int n = corners.Count;
            var sides = new List<(Vector2 A, Vector2 B, Vector2 Dir, float Offset)>();
            for (int i = 0; i < n; i++)
            {
                var a = corners[i];
                var b = corners[(i + 1) % n];
                var dir = Vector2.Normalize(b - a);
                var road = Shortest(_nodes[Key(a)], _nodes[Key(b)]).First().Item1;
                float offset = (road.Lanes - 0.5f) * _d.LaneWidth - LoopInset;
                sides.Add((a, b, dir, offset));
            }
            var points = new List<Vector2>();
            var zones = new List<WorldBrakeZone>();
            for (int i = 0; i < n; i++)
            {
                var (a, b, dir, off) = sides[i];
                var right = new Vector2(dir.Y, -dir.X);
                var next = sides[(i + 1) % n];
                var nextRight = new Vector2(next.Dir.Y, -next.Dir.X);
                // The side runs from where the last corner's arc ended to where the next one's starts.
                float from = sides[(i + n - 1) % n].Offset + LoopCornerRadius;
                float to = Vector2.Distance(a, b) - next.Offset - LoopCornerRadius;
                for (float u = from; u < to; u += WaypointStep) points.Add(a + dir * u + right * off);
                points.Add(a + dir * to + right * off);
                // Quarter circle about the inner corner.
                var corner = b + right * off + nextRight * next.Offset;
                var centre = corner - dir * LoopCornerRadius + next.Dir * LoopCornerRadius;
                // Four points on the arc, none at its middle, which lies beyond both roads' ends in the junction.
                foreach (float deg in CornerAngles)
                {
                    float ang = deg * MathF.PI / 180f;
                    points.Add(centre + (-next.Dir * MathF.Cos(ang) + dir * MathF.Sin(ang)) * LoopCornerRadius);
                }
                var zoneAt = b - dir * 27.5f + right * (off + LoopInset);
                zones.Add(new WorldBrakeZone { X = MathF.Round(zoneAt.X, 2), Z = MathF.Round(zoneAt.Y, 2), Yaw = Yaw(dir), Length = 40f, Width = 7f });
            }
            // The loop starts just ahead of where the car waits and ends just behind it.
            var first = sides[0];
            var firstRight = new Vector2(first.Dir.Y, -first.Dir.X);
            var start = first.A + first.Dir * s.Start + firstRight * (first.Offset + LoopInset);
            int startIndex = points.FindIndex(p => Vector2.Dot(p - start, first.Dir) > 10f && Vector2.Distance(p, start) < first.Offset + 40f);
            var loop = points.Skip(startIndex).Concat(points.Take(startIndex)).Select(p => P(p)).ToList();
            var last = sides[^1];
            if (s.Finish is { } f)
            {
                var fin = last.A + (last.B - last.A) * f;
                data.Missions.Add(new WorldMission { Number = s.Mission, Finish = P(fin) });
                var bigAt = last.A + (last.B - last.A) * MathF.Max(0.1f, f - 0.3f) + new Vector2(last.Dir.Y, -last.Dir.X) * (last.Offset + LoopInset);
                zones.Add(new WorldBrakeZone { X = MathF.Round(bigAt.X, 2), Z = MathF.Round(bigAt.Y, 2), Yaw = Yaw(last.Dir), Length = 20f, Width = 7f, Big = true });
            }
            else data.Missions.Add(new WorldMission { Number = s.Mission });
            foreach (var z in zones) z.Yaw = z.Yaw > 180f ? z.Yaw - 360f : z.Yaw;
            data.SuspectPaths.Add(new WorldPath
            {
                Id = "Suspect" + s.Mission.ToString(CultureInfo.InvariantCulture),
                Mission = s.Mission,
                Start = new WorldPoint { X = MathF.Round(start.X, 2), Z = MathF.Round(start.Y, 2), Yaw = Yaw(first.Dir) },
                Trigger = [MathF.Round(start.X - 12f, 2), MathF.Round(start.Y - 12f, 2), MathF.Round(start.X + 12f, 2), MathF.Round(start.Y + 12f, 2)],
                Points = loop,
                BrakeZones = zones,
            });
        }
        data.Missions.Sort((a, b) => a.Number.CompareTo(b.Number));
    }

    // ---- car parks -----------------------------------------------------------------------------------

    /// <summary>A car park's length along its street and its depth back from the pavement, world units.</summary>
    public const float CarParkLength = 42f, CarParkDepth = 18f;
    /// <summary>Car parks keep this far from other streets' pavements, and this far apart (centre to centre).</summary>
    public const float CarParkStreetClearance = 4f, CarParkSpacing = 150f;

    /// <summary>
    /// Car parks behind the pavement of straight streets, centred on the stretch, in the districts the plan
    /// names: clear of every other street, of water, sand and piers, of the landmarks and the spawn points.
    /// Drawn from their own stream, so the rest of the city is the same with or without them.
    /// </summary>
    private void PlaceCarParks(WorldData data)
    {
        var rng = new Random(Seed * 31 + 7);
        var keepAway = new List<Vector2> { new(_d.PlayerSpawn.X, _d.PlayerSpawn.Z), new(_d.Garage.X, _d.Garage.Z) };
        keepAway.AddRange(_d.Landmarks.Select(l => new Vector2(l.X, l.Z)));
        keepAway.AddRange(_d.RespawnPoints.Select(p => new Vector2(p.X, p.Z)));
        keepAway.AddRange(data.MissionGivers.Select(p => new Vector2(p.X, p.Z)));
        var blocked = _d.Water.Select(w => w.Rect).Concat(_d.Beaches.Select(b => b.Rect)).Concat(_d.Piers.Select(p => p.Rect)).Concat(_d.Tunnels.Select(t => t.Rect)).ToList();
        foreach (var plan in _d.CarParks)
        {
            var district = _d.Districts.FirstOrDefault(d => d.Name == plan.District)
                ?? throw new InvalidOperationException($"no district named '{plan.District}' for car parks");
            var r = district.Rect;
            var candidates = new List<WorldCarPark>();
            foreach (var road in _roads)
            {
                if (road.Legs.Count != 1 || road.Legs[0].Controls.Length != 0 || road.Length < CarParkLength + 2f * JunctionMargin + 10f) continue;
                var a = road.From.At;
                var b = road.To.At;
                var mid = (a + b) * 0.5f;
                if (mid.X <= r[0] || mid.X >= r[2] || mid.Y <= r[1] || mid.Y >= r[3]) continue;
                bool alongX = MathF.Abs(a.Y - b.Y) < 0.01f;
                float front = road.Lanes * _d.LaneWidth + _d.SidewalkWidth;
                foreach (int side in new[] { -1, 1 })
                {
                    float near = side * front, far = side * (front + CarParkDepth);
                    float[] rect = alongX
                        ? [mid.X - CarParkLength * 0.5f, mid.Y + MathF.Min(near, far), mid.X + CarParkLength * 0.5f, mid.Y + MathF.Max(near, far)]
                        : [mid.X + MathF.Min(near, far), mid.Y - CarParkLength * 0.5f, mid.X + MathF.Max(near, far), mid.Y + CarParkLength * 0.5f];
                    rect = rect.Select(v => MathF.Round(v, 2)).ToArray();
                    string facing = alongX ? (side > 0 ? "south" : "north") : (side > 0 ? "west" : "east");
                    if (CarParkFits(rect, r, road, blocked, keepAway)) candidates.Add(new WorldCarPark { Rect = rect, Facing = facing });
                }
            }
            for (int n = 0; n < plan.Count && candidates.Count > 0; n++)
            {
                var pick = candidates[rng.Next(candidates.Count)];
                data.CarParks.Add(pick);
                var c = Centre(pick.Rect);
                candidates.RemoveAll(k => Vector2.Distance(Centre(k.Rect), c) < CarParkSpacing);
            }
        }
    }

    private static Vector2 Centre(float[] r) => new((r[0] + r[2]) * 0.5f, (r[1] + r[3]) * 0.5f);

    private bool CarParkFits(float[] rect, float[] district, Road own, List<float[]> blocked, List<Vector2> keepAway)
    {
        if (rect[0] < district[0] || rect[1] < district[1] || rect[2] > district[2] || rect[3] > district[3]) return false;
        foreach (var o in blocked)
            if (rect[0] < o[2] + 5f && rect[2] > o[0] - 5f && rect[1] < o[3] + 5f && rect[3] > o[1] - 5f) return false;
        foreach (var p in keepAway)
            if (DistanceToRect(rect, p) < 40f) return false;
        foreach (var road in _roads)
        {
            if (road == own) continue;
            float clear = road.Lanes * _d.LaneWidth + _d.SidewalkWidth + CarParkStreetClearance;
            foreach (var p in road.Line)
                if (DistanceToRect(rect, p) < clear) return false;
        }
        return true;
    }

    private static float DistanceToRect(float[] r, Vector2 p)
    {
        float dx = MathF.Max(0f, MathF.Max(r[0] - p.X, p.X - r[2]));
        float dz = MathF.Max(0f, MathF.Max(r[1] - p.Y, p.Y - r[3]));
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
