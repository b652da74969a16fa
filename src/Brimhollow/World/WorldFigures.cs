/*
 * Measures a finished city and lists what makes it unfit for traffic. `Of` walks the lanes once
 * for counts, lengths and car capacity, and leaves the area, the steepest climb and the
 * reachability of lanes to helpers. The faults are added only after the figures are set, because
 * the tests read them. `WorldCheck` then prints what `Lines` returns, and a single entry in
 * `Faults` is enough to make the city check fail.
 */
using System.Numerics;

namespace Brimhollow;

/// <summary>The figures of a built city and the faults that make it unfit for traffic.</summary>
public sealed class WorldFigures
{
    /// <summary>Gap the traffic keeps between cars, world units.</summary>
    public const float CarGap = 10f;
    /// <summary>Lanes that start closer than this to the player are never spawned on.</summary>
    public const float SpawnExclusion = 50f;
    /// <summary>
    /// Least capacity a city needs: 99 adds a fault, exactly 100 passes.
    /// </summary>
    public const int WantedCars = 100;

    public int Roads { get; private init; }
    public int PlainRoads { get; private init; }
    public int Lanes { get; private init; }
    public int Junctions { get; private init; }
    public int JunctionPaths { get; private init; }
    public float PlainLaneLength { get; private init; }
    public float PathLength { get; private init; }
    /// <summary>Cars that fit, gap apart, on plain lanes whose start lies at least 50 units from the worst spawn point.</summary>
    public int CapacityCars { get; private init; }
    public int Props { get; private init; }
    public int RespawnPoints { get; private init; }
    public int Buildings { get; private init; }
    public int Trees { get; private init; }
    public int DeadEnds { get; private init; }
    /// <summary>Area of the rectangle the roads span, square kilometres.</summary>
    public float CityAreaKm2 { get; private init; }
    public int SignalisedJunctions { get; private init; }
    public int StreetNames { get; private init; }
    /// <summary>Kinds of district the city has (the beach counts as one).</summary>
    public int DistrictKinds { get; private init; }
    /// <summary>Steepest climb along any lane, percent.</summary>
    public float MaxGradientPercent { get; private init; }
    /// <summary>True when every lane can be reached from every other along the lanes' links.</summary>
    public bool LanesAllConnected { get; private init; }
    /// <summary>
    /// Filled by `Of` alone; empty means the city passed. The entries carry no file name, since
    /// `WorldCheck` puts the path in front when it prints them.
    /// </summary>
    public List<string> Faults { get; } = new();

