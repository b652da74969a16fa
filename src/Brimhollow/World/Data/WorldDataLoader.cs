using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brimhollow.World;

/// <summary>
/// Reads and checks a world file. Any fault stops the load with one <see cref="WorldDataException"/>
/// naming the file, the line or JSON path, and what is wrong.
/// </summary>
public static class WorldDataLoader
{
    public const int MaxRespawnPoints = 6;
    /// <summary>A respawn point must lie this close to some water, world units.</summary>
    public const float RespawnReach = 60f;

    public static readonly string[] DistrictKinds = { "downtown", "residential", "industrial", "park", "harbour" };
    public static readonly string[] PropKinds = { "cone", "barrel", "bin", "bench", "hydrant" };

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        NumberHandling = JsonNumberHandling.Strict,
    };

    /// <summary>The shipped city, next to the executable.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", "city.json");

    public static WorldData LoadFile(string path)
    {
        string text;
        try
        {
            text = System.IO.File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new WorldDataException(path, "file", $"cannot be read ({e.Message})");
        }
        return Parse(text, path);
    }

    /// <summary>Parses and checks world text; <paramref name="fileName"/> is only used in messages.</summary>
    public static WorldData Parse(string json, string fileName)
    {
        WorldData? data;
        try
        {
            data = JsonSerializer.Deserialize<WorldData>(json, Options);
        }
        catch (JsonException e)
        {
            throw new WorldDataException(fileName, PlaceOf(e), Describe(e));
        }
        if (data == null) throw new WorldDataException(fileName, "$", "is empty (null)");
        Validate(data, fileName);
        return data;
    }

    /// <summary>Where a JSON fault lies: "line L, column C" with the JSON path when there is one.</summary>
    internal static string PlaceOf(JsonException e) => e.LineNumber is { } line
        ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" + (string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $" ({e.Path})")
        : e.Path ?? "$";

    internal static string Describe(JsonException e)
    {
        var m = e.Message;
        int cut = m.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = m.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut > 0) m = m[..cut];
        return m.TrimEnd('.', ' ');
    }

    private static void Validate(WorldData d, string file)
    {
        void Fail(string place, string fault) => throw new WorldDataException(file, place, fault);

        Rect(d.Bounds, "$.bounds", Fail);
        if (!(d.LaneWidth >= 2f && d.LaneWidth <= 6f)) Fail("$.laneWidth", $"is {d.LaneWidth}; a lane is 2 to 6 units wide");
        if (!(d.SidewalkWidth >= 0f && d.SidewalkWidth <= 10f)) Fail("$.sidewalkWidth", $"is {d.SidewalkWidth}; use 0 to 10 units");
        if (d.Traffic == null) Fail("$.traffic", "is null; leave it out for the default traffic");
        else if (!Enum.TryParse<Brimhollow.Traffic.ActionWhenHit>(d.Traffic.ActionWhenHit, ignoreCase: false, out var hit) || !Enum.IsDefined(hit)
                 || int.TryParse(d.Traffic.ActionWhenHit, out _))
            Fail("$.traffic.actionWhenHit", $"is '{d.Traffic.ActionWhenHit}'; use one of {string.Join(", ", Enum.GetNames<Brimhollow.Traffic.ActionWhenHit>())}");

        var ids = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < d.Junctions.Count; i++)
        {
            var j = d.Junctions[i];
            string at = $"$.junctions[{i}]";
            if (string.IsNullOrWhiteSpace(j.Id)) Fail(at + ".id", "is empty");
            if (!ids.TryAdd(j.Id, i)) Fail(at + ".id", $"'{j.Id}' is already the id of junctions[{ids[j.Id]}]");
            if (!Inside(d.Bounds, j.X, j.Z)) Fail(at, $"({j.X}, {j.Z}) lies outside the bounds");
        }
        if (d.Junctions.Count == 0) Fail("$.junctions", "is empty; the city needs junctions");

        var roadIds = new HashSet<string>(StringComparer.Ordinal);
        var roadsAt = new int[d.Junctions.Count];
        for (int i = 0; i < d.Roads.Count; i++)
        {
            var r = d.Roads[i];
            string at = $"$.roads[{i}]";
            if (string.IsNullOrWhiteSpace(r.Id)) Fail(at + ".id", "is empty");
            if (!roadIds.Add(r.Id)) Fail(at + ".id", $"'{r.Id}' is the id of an earlier road too");
            if (!ids.TryGetValue(r.From, out int from)) Fail(at + ".from", $"names junction '{r.From}', which is not defined");
            if (!ids.TryGetValue(r.To, out int to)) Fail(at + ".to", $"names junction '{r.To}', which is not defined");
            if (from == to) Fail(at + ".to", $"is the same junction as from ('{r.To}'); a road joins two junctions");
            roadsAt[from]++;
            roadsAt[to]++;
            if (r.Lanes < 1 || r.Lanes > 3) Fail(at + ".lanes", $"is {r.Lanes}; a road has 1 to 3 lanes each way");
            for (int k = 0; k < r.Legs.Count; k++)
            {
                var leg = r.Legs[k];
                string lat = $"{at}.legs[{k}]";
                bool last = k == r.Legs.Count - 1;
                if (last && leg.End != null) Fail(lat + ".end", "is set on the last leg, which ends at the road's 'to' junction");
                if (!last && leg.End == null) Fail(lat + ".end", "is missing; every leg but the last needs an end point");
                if (leg.End != null) Point(leg.End, lat + ".end", Fail);
                if (leg.Controls.Count > 2) Fail(lat + ".controls", $"has {leg.Controls.Count} points; a leg takes 0, 1 or 2");
                for (int c = 0; c < leg.Controls.Count; c++) Point(leg.Controls[c], $"{lat}.controls[{c}]", Fail);
            }
        }
        for (int i = 0; i < d.Junctions.Count; i++)
            if (roadsAt[i] < 2)
                Fail($"$.junctions[{i}]", $"'{d.Junctions[i].Id}' is reached by {roadsAt[i]} road(s); traffic would dead-end there (a junction needs two or more)");

        for (int i = 0; i < d.Districts.Count; i++)
        {
            var a = d.Districts[i];
            Rect(a.Rect, $"$.districts[{i}].rect", Fail);
            if (Array.IndexOf(DistrictKinds, a.Kind) < 0)
                Fail($"$.districts[{i}].kind", $"'{a.Kind}' is not one of {string.Join(", ", DistrictKinds)}");
            if (!(a.MinHeight > 0f && a.MaxHeight >= a.MinHeight))
                Fail($"$.districts[{i}]", $"heights {a.MinHeight} … {a.MaxHeight} are not a range above 0");
        }
        for (int i = 0; i < d.Beaches.Count; i++) Rect(d.Beaches[i].Rect, $"$.beaches[{i}].rect", Fail);
        for (int i = 0; i < d.Piers.Count; i++) Rect(d.Piers[i].Rect, $"$.piers[{i}].rect", Fail);
        for (int i = 0; i < d.Water.Count; i++)
        {
            Rect(d.Water[i].Rect, $"$.water[{i}].rect", Fail);
            if (!(d.Water[i].Depth > 0f)) Fail($"$.water[{i}].depth", "must be above 0");
        }

        if (d.RespawnPoints.Count > MaxRespawnPoints)
            Fail("$.respawnPoints", $"has {d.RespawnPoints.Count} points; at most {MaxRespawnPoints}");
        if (d.RespawnPoints.Count > 0 && d.Water.Count == 0) Fail("$.respawnPoints", "are given but there is no water to respawn from");
        for (int i = 0; i < d.RespawnPoints.Count; i++)
        {
            var p = d.RespawnPoints[i];
            float best = d.Water.Min(w => DistanceToRect(w.Rect, p.X, p.Z));
            if (best > RespawnReach)
                Fail($"$.respawnPoints[{i}]", $"({p.X}, {p.Z}) is {best:0} units from the nearest water; keep it within {RespawnReach:0}");
        }
        if (!Inside(d.Bounds, d.PlayerSpawn.X, d.PlayerSpawn.Z)) Fail("$.playerSpawn", "lies outside the bounds");

        if (!(d.Props.Spacing >= 5f)) Fail("$.props.spacing", $"is {d.Props.Spacing}; use 5 units or more");
        for (int i = 0; i < d.Props.Kinds.Count; i++)
            if (Array.IndexOf(PropKinds, d.Props.Kinds[i]) < 0)
                Fail($"$.props.kinds[{i}]", $"'{d.Props.Kinds[i]}' is not one of {string.Join(", ", PropKinds)}");
        for (int i = 0; i < d.SuspectPaths.Count; i++)
            for (int k = 0; k < d.SuspectPaths[i].Points.Count; k++)
                Point(d.SuspectPaths[i].Points[k], $"$.suspectPaths[{i}].points[{k}]", Fail);
    }

    private static void Point(float[]? p, string at, Action<string, string> fail)
    {
        if (p == null || p.Length != 2) fail(at, "must be a point [x, z]");
        else if (!float.IsFinite(p[0]) || !float.IsFinite(p[1])) fail(at, "must hold finite numbers");
    }

    private static void Rect(float[]? r, string at, Action<string, string> fail)
    {
        if (r == null || r.Length != 4) fail(at, "must be a rectangle [minX, minZ, maxX, maxZ]");
        else if (!(r[0] < r[2] && r[1] < r[3])) fail(at, $"[{string.Join(", ", r)}] has its minimum not below its maximum");
    }

    private static bool Inside(float[] r, float x, float z) => x >= r[0] && x <= r[2] && z >= r[1] && z <= r[3];

    public static float DistanceToRect(float[] r, float x, float z)
    {
        float dx = MathF.Max(MathF.Max(r[0] - x, 0f), x - r[2]);
        float dz = MathF.Max(MathF.Max(r[1] - z, 0f), z - r[3]);
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
