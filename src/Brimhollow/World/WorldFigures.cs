using System.Numerics;

namespace Brimhollow;

/// <summary>The figures of a built city and the faults that make it unfit for traffic.</summary>
public sealed class WorldFigures
{
    /// <summary>Gap the traffic keeps between cars, world units.</summary>
    public const float CarGap = 10f;
    /// <summary>Lanes that start closer than this to the player are never spawned on.</summary>
    public const float SpawnExclusion = 50f;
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
    public List<string> Faults { get; } = new();

    public static WorldFigures Of(CityBuildResult city)
    {
        var map = city.Traffic;
        int lanes = 0, paths = 0, plainRoads = 0, junctions = 0, deadEnds = 0;
        float plain = 0f, pathLen = 0f;
        var spawnPoints = new List<Vector3> { city.PlayerSpawn.Position };
        spawnPoints.AddRange(city.RespawnPoints.Select(t => t.Position));
        var capacity = new int[spawnPoints.Count];
        foreach (var road in map.RoadData)
        {
            if (road.IntersectionID >= 0) junctions++; else plainRoads++;
            foreach (var lane in road.Lanes)
            {
                lanes++;
                if (lane.JointLaneCount == 0) deadEnds++;
                if (lane.Bezier == null) continue;
                float len = lane.Bezier.GetLength(10, false);
                if (road.IntersectionID >= 0) { paths++; pathLen += len; continue; }
                plain += len;
                var start = lane.Bezier.GetPosition(0f, true);
                for (int s = 0; s < spawnPoints.Count; s++)
                    if (Vector3.Distance(start, spawnPoints[s]) >= SpawnExclusion) capacity[s] += (int)MathF.Floor(len / CarGap);
            }
        }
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
        };
        f.Faults.AddRange(TrafficNetworkCheck.Check(map));
        if (deadEnds > 0) f.Faults.Add($"{deadEnds} lane(s) lead nowhere; traffic would pile up at their ends");
        if (f.CapacityCars < WantedCars)
            f.Faults.Add($"room for {f.CapacityCars} cars {CarGap:0} units apart away from the spawn points; {WantedCars} are wanted");
        return f;
    }

    /// <summary>The figures as "key: value" lines.</summary>
    public IEnumerable<string> Lines()
    {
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
    }
}
