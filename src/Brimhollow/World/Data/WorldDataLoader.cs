/*
 * Turns the text of a city file into a WorldData that has passed its checks. LoadFile reads the
 * file under a size cap and hands the text to Parse, which deserializes it and then runs Validate.
 * Validate walks the city in a fixed order, since later checks index arrays and look up ids that
 * earlier ones have proved sound; ramps, suspect cars and missions have their own passes. The
 * small helpers near the end check one value each and report through a fail callback that throws,
 * so the first fault found ends the load.
 */
using System.Text.Json;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Reads and checks a world file. Any fault stops the load with one <see cref="DataFileException"/>
/// naming the file, the line or JSON path, and what is wrong.
/// </summary>
public static class WorldDataLoader
{
    /// <summary>
    /// An upper limit only: an empty list passes, and a city without respawn points needs no water
    /// either.
    /// </summary>
    public const int MaxRespawnPoints = 6;

    /// <summary>Largest world file read at all; the shipped city is well under a tenth of it.</summary>
    public const int MaxFileBytes = 8 << 20;

    /// <summary>No coordinate lies further from the origin than this, world units: the city is a few kilometres across.</summary>
    public const float MaxCoordinate = 4000f;

    /// <summary>Tallest building a district may ask for, world units.</summary>
    public const float MaxBuildingHeight = 400f;

    /// <summary>The most car parks a city may have, and the least and most a car park's side may measure, world units.</summary>
    public const int MaxCarParks = 64;
    /// <summary>
    /// Validate holds the shorter side to the minimum and the longer side to the maximum, so both
    /// sides end up within 14 to 120.
    /// </summary>
    public const float MinCarParkSide = 14f, MaxCarParkSide = 120f;
    /// <summary>
    /// MaxLegs counts per road. MaxAreas and MaxPoints are shared: MaxAreas caps districts,
    /// beaches, piers, bridges, tunnels, water and suspect paths, each list counted by itself, so
    /// changing it moves all of those limits at once.
    /// </summary>
    public const int MaxJunctions = 2000, MaxRoads = 4000, MaxLegs = 32, MaxAreas = 500, MaxPoints = 2000;
    /// <summary>A respawn point must lie this close to some water, world units.</summary>
    public const float RespawnReach = 60f;

    /// <summary>
    /// Matched exactly, case included: "Downtown" is refused. The order matters only for how the
    /// error message lists them.
    /// </summary>
    public static readonly string[] DistrictKinds = { "downtown", "residential", "industrial", "park", "harbour" };
    /// <summary>
    /// The length of this array also sets how many entries props.kinds may hold, so adding a kind
    /// here raises that limit by four.
    /// </summary>
    public static readonly string[] PropKinds = { "cone", "barrel", "bin", "bench", "hydrant" };

    /// <summary>
    /// One shared instance, because System.Text.Json keeps its type metadata with the options
    /// object and a new one per load would build it again.
    /// </summary>
    private static readonly JsonSerializerOptions Options = StrictJson.Options(maxDepth: 32);

    /// <summary>The shipped city, next to the executable.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", "city.json");

    /// <summary>
    /// The path does double duty: it is opened here and then named in the messages of any fault
    /// Parse finds.
    /// </summary>
    public static WorldData LoadFile(string path) => Parse(DataFile.ReadText(path, MaxFileBytes), path);

    /// <summary>Parses and checks world text; <paramref name="fileName"/> is only used in messages.</summary>
    public static WorldData Parse(string json, string fileName)
    {
        // The result is handed out only once Validate has returned. Validate changes nothing in
        // it, so defaults for absent properties come from the data classes themselves.
        var data = StrictJson.Parse<WorldData>(json, fileName, Options);
        Validate(data, fileName);
        return data;
    }

