using System.Globalization;
using System.Numerics;

namespace Brimhollow;

/// <summary>
/// The mission content's figures, and the faults that would make a mission unwinnable: a timed
/// mission whose route from its giver through every target, driven at <see cref="NormalSpeedKmh"/>,
/// takes more than <see cref="MaxShareOfCountdown"/> of the countdown.
/// </summary>
public sealed class MissionFigures
{
    public const float NormalSpeedKmh = 40f;
    /// <summary>The countdown as it runs: each minute of the display lasts about 59 s.</summary>
    public const float CountdownSeconds = 177f;
    public const float MaxShareOfCountdown = 0.6f;

    public int Givers { get; private init; }
    public int Items { get; private init; }
    public int FinishPoints { get; private init; }
    public int Coins { get; private init; }
    public int Pads { get; private init; }
    public int Landmarks { get; private init; }
    /// <summary>Route seconds at normal speed, by mission number (timed missions with content only).</summary>
    public SortedDictionary<int, float> RouteSeconds { get; } = new();
    public List<string> Faults { get; } = new();

    public static MissionFigures Of(CityBuildResult city)
    {
        var c = city.Missions;
        var f = new MissionFigures
        {
            Givers = c.GiverObjects.Count,
            Items = c.ItemCount,
            FinishPoints = c.FinishCount,
            Coins = c.Coins.Count,
            Pads = c.PadCount,
            Landmarks = c.Landmarks.Count,
        };
        var planner = new RoutePlanner(city.Traffic);
        var points = new List<Vector3>();
        foreach (var giver in c.GiverObjects)
        {
            var info = MissionCatalogue.ByGiverName(giver.Name);
            if (info == null || !info.Timed) continue;
            var mission = c.Objects[info.ObjectIndex];
            if (Targets(mission).Count == 0) continue;
            // A car may reach the giver from either way along its road: the better way counts.
            float seconds = MathF.Min(SecondsOf(planner, giver.Transform.Position, giver.Transform.Forward, Targets(mission), info, f, points),
                                      SecondsOf(planner, giver.Transform.Position, -giver.Transform.Forward, Targets(mission), info, null, points));
            f.RouteSeconds[info.Number] = seconds;
            if (seconds > CountdownSeconds * MaxShareOfCountdown)
                f.Faults.Add(string.Create(CultureInfo.InvariantCulture,
                    $"mission {info.Number}: its route takes {seconds:0} s at {NormalSpeedKmh:0} km/h; keep it under {CountdownSeconds * MaxShareOfCountdown:0} s of the {CountdownSeconds:0} s countdown"));
        }
        return f;
    }

    /// <summary>Items in any order (always the nearest by route next), a chain in its own order; seconds at normal speed.</summary>
    private static float SecondsOf(RoutePlanner planner, Vector3 at, Vector3 heading, List<Target> targets, MissionInfo info, MissionFigures? faults, List<Vector3> points)
    {
        {
            float total = 0f;
            while (targets.Count > 0)
            {
                int best = -1;
                float bestLen = float.PositiveInfinity;
                int limit = targets[0].Ordered ? 1 : targets.Count;
                for (int i = 0; i < limit; i++)
                {
                    planner.SetTarget(targets[i].At);
                    if (!planner.Plan(at, heading, points)) continue;
                    float len = Length(points);
                    if (len < bestLen) { bestLen = len; best = i; }
                }
                if (best < 0)
                {
                    faults?.Faults.Add($"mission {info.Number}: no route reaches ({targets[0].At.X:0}, {targets[0].At.Z:0})");
                    return float.PositiveInfinity;
                }
                total += bestLen;
                planner.SetTarget(targets[best].At);
                planner.Plan(at, heading, points);
                at = targets[best].At;
                heading = points.Count > 2 ? points[^2] - points[^3] : heading;
                targets.RemoveAt(best);
            }
            return total / (NormalSpeedKmh / 3.6f);
        }
    }

    private sealed record Target(Vector3 At, bool Ordered);

    /// <summary>Shown items first (any order), then the chain from its head (in order) to the finish.</summary>
    private static List<Target> Targets(Platform.SceneObject mission)
    {
        var list = new List<Target>();
        var reset = mission.GetComponent<Enabling>();
        if (reset == null) return list;
        var chainHeads = new List<Platform.SceneObject>();
        foreach (var o in reset.checkpoints)
        {
            if (o.GetComponent<ActivateNext>() != null) chainHeads.Add(o);
            else list.Add(new Target(o.Transform.Position, Ordered: false));
        }
        foreach (var head in chainHeads)
        {
            var link = head;
            for (int guard = 0; link != null && guard < 100; guard++)
            {
                list.Add(new Target(link.Transform.Position, Ordered: true));
                link = link.GetComponent<ActivateNext>()?.Nextitem;
            }
        }
        return list;
    }

    private static float Length(List<Vector3> points)
    {
        float sum = 0f;
        for (int i = 1; i < points.Count; i++) sum += Vector3.Distance(points[i - 1], points[i]);
        return sum;
    }

    public IEnumerable<string> Lines()
    {
        var ci = CultureInfo.InvariantCulture;
        yield return $"mission_givers: {Givers}";
        yield return $"mission_items: {Items}";
        yield return $"mission_finish_points: {FinishPoints}";
        yield return $"coins: {Coins}";
        yield return $"booster_pads: {Pads}";
        yield return $"landmarks: {Landmarks}";
        foreach (var (n, s) in RouteSeconds) yield return string.Create(ci, $"mission_{n}_route_s: {s:0}");
    }
}