    public static WorldFigures Of(CityBuildResult city)
    {
        var map = city.Traffic;
        int lanes = 0, paths = 0, plainRoads = 0, junctions = 0, deadEnds = 0;
        float plain = 0f, pathLen = 0f;
        // The player's start goes in first, so there is at least one point to measure from even in
        // a city without respawn points. `capacity` runs parallel to this list, one total per
        // point.
        var spawnPoints = new List<Vector3> { city.PlayerSpawn.Position };
        spawnPoints.AddRange(city.RespawnPoints.Select(t => t.Position));
        var capacity = new int[spawnPoints.Count];
        foreach (var road in map.RoadData)
        {
            // An `IntersectionID` of 0 or more marks a junction, so 0 is a junction too; a
            // negative one marks a plain road.
            if (road.IntersectionID >= 0) junctions++; else plainRoads++;
            foreach (var lane in road.Lanes)
            {
                lanes++;
                // Counted before the curve is looked at: a lane without a curve still counts as a
                // lane, and as a dead end if nothing follows it, but adds no length and no
                // capacity.
                if (lane.JointLaneCount == 0) deadEnds++;
                if (lane.Bezier == null) continue;
                float len = lane.Bezier.GetLength(10, false);
                // Paths across a junction have their own count and length and stop here, so cars
                // are never counted as fitting on them.
                if (road.IntersectionID >= 0) { paths++; pathLen += len; continue; }
                plain += len;
                var start = lane.Bezier.GetPosition(0f, true);
                // Whole cars are counted lane by lane and remainders are not pooled: a 47 unit
                // lane holds 4, and two of them hold 8, not 9. Only the lane's start is measured
                // against the spawn point, so a lane starting 49 units away gives nothing to that
                // point however far it runs on, while one starting at exactly 50 counts in full.
                for (int s = 0; s < spawnPoints.Count; s++)
                    if (Vector3.Distance(start, spawnPoints[s]) >= SpawnExclusion) capacity[s] += (int)MathF.Floor(len / CarGap);
            }
        }
        // The smallest entry of `capacity` is kept, so the figure holds wherever the player
        // appears: totals of 140, 95 and 120 give 95. Where `city.Data` is null, signals, street
        // names and districts come out as 0. `AllConnected` runs inside this initialiser, and the
        // list it hands out is what the fault below quotes.
        var f = new WorldFigures
        {
            Roads = map.RoadCount,
            PlainRoads = plainRoads,
            Lanes = lanes,
            Junctions = junctions,
            JunctionPaths = paths,
            PlainLaneLength = plain,
            PathLength = pathLen,
            CapacityCars = capacity.Length > 0 ? capacity.Min() : 0,
            Props = city.Props.UnfreezeRigidbodies.Length,
            RespawnPoints = city.RespawnPoints.Count,
            Buildings = city.BuildingCount,
            Trees = city.TreeCount,
            DeadEnds = deadEnds,
            CityAreaKm2 = RoadArea(city.Network),
            SignalisedJunctions = city.Data?.Junctions.Count(j => j.Signal) ?? 0,
            StreetNames = city.Data?.Roads.Select(r => r.Name).Where(n => n != null).Distinct(StringComparer.Ordinal).Count() ?? 0,
            DistrictKinds = (city.Data?.Districts.Select(d => d.Kind).Distinct(StringComparer.Ordinal).Count() ?? 0) + (city.Data?.Beaches.Count > 0 ? 1 : 0),
            MaxGradientPercent = MaxGradient(map),
            LanesAllConnected = AllConnected(map, out var shutIn),
        };
        // The count covers all the lanes shut in, but at most four are named, to keep the fault to
        // one readable line.
        if (!f.LanesAllConnected)
            f.Faults.Add($"{shutIn.Count} lane(s) cannot be reached from every other or cannot reach every other, such as {string.Join(", ", shutIn.Take(4))}; traffic and routes would be shut in");
        f.Faults.AddRange(TrafficNetworkCheck.Check(map));
        if (deadEnds > 0) f.Faults.Add($"{deadEnds} lane(s) lead nowhere; traffic would pile up at their ends");
        // Compares the worst spawn point's total, so one badly placed respawn point can cause this
        // fault although the others have room.
        if (f.CapacityCars < WantedCars)
            f.Faults.Add($"room for {f.CapacityCars} cars {CarGap:0} units apart away from the spawn points; {WantedCars} are wanted");
        return f;
    }