    /// <summary>
    /// The order of the checks carries meaning: bounds come before anything tested against them,
    /// junctions before roads, roads before ramps, water before respawn points. A new check belongs
    /// after the ones whose results it reads.
    /// </summary>
    private static void Validate(WorldData d, string file)
    {
        // Throws, so code after a failed check is not reached and later lines may index or
        // dereference what was just checked. The compiler can't see that, hence the occasional
        // extra null test or "!" below.
        void Fail(string place, string fault) => throw new DataFileException(file, place, fault);

        if (d.Name == null) Fail("$.name", "is null; a value must be given");
        // Must come before the first call of Inside, which reads four elements of the bounds
        // without looking at the length.
        Rect(d.Bounds, "$.bounds", Fail);
        // Written as "not within the range" rather than "below or above it" because comparisons
        // with NaN are false: NaN fails this form but would slip through the other. The range
        // checks further down rely on the same trick.
        if (!(d.LaneWidth >= 2f && d.LaneWidth <= 6f)) Fail("$.laneWidth", $"is {d.LaneWidth}; a lane is 2 to 6 units wide");
        if (!(d.SidewalkWidth >= 0f && d.SidewalkWidth <= 10f)) Fail("$.sidewalkWidth", $"is {d.SidewalkWidth}; use 0 to 10 units");
        // Enum.TryParse also accepts numbers as text. Enum.IsDefined drops a number that no member
        // has, and int.TryParse drops the remaining ones, so only a member's name in its exact
        // case gets through.
        if (d.Traffic == null) Fail("$.traffic", "is null; leave it out for the default traffic");
        else if (!Enum.TryParse<Brimhollow.ActionWhenHit>(d.Traffic.ActionWhenHit, ignoreCase: false, out var hit) || !Enum.IsDefined(hit)
                 || int.TryParse(d.Traffic.ActionWhenHit, out _))
            Fail("$.traffic.actionWhenHit", $"is '{d.Traffic.ActionWhenHit}'; use one of {string.Join(", ", Enum.GetNames<Brimhollow.ActionWhenHit>())}");

        Count(d.Junctions, MaxJunctions, "$.junctions", Fail);
        // Maps each junction id to its index in d.Junctions. The index names the earlier junction
        // in the duplicate message and, for roads, picks the slot in roadsAt. Ids that differ only
        // in case are different ids.
        var ids = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < d.Junctions.Count; i++)
        {
            var j = d.Junctions[i];
            string at = $"$.junctions[{i}]";
            if (string.IsNullOrWhiteSpace(j.Id)) Fail(at + ".id", "is empty");
            // TryAdd leaves the first entry in place, so the lookup in the message finds the
            // earlier holder: if junctions 0 and 3 share an id, the fault is placed at
            // junctions[3] and names junctions[0].
            if (!ids.TryAdd(j.Id, i)) Fail(at + ".id", $"'{j.Id}' is already the id of junctions[{ids[j.Id]}]");
            if (!Inside(d.Bounds, j.X, j.Z)) Fail(at, $"({j.X}, {j.Z}) lies outside the bounds");
            Height(j.Y, at + ".y", Fail);
        }
        if (d.Junctions.Count == 0) Fail("$.junctions", "is empty; the city needs junctions");

