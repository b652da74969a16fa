using System.Globalization;
using System.Numerics;

namespace Brimhollow;

/// <summary>
/// The suspect cars' content: each loop's length, waypoints and brake zones, and the faults that would
/// send a suspect car off the carriageway (a waypoint off the road) or leave mission 7's finish point
/// where the chase never passes.
/// </summary>
public sealed class SuspectFigures
{
    /// <summary>Mission 7's finish point must lie this close to its suspect's loop, world units.</summary>
    public const float FinishReach = 6f;

    public List<string> Lines { get; } = new();
    public List<string> Faults { get; } = new();

    public static SuspectFigures Of(WorldData data, CityBuildResult city)
    {
        var f = new SuspectFigures();
        foreach (var s in data.SuspectPaths)
        {
            var pts = s.Points.Select(p => new Vector2(p[0], p[1])).ToList();
            float length = 0f;
            for (int i = 0; i < pts.Count; i++) length += Vector2.Distance(pts[i], pts[(i + 1) % pts.Count]);
            string m = s.Mission.ToString(CultureInfo.InvariantCulture);
            f.Lines.Add(string.Create(CultureInfo.InvariantCulture, $"suspect_{m}_loop_length: {length:0} units"));
            f.Lines.Add($"suspect_{m}_waypoints: {pts.Count}");
            f.Lines.Add($"suspect_{m}_brake_zones: {s.BrakeZones.Count} ({s.BrakeZones.Count(z => z.Big)} big)");
            for (int i = 0; i < pts.Count; i++)
            {
                var place = MissionBuilder.Nearest(city.Network, new Vector3(pts[i].X, 0f, pts[i].Y));
                if (place.Distance > place.HalfWidth)
                    f.Faults.Add(string.Create(CultureInfo.InvariantCulture,
                        $"suspect car of mission {m}: waypoint {i} ({pts[i].X}, {pts[i].Y}) is {place.Distance - place.HalfWidth:0.0} units off the road"));
            }
            if (s.Mission != 7) continue;
            var finish = data.Missions.FirstOrDefault(x => x?.Number == 7)?.Finish;
            if (finish == null) continue;
            float off = DistanceToLoop(pts, new Vector2(finish[0], finish[1]));
            f.Lines.Add(string.Create(CultureInfo.InvariantCulture, $"suspect_7_finish_off_loop: {off:0.0} units"));
            if (off > FinishReach)
                f.Faults.Add(string.Create(CultureInfo.InvariantCulture,
                    $"mission 7: its finish point is {off:0.0} units from the suspect car's loop; keep it within {FinishReach:0} so the chase passes it"));
        }
        return f;
    }

    private static float DistanceToLoop(List<Vector2> pts, Vector2 p)
    {
        float best = float.PositiveInfinity;
        for (int i = 0; i < pts.Count; i++)
        {
            var a = pts[i];
            var ab = pts[(i + 1) % pts.Count] - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }
}