    /// <summary>
    /// Takes the box around the leg points, each widened by its leg's half width, so land between
    /// the roads counts as well. A single leg from x 0 to 1000 at z 0 with half width 5 gives 1010
    /// by 10, or 0.0101 square kilometres.
    /// </summary>
    private static float RoadArea(RoadNetwork net)
    {
        // Without any leg the limits below would keep their extreme start values and the area
        // would come out infinite.
        if (net.Legs.Count == 0) return 0f;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var leg in net.Legs)
            foreach (var p in leg.Points)
            {
                minX = MathF.Min(minX, p.X - leg.HalfWidth);
                maxX = MathF.Max(maxX, p.X + leg.HalfWidth);
                minZ = MathF.Min(minZ, p.Z - leg.HalfWidth);
                maxZ = MathF.Max(maxZ, p.Z + leg.HalfWidth);
            }
        return (maxX - minX) * (maxZ - minZ) / 1e6f;
    }

    /// <summary>
    /// Cuts each lane's curve into 16 steps and takes height change over horizontal distance,
    /// uphill or downhill alike: 2 units up over a run of 25 is 8 percent. A short bump between two
    /// samples is averaged into its step.
    /// </summary>
    private static float MaxGradient(MapTrafficData map)
    {
        float worst = 0f;
        foreach (var road in map.RoadData)
            foreach (var lane in road.Lanes)
            {
                if (lane.Bezier == null) continue;
                var prev = lane.Bezier.GetPosition(0f, true);
                for (int i = 1; i <= 16; i++)
                {
                    var p = lane.Bezier.GetPosition(i / 16f, true);
                    float run = MathF.Sqrt((p.X - prev.X) * (p.X - prev.X) + (p.Z - prev.Z) * (p.Z - prev.Z));
                    // Steps with a run of 0.5 or less are left out, because dividing by almost
                    // nothing would report a huge gradient. `prev` still moves on, so the next
                    // step is measured from its own start.
                    if (run > 0.5f) worst = MathF.Max(worst, MathF.Abs(p.Y - prev.Y) / run * 100f);
                    prev = p;
                }
            }
        return worst;
    }

    /// <summary>Every lane reaches lane 0 and lane 0 reaches every lane: then each reaches each.</summary>
    private static bool AllConnected(MapTrafficData map, out List<string> shutIn)
    {
        shutIn = new List<string>();
        // Numbers the lanes from 0 in road order, so the search can use plain arrays: if road 0
        // has two lanes, the first lane of road 1 is number 2.
        var index = new Dictionary<(int, int), int>();
        for (int r = 0; r < map.RoadData.Count; r++)
            for (int l = 0; l < map.RoadData[r].Lanes.Count; l++) index[(r, l)] = index.Count;
        // A map without lanes counts as connected. The return is also needed because `Reaches`
        // starts at lane 0 without checking that it exists.
        if (index.Count == 0) return true;
        var forward = new List<int>[index.Count];
        var backward = new List<int>[index.Count];
        for (int i = 0; i < index.Count; i++) { forward[i] = new(); backward[i] = new(); }
        // Each link is stored in both directions. A link to a road or lane that the map does not
        // hold is passed over here and adds no connection.
        for (int r = 0; r < map.RoadData.Count; r++)
            for (int l = 0; l < map.RoadData[r].Lanes.Count; l++)
                foreach (var j in map.RoadData[r].Lanes[l].JointLanes)
                    if (index.TryGetValue((j.RoadID, j.LaneID), out int to))
                    {
                        forward[index[(r, l)]].Add(to);
                        backward[to].Add(index[(r, l)]);
                    }
        // Two searches replace one per lane: along the links they find what lane 0 reaches,
        // against the links what reaches lane 0. Any lane can then get to any other by way of lane
        // 0.
        var ahead = Reaches(forward);
        var behind = Reaches(backward);
        // Lanes are judged by their ties to lane 0. If lane 0 itself has no way out, the other
        // lanes are listed and lane 0 is not.
        foreach (var ((r, l), i) in index)
            if (!ahead[i] || !behind[i]) shutIn.Add($"road {r} ({map.RoadData[r].RoadObj?.Name}) lane {l}");
        return shutIn.Count == 0;
    }

    /// <summary>
    /// Marks all lanes that can be reached from lane 0 over the given links. A lane is marked when
    /// it is pushed, so it enters the stack once and loops in the road network come to an end.
    /// Needs at least one lane.
    /// </summary>
    private static bool[] Reaches(List<int>[] links)
    {
        var seen = new bool[links.Length];
        var stack = new Stack<int>();
        stack.Push(0);
        seen[0] = true;
        int count = 1;
        while (stack.Count > 0)
            foreach (int n in links[stack.Pop()])
                if (!seen[n]) { seen[n] = true; count++; stack.Push(n); }
        return seen;
    }

    /// <summary>The figures as "key: value" lines.</summary>
    public IEnumerable<string> Lines()
    {
        // Fractions are written with a point whatever the machine's language, so the output reads
        // the same everywhere; a gradient of 7.25 never appears with a comma.
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        yield return $"roads: {Roads}";
        yield return $"plain_roads: {PlainRoads}";
        yield return $"lanes: {Lanes}";
        yield return $"junctions: {Junctions}";
        yield return $"junction_paths: {JunctionPaths}";
        yield return string.Create(ci, $"lane_length_m: {PlainLaneLength:0}");
        yield return string.Create(ci, $"junction_path_length_m: {PathLength:0}");
        yield return $"capacity_cars: {CapacityCars}";
        yield return $"props: {Props}";
        yield return $"respawn_points: {RespawnPoints}";
        yield return $"buildings: {Buildings}";
        yield return $"trees: {Trees}";
        yield return string.Create(ci, $"city_area_km2: {CityAreaKm2:0.00}");
        yield return $"signalised_junctions: {SignalisedJunctions}";
        yield return $"street_names: {StreetNames}";
        yield return $"districts: {DistrictKinds}";
        yield return string.Create(ci, $"max_gradient_percent: {MaxGradientPercent:0.0}");
        yield return $"lanes_all_connected: {(LanesAllConnected ? "yes" : "no")}";
    }
}