        Count(d.Roads, MaxRoads, "$.roads", Fail);
        var roadIds = new HashSet<string>(StringComparer.Ordinal);
        // Number of roads touching each junction, by the same index as d.Junctions. It is complete
        // only after the whole road loop, which is why dead ends are looked for in a separate
        // pass.
        var roadsAt = new int[d.Junctions.Count];
        for (int i = 0; i < d.Roads.Count; i++)
        {
            var r = d.Roads[i];
            string at = $"$.roads[{i}]";
            if (string.IsNullOrWhiteSpace(r.Id)) Fail(at + ".id", "is empty");
            if (!roadIds.Add(r.Id)) Fail(at + ".id", $"'{r.Id}' is the id of an earlier road too");
            if (!ids.TryGetValue(r.From, out int from)) Fail(at + ".from", $"names junction '{r.From}', which is not defined");
            if (!ids.TryGetValue(r.To, out int to)) Fail(at + ".to", $"names junction '{r.To}', which is not defined");
            // This also keeps roadsAt a count of roads: a road from a junction back to itself
            // would add two there and let a dead end pass as a junction of two roads.
            if (from == to) Fail(at + ".to", $"is the same junction as from ('{r.To}'); a road joins two junctions");
            roadsAt[from]++;
            roadsAt[to]++;
            if (r.Lanes < 1 || r.Lanes > 3) Fail(at + ".lanes", $"is {r.Lanes}; a road has 1 to 3 lanes each way");
            Name(r.Name, at + ".name", Fail);
            if (!(r.SpeedLimit >= MinSpeedLimit && r.SpeedLimit <= MaxSpeedLimit))
                Fail(at + ".speedLimit", $"is {r.SpeedLimit}; use {MinSpeedLimit:0} to {MaxSpeedLimit:0} km/h");
            Count(r.Legs, MaxLegs, at + ".legs", Fail);
            for (int k = 0; k < r.Legs.Count; k++)
            {
                var leg = r.Legs[k];
                string lat = $"{at}.legs[{k}]";
                // With three legs, legs[0] and legs[1] must give an end point and legs[2] must
                // not. A road therefore has one fewer inner leg end than it has legs, which is the
                // count ValidateRamps uses for knots.
                bool last = k == r.Legs.Count - 1;
                if (last && leg.End != null) Fail(lat + ".end", "is set on the last leg, which ends at the road's 'to' junction");
                if (!last && leg.End == null) Fail(lat + ".end", "is missing; every leg but the last needs an end point");
                if (leg.End != null) Point(leg.End, lat + ".end", Fail);
                if (last && leg.Y != null) Fail(lat + ".y", "is set on the last leg, which ends at the height of the road's 'to' junction");
                // Heights are optional on the inner legs, so only one that is given gets checked.
                if (leg.Y is { } ly) Height(ly, lat + ".y", Fail);
                if (leg.Controls.Count > 2) Fail(lat + ".controls", $"has {leg.Controls.Count} points; a leg takes 0, 1 or 2");
                for (int c = 0; c < leg.Controls.Count; c++) Point(leg.Controls[c], $"{lat}.controls[{c}]", Fail);
            }
        }
        // The two cases exclude each other: a junction with one road fails as a dead end whether
        // or not it has lights, and one with two roads fails only if Signal is set.
        for (int i = 0; i < d.Junctions.Count; i++)
            if (roadsAt[i] < 2)
                Fail($"$.junctions[{i}]", $"'{d.Junctions[i].Id}' is reached by {roadsAt[i]} road(s); traffic would dead-end there (a junction needs two or more)");
            else if (d.Junctions[i].Signal && roadsAt[i] < 3)
                Fail($"$.junctions[{i}].signal", $"'{d.Junctions[i].Id}' has traffic lights but only {roadsAt[i]} roads; lights need a junction of three or more");

        // Needs the road loop done first, as it looks roads up by id and reads their leg counts.
        ValidateRamps(d, Fail);

