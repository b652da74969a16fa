using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Frees a car that has left the road or is stuck: finds the nearest place on a lane of the traffic network
/// that is clear of traffic and of the static world, and the lane's heading there. Runs on a reset press
/// (main thread), never every frame.
/// </summary>
public static class RoadRescue
{
    /// <summary>Seconds a car must have stood under throttle before the reset counts it as stuck.</summary>
    public const float StuckAfterSeconds = 3f;

    /// <summary>Spacing of the places tried along each lane, world units.</summary>
    private const float SampleSpacing = 3f;

    /// <summary>Room a car needs: half width, half height and half length, with a margin all round.</summary>
    private static readonly Vector3 Room = new(1.6f, 0.9f, 4f);

    // Scratch lists kept from press to press; one per thread, as every scene runs on its own main thread.
    [ThreadStatic] private static List<(float Distance, TrafficLaneData Lane, float T)>? _candidates;
    [ThreadStatic] private static List<Collider>? _overlaps;
    private static List<(float Distance, TrafficLaneData Lane, float T)> Candidates => _candidates ??= new();
    private static List<Collider> Overlaps => _overlaps ??= new();
    [ThreadStatic] private static HashSet<TrafficLaneData>? _weighed;
    private static HashSet<TrafficLaneData> Weighed => _weighed ??= new();

    /// <summary>True when the first surface under the car's middle is a road surface (the "Road" layer).</summary>
    public static bool IsOnRoad(Scene scene, VehicleController car)
    {
        int road = scene.Layers.NameToLayer("Road");
        if (road < 0 || car.Body == null) return true;
        var from = car.Transform.Position + Vector3.UnitY * 1.5f;
        if (!scene.Physics.RaycastIgnoring(from, -Vector3.UnitY, 4f, Layers.DefaultRaycastLayers, car.Body, out var hit)) return false;
        return hit.Collider.SceneObject.Layer == road;
    }

    /// <summary>How much farther than the nearest clear place (world units) a place may be and still be chosen for its direction.</summary>
    public const float DirectionSlack = 12f;

    /// <summary>
    /// The nearest clear place on a plain lane (not inside a junction) to <paramref name="from"/>, and the lane's
    /// heading there in degrees about the up axis. With <paramref name="preference"/>, the clear places on the
    /// lanes within <see cref="DirectionSlack"/> of the nearest one (the other side of the road among them) are
    /// weighed by it (lane, curve parameter, heading as a unit vector on the ground; lower is better) and the best
    /// is taken. False when the network has no clear place at all.
    /// </summary>
    public static bool TryFindLanePlace(Scene scene, MapTrafficData map, Vector3 from, SceneObject? self, out Vector3 position, out float yaw,
        Func<TrafficLaneData, float, Vector3, float>? preference = null)
    {
        position = default;
        yaw = 0f;
        Candidates.Clear();
        for (int r = 0; r < map.RoadCount && r < map.RoadData.Count; r++)
        {
            var road = map.RoadData[r];
            if (road.IntersectionID >= 0 || road.RoadClosed) continue;
            for (int l = 0; l < road.LaneCount && l < road.Lanes.Count; l++)
            {
                var lane = road.Lanes[l];
                var bez = lane.Bezier;
                if (bez == null) continue;
                float len = bez.GetLength(10, false);
                int n = Math.Max(2, (int)(len / SampleSpacing));
                // Keep off the lane's ends, where junctions begin.
                for (int i = 1; i < n; i++)
                {
                    float t = i / (float)n;
                    var p = bez.GetPosition(t, true);
                    float d = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(from.X, from.Z));
                    Candidates.Add((d, lane, t));
                }
            }
        }
        Candidates.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        try
        {
            float nearest = float.NaN;
            float bestScore = float.PositiveInfinity;
            bool found = false;
            Weighed.Clear();
            foreach (var (distance, lane, t) in Candidates)
            {
                if (!float.IsNaN(nearest) && (preference == null || distance > nearest + DirectionSlack)) break;
                // One place per lane is enough to weigh its direction.
                if (Weighed.Contains(lane)) continue;
                var bez = lane.Bezier!;
                var p = bez.GetPosition(t, true);
                var ahead = bez.GetPosition(MathF.Min(1f, t + 0.02f), true) - bez.GetPosition(MathF.Max(0f, t - 0.02f), true);
                ahead.Y = 0f;
                if (ahead.LengthSquared() < 1e-6f) continue;
                float heading = MathF.Atan2(ahead.X, ahead.Z) * Mathf.Rad2Deg;
                if (!IsClear(scene, p, heading, self)) continue;
                if (float.IsNaN(nearest)) nearest = distance;
                float score = preference?.Invoke(lane, t, Vector3.Normalize(ahead)) ?? 0f;
                Weighed.Add(lane);
                if (found && score >= bestScore) continue;
                found = true;
                bestScore = score;
                position = p;
                yaw = heading;
            }
            return found;
        }
        finally
        {
            Candidates.Clear();
            Weighed.Clear();
        }
    }

    /// <summary>No solid collider but the road under it (traffic, props, buildings) where a car would stand.</summary>
    private static bool IsClear(Scene scene, Vector3 at, float heading, SceneObject? self)
    {
        int road = scene.Layers.NameToLayer("Road");
        int mask = road >= 0 ? ~(1 << road) : ~0;
        Overlaps.Clear();
        scene.Physics.OverlapBox(at + Vector3.UnitY * (Room.Y + 0.25f), Room, Rotation.Euler(0f, heading, 0f), Overlaps, mask);
        foreach (var c in Overlaps)
        {
            if (c.IsTrigger) continue;
            if (self != null && c.Transform.IsChildOf(self.Transform)) continue;
            Overlaps.Clear();
            return false;
        }
        Overlaps.Clear();
        return true;
    }
}