        Count(d.Districts, MaxAreas, "$.districts", Fail);
        for (int i = 0; i < d.Districts.Count; i++)
        {
            var a = d.Districts[i];
            Rect(a.Rect, $"$.districts[{i}].rect", Fail);
            // Districts are filled cell by cell: one far outside the city would take minutes of nothing.
            if (!Inside(d.Bounds, a.Rect[0], a.Rect[1]) || !Inside(d.Bounds, a.Rect[2], a.Rect[3]))
                Fail($"$.districts[{i}].rect", $"[{string.Join(", ", a.Rect)}] reaches outside the bounds");
            if (a.Kind == null || Array.IndexOf(DistrictKinds, a.Kind) < 0)
                Fail($"$.districts[{i}].kind", $"'{a.Kind}' is not one of {string.Join(", ", DistrictKinds)}");
            if (!(a.MinHeight > 0f && a.MaxHeight >= a.MinHeight))
                Fail($"$.districts[{i}]", $"heights {a.MinHeight} … {a.MaxHeight} are not a range above 0");
            // Since MinHeight is already known not to exceed MaxHeight, this one test caps both,
            // and it catches an infinite height too.
            if (!(a.MaxHeight <= MaxBuildingHeight))
                Fail($"$.districts[{i}].maxHeight", $"is {a.MaxHeight}; buildings are at most {MaxBuildingHeight:0} units tall");
            Name(a.Name, $"$.districts[{i}].name", Fail);
            if (!(a.Lot == 0f || a.Lot >= MinLot && a.Lot <= MaxLot))
                Fail($"$.districts[{i}].lot", $"is {a.Lot}; use 0 (the kind's own) or {MinLot:0} to {MaxLot:0} units");
        }
        Count(d.Beaches, MaxAreas, "$.beaches", Fail);
        // Beaches, piers and water are held only to the coordinate limit, so they may reach past
        // the city's bounds; districts, bridges, tunnels and car parks may not.
        for (int i = 0; i < d.Beaches.Count; i++) Rect(d.Beaches[i].Rect, $"$.beaches[{i}].rect", Fail);
        Count(d.Piers, MaxAreas, "$.piers", Fail);
        for (int i = 0; i < d.Piers.Count; i++)
        {
            Rect(d.Piers[i].Rect, $"$.piers[{i}].rect", Fail);
            if (!(d.Piers[i].Height >= 0f && d.Piers[i].Height <= 20f)) Fail($"$.piers[{i}].height", $"is {d.Piers[i].Height}; a deck stands 0 to 20 units above the water");
        }
        foreach (var (list, at) in new[] { (d.Bridges, "$.bridges"), (d.Tunnels, "$.tunnels") })
        {
            Count(list, MaxAreas, at, Fail);
            for (int i = 0; i < list.Count; i++)
            {
                Rect(list[i].Rect, $"{at}[{i}].rect", Fail);
                // Two opposite corners are enough: the rectangle lies along the axes, so if its
                // minimum and maximum corners are inside the bounds, all of it is.
                if (!Inside(d.Bounds, list[i].Rect[0], list[i].Rect[1]) || !Inside(d.Bounds, list[i].Rect[2], list[i].Rect[3]))
                    Fail($"{at}[{i}].rect", $"[{string.Join(", ", list[i].Rect)}] reaches outside the bounds");
                Name(list[i].Name, $"{at}[{i}].name", Fail);
            }
        }
        Count(d.CarParks, MaxCarParks, "$.carParks", Fail);
        for (int i = 0; i < d.CarParks.Count; i++)
        {
            var c = d.CarParks[i];
            Rect(c.Rect, $"$.carParks[{i}].rect", Fail);
            // Rect has thrown by now for anything but four numbers, so the pattern holds here and
            // serves to give the array a short, non-null name.
            if (c.Rect is { Length: 4 } r)
            {
                if (!Inside(d.Bounds, r[0], r[1]) || !Inside(d.Bounds, r[2], r[3]))
                    Fail($"$.carParks[{i}].rect", $"[{string.Join(", ", r)}] reaches outside the bounds");
                float w = r[2] - r[0], h = r[3] - r[1];
                // Testing the shorter side against the minimum and the longer against the maximum
                // covers both sides whichever way the park lies: 14 by 120 passes, 13 by 50 does
                // not.
                if (!(MathF.Min(w, h) >= MinCarParkSide && MathF.Max(w, h) <= MaxCarParkSide))
                    Fail($"$.carParks[{i}].rect", $"is {w:0.#} by {h:0.#} units; a car park's sides are {MinCarParkSide:0} to {MaxCarParkSide:0} units");
            }
            if (c.Facing is not ("north" or "south" or "east" or "west"))
                Fail($"$.carParks[{i}].facing", $"'{c.Facing}' is not one of north, south, east, west");
        }
        Count(d.Water, MaxAreas, "$.water", Fail);
        for (int i = 0; i < d.Water.Count; i++)
        {
            Rect(d.Water[i].Rect, $"$.water[{i}].rect", Fail);
            if (!(d.Water[i].Depth > 0f)) Fail($"$.water[{i}].depth", "must be above 0");
            if (!(d.Water[i].Depth <= 200f)) Fail($"$.water[{i}].depth", $"is {d.Water[i].Depth}; at most 200 units");
            if (!(MathF.Abs(d.Water[i].SurfaceY) <= 50f)) Fail($"$.water[{i}].surfaceY", $"is {d.Water[i].SurfaceY}; use -50 to 50 units");
        }

        Count(d.RespawnPoints, MaxRespawnPoints, "$.respawnPoints", Fail);
        // Has to stand before the loop: Min over an empty water list would throw an
        // InvalidOperationException instead of a fault that names the file.
        if (d.RespawnPoints.Count > 0 && d.Water.Count == 0) Fail("$.respawnPoints", "are given but there is no water to respawn from");
        for (int i = 0; i < d.RespawnPoints.Count; i++)
        {
            var p = d.RespawnPoints[i];
            Place(p, $"$.respawnPoints[{i}]", Fail);
            // The nearest water counts, whichever body it is; a point over water has distance 0.
            // The water rectangles were checked above, so they can be measured here.
            float best = d.Water.Min(w => DistanceToRect(w.Rect, p.X, p.Z));
            if (best > RespawnReach)
                Fail($"$.respawnPoints[{i}]", $"({p.X}, {p.Z}) is {best:0} units from the nearest water; keep it within {RespawnReach:0}");
        }
        Place(d.PlayerSpawn, "$.playerSpawn", Fail);
        if (!Inside(d.Bounds, d.PlayerSpawn.X, d.PlayerSpawn.Z)) Fail("$.playerSpawn", "lies outside the bounds");
        Place(d.Garage, "$.garage", Fail);

        if (d.Props == null) Fail("$.props", "is null; a value must be given");
        if (!(d.Props!.Spacing >= 5f)) Fail("$.props.spacing", $"is {d.Props.Spacing}; use 5 units or more");
        if (!(d.Props.Spacing <= 1000f)) Fail("$.props.spacing", $"is {d.Props.Spacing}; use at most 1000 units");
        // Five kinds times four allows 20 entries. Repeats are not refused, so a kind may be
        // listed more than once.
        Count(d.Props.Kinds, PropKinds.Length * 4, "$.props.kinds", Fail);
        for (int i = 0; i < d.Props.Kinds.Count; i++)
            if (Array.IndexOf(PropKinds, d.Props.Kinds[i]) < 0)
                Fail($"$.props.kinds[{i}]", $"'{d.Props.Kinds[i]}' is not one of {string.Join(", ", PropKinds)}");

        var places = new (List<WorldPoint> List, string At)[] { (d.MissionGivers, "$.missionGivers"), (d.Coins, "$.coins"), (d.BoosterPads, "$.boosterPads") };
        foreach (var (list, at) in places)
        {
            Count(list, MaxPoints, at, Fail);
            for (int i = 0; i < list.Count; i++) Place(list[i], $"{at}[{i}]", Fail);
        }
        Count(d.SuspectPaths, MaxAreas, "$.suspectPaths", Fail);
        for (int i = 0; i < d.SuspectPaths.Count; i++)
        {
            // Checks only that the points are well formed. ValidateSuspects then applies the
            // tighter limit: 1500 valid waypoints pass here and are refused there.
            Count(d.SuspectPaths[i].Points, MaxPoints, $"$.suspectPaths[{i}].points", Fail);
            for (int k = 0; k < d.SuspectPaths[i].Points.Count; k++)
                Point(d.SuspectPaths[i].Points[k], $"$.suspectPaths[{i}].points[{k}]", Fail);
        }
        ValidateSuspects(d, Fail);
        // Comes last, so it is given a world whose other parts have already passed.
        WorldMissionCheck.Validate(d, Fail);
    }

    /// <summary>Most slip roads a city may have.</summary>
    public const int MaxRamps = 200;

    /// <summary>
    /// Expects d.Roads to have been checked. A ramp end names a road and a knot, the index of an
    /// inner leg end: a road of three legs offers knots 0 and 1, and a road of a single leg offers
    /// none, so no ramp can use it.
    /// </summary>
    private static void ValidateRamps(WorldData d, Action<string, string> fail)
    {
        Count(d.Ramps, MaxRamps, "$.ramps", fail);
        var roads = new Dictionary<string, WorldRoad>(StringComparer.Ordinal);
        foreach (var r in d.Roads) roads.TryAdd(r.Id, r);
        var ids = new HashSet<string>(StringComparer.Ordinal);
        // Lane places already taken, with the index of the ramp that took them. The last part of
        // the key tells leaving from joining, so one ramp may leave where another joins, but two
        // may not both leave or both join there.
        var used = new Dictionary<(string, int, bool, bool), int>();
        for (int i = 0; i < d.Ramps.Count; i++)
        {
            var r = d.Ramps[i];
            string at = $"$.ramps[{i}]";
            if (string.IsNullOrWhiteSpace(r.Id)) fail(at + ".id", "is empty");
            if (!ids.Add(r.Id)) fail(at + ".id", $"'{r.Id}' is the id of an earlier ramp too");
            Name(r.Name, at + ".name", fail);
            if (!(r.SpeedLimit >= MinSpeedLimit && r.SpeedLimit <= MaxSpeedLimit))
                fail(at + ".speedLimit", $"is {r.SpeedLimit}; use {MinSpeedLimit:0} to {MaxSpeedLimit:0} km/h");
            foreach (var (end, name, leaving) in new[] { (r.From, "from", true), (r.To, "to", false) })
            {
                string eat = $"{at}.{name}";
                if (end == null) { fail(eat, "is null; a value must be given"); return; }
                // The return is needed for more than show: without it the compiler would not
                // accept road as assigned below, since it can't know that fail throws.
                if (end.Road == null || !roads.TryGetValue(end.Road, out var road)) { fail(eat + ".road", $"names road '{end.Road}', which is not defined"); return; }
                // Only a leg end lies between two lanes of the road, where the slip road can branch off or join.
                if (end.Knot < 0 || end.Knot >= road.Legs.Count - 1)
                    fail(eat + ".knot", $"is {end.Knot}; road '{road.Id}' has {Math.Max(0, road.Legs.Count - 1)} leg end(s) between its junctions (0 to {road.Legs.Count - 2})");
                if (used.TryGetValue((end.Road, end.Knot, end.Forward, leaving), out int other))
                    fail(eat, $"{(leaving ? "leaves" : "joins")} the same lane at the same place as ramps[{other}]");
                used[(end.Road, end.Knot, end.Forward, leaving)] = i;
            }
            // The used table can't catch this, because a ramp's two ends differ in its leaving
            // flag. The same knot in the other direction of travel is a different place and is
            // allowed.
            if (r.From.Road == r.To.Road && r.From.Knot == r.To.Knot && r.From.Forward == r.To.Forward)
                fail(at + ".to", "is where the ramp leaves; a ramp links two places");
        }
    }

    /// <summary>Most waypoints a suspect car's loop may have.</summary>
    public const int MaxSuspectWaypoints = 1000;

    private static void ValidateSuspects(WorldData d, Action<string, string> fail)
    {
        // Holds the missions that already have a car. With only 7 and 10 accepted and no repeats,
        // a city can have at most two suspect paths.
        var missions = new HashSet<int>();
        for (int i = 0; i < d.SuspectPaths.Count; i++)
        {
            var s = d.SuspectPaths[i];
            string at = $"$.suspectPaths[{i}]";
            if (s == null) { fail(at, "is null"); return; }
            if (s.Mission != 7 && s.Mission != 10) fail(at + ".mission", $"is {s.Mission}; suspect cars belong to mission 7 or 10");
            if (!missions.Add(s.Mission)) fail(at + ".mission", $"mission {s.Mission} already has a suspect car");
            if (s.Start == null) fail(at + ".start", "is missing; the car needs a place to wait");
            else if (!float.IsFinite(s.Start.X) || !float.IsFinite(s.Start.Z) || !float.IsFinite(s.Start.Yaw) || !Inside(d.Bounds, s.Start.X, s.Start.Z))
                fail(at + ".start", $"({s.Start.X}, {s.Start.Z}) must be finite and inside the bounds");
            // A missing trigger fails here too, as Rect refuses null.
            Rect(s.Trigger, at + ".trigger", fail);
            if (s.Trigger != null && s.Start != null && !Inside(s.Trigger, s.Start.X, s.Start.Z))
                fail(at + ".trigger", "does not hold the car's start; the player could never start it");
            if (s.Points == null || s.Points.Count < 2) fail(at + ".points", "needs at least two waypoints for a loop");
            else if (s.Points.Count > MaxSuspectWaypoints) fail(at + ".points", $"has {s.Points.Count} waypoints; at most {MaxSuspectWaypoints}");
            else
                for (int k = 0; k < s.Points.Count; k++)
                {
                    Point(s.Points[k], $"{at}.points[{k}]", fail);
                    // Point has already refused anything but two finite numbers, so both indexes
                    // exist.
                    if (!Inside(d.Bounds, s.Points[k][0], s.Points[k][1])) fail($"{at}.points[{k}]", "lies outside the bounds");
                }
            if (s.BrakeZones == null) { fail(at + ".brakeZones", "is null"); return; }
            for (int k = 0; k < s.BrakeZones.Count; k++)
            {
                var z = s.BrakeZones[k];
                string zat = $"{at}.brakeZones[{k}]";
                if (z == null) { fail(zat, "is null"); return; }
                // Only the zone's centre is held to the bounds; its length and width may carry it
                // over the edge.
                if (!float.IsFinite(z.X) || !float.IsFinite(z.Z) || !float.IsFinite(z.Yaw) || !Inside(d.Bounds, z.X, z.Z))
                    fail(zat, $"({z.X}, {z.Z}) must be finite and inside the bounds");
                if (!(z.Length >= 2f && z.Length <= 100f) || !(z.Width >= 2f && z.Width <= 30f))
                    fail(zat, $"is {z.Length} x {z.Width}; use 2 to 100 units long and 2 to 30 wide");
            }
        }
    }

    /// <summary>Slowest and fastest speed a road may ask of its traffic, km/h.</summary>
    public const float MinSpeedLimit = 20f, MaxSpeedLimit = 130f;
    /// <summary>Smallest and largest building lot a district may ask for, world units.</summary>
    public const float MinLot = 10f, MaxLot = 100f;
    /// <summary>Longest name a street, district or place may have, characters: it must fit a map label.</summary>
    public const int MaxNameLength = 40;

    /// <summary>A name shown on maps and the HUD: absent, or a short line of printable text.</summary>
    internal static void Name(string? name, string at, Action<string, string> fail)
    {
        // Null means "no name" and is valid, whereas an empty or blank text is a fault.
        if (name == null) return;
        if (string.IsNullOrWhiteSpace(name)) fail(at, "is empty; leave it out for no name");
        else if (name.Length > MaxNameLength) fail(at, $"has {name.Length} characters; at most {MaxNameLength}");
        else if (name.Any(char.IsControl)) fail(at, "holds a control character");
    }

    /// <summary>Lowest and highest ground a road may stand on, world units (the sea is at about -1).</summary>
    public const float MinHeight = -20f, MaxHeight = 120f;

    private static void Height(float y, string at, Action<string, string> fail)
    {
        if (!(y >= MinHeight && y <= MaxHeight)) fail(at, $"is {y}; a height lies between {MinHeight:0} and {MaxHeight:0}");
    }

    /// <summary>
    /// Finiteness is tested ahead of the distance limit only to give a clearer message; Coordinate
    /// would refuse such values as well.
    /// </summary>
    private static void Point(float[]? p, string at, Action<string, string> fail)
    {
        if (p == null || p.Length != 2) fail(at, "must be a point [x, z]");
        else if (!float.IsFinite(p[0]) || !float.IsFinite(p[1])) fail(at, "must hold finite numbers");
        else Coordinate(p[0], p[1], at, fail);
    }

    private static void Rect(float[]? r, string at, Action<string, string> fail)
    {
        // The minimum must be strictly below the maximum, so a rectangle without area such as [0,
        // 0, 0, 10] is refused. NaN fails the same comparison, and infinite edges fail the
        // coordinate limit after it.
        if (r == null || r.Length != 4) fail(at, "must be a rectangle [minX, minZ, maxX, maxZ]");
        else if (!(r[0] < r[2] && r[1] < r[3])) fail(at, $"[{string.Join(", ", r)}] has its minimum not below its maximum");
        else if (r.Any(v => !(MathF.Abs(v) <= MaxCoordinate)))
            fail(at, $"[{string.Join(", ", r)}] reaches past {MaxCoordinate:0} units from the origin");
    }

    /// <summary>
    /// Each axis is limited by itself, so the corner (4000, 4000) passes although it is about 5657
    /// units from the origin in a straight line.
    /// </summary>
    private static void Coordinate(float x, float z, string at, Action<string, string> fail)
    {
        if (!(MathF.Abs(x) <= MaxCoordinate && MathF.Abs(z) <= MaxCoordinate))
            fail(at, $"({x}, {z}) lies more than {MaxCoordinate:0} units from the origin");
    }

    private static void Place(WorldPoint? p, string at, Action<string, string> fail)
    {
        if (p == null)
        {
            fail(at, "is null; a value must be given");
            return;
        }
        Coordinate(p.X, p.Z, at, fail);
        // Allows ten full turns either way; the angle is checked but not brought into a single
        // turn.
        if (!(MathF.Abs(p.Yaw) <= 3600f)) fail(at + ".yaw", $"is {p.Yaw}; use degrees from -3600 to 3600");
    }

    /// <summary>
    /// Besides the size, this refuses a null list and null entries, which lets callers walk the
    /// list without testing each element. Exactly max entries pass and so does an empty list, so a
    /// list that must hold something needs its own check, as the junctions have.
    /// </summary>
    private static void Count<T>(List<T> list, int max, string at, Action<string, string> fail)
    {
        if (list == null)
        {
            fail(at, "is null; a value must be given");
            return;
        }
        if (list.Count > max) fail(at, $"has {list.Count} entries; at most {max}");
        for (int i = 0; i < list.Count; i++)
            if (list[i] == null) fail($"{at}[{i}]", "is null; a value must be given");
    }

    /// <summary>
    /// Points on the edge count as inside and NaN does not. The array must already be known to hold
    /// four numbers.
    /// </summary>
    private static bool Inside(float[] r, float x, float z) => x >= r[0] && x <= r[2] && z >= r[1] && z <= r[3];

    /// <summary>
    /// Shortest distance from a point to a rectangle, 0 inside it or on its edge. The rectangle
    /// must be well formed, with four numbers and each minimum below its maximum.
    /// </summary>
    public static float DistanceToRect(float[] r, float x, float z)
    {
        // At most one of the two differences is above 0, and the 0 in between covers a point level
        // with the rectangle. For [0, 0, 100, 100] and the point (130, 140), dx is 30 and dz is
        // 40, which gives 50.
        float dx = MathF.Max(MathF.Max(r[0] - x, 0f), x - r[2]);
        float dz = MathF.Max(MathF.Max(r[1] - z, 0f), z - r[3]);
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
