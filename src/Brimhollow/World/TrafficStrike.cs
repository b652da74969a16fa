using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Scripted hits on traffic for looking at the reactions (the "strike" views) and for tests: finds a traffic
/// car on its rail near a point and launches the player's car into it at a given speed, from behind or from
/// the side, aimed where the car will be.
/// </summary>
public static class TrafficStrike
{
    /// <summary>The lane record of a car, and its lane; null when the car is on no lane.</summary>
    public static (TrafficLaneData lane, AIVehicleLaneData record)? RecordOf(TrafficLaneManager m, int vehicleId)
    {
        var map = m.ActiveMapTrafficData;
        if (map == null) return null;
        for (int r = 0; r < map.RoadCount; r++)
        {
            var road = map.RoadData[r];
            for (int l = 0; l < road.LaneCount; l++)
            {
                var lane = road.Lanes[l];
                for (int i = 0; i < lane.TotalActiveAIVehicles; i++)
                    if (lane.ActiveAIVehicles[i].VehicleID == vehicleId) return (lane, lane.ActiveAIVehicles[i]);
            }
        }
        return null;
    }

    /// <summary>
    /// A car worth striking: on its rail, intact, on a plain road well inside a long lane, moving, and within
    /// <paramref name="radius"/> of <paramref name="near"/>; the <paramref name="skip"/>-th such car by ID.
    /// </summary>
    public static VehicleTrafficData? PickTarget(TrafficLaneManager m, Vector3 near, float radius, int skip)
    {
        var map = m.ActiveMapTrafficData;
        if (map == null) return null;
        var found = new List<VehicleTrafficData>();
        for (int r = 0; r < map.RoadCount; r++)
        {
            var road = map.RoadData[r];
            if (road.IntersectionID >= 0) continue;
            for (int l = 0; l < road.LaneCount; l++)
            {
                var lane = road.Lanes[l];
                if (lane.Bezier == null || lane.Bezier.GetLength(10, false) < 60f) continue;
                for (int i = 0; i < lane.TotalActiveAIVehicles; i++)
                {
                    var rec = lane.ActiveAIVehicles[i];
                    var car = m.CarObjects[rec.VehicleID];
                    if (!car.IsOnRoad || car.CarHandler is not { IsDestroyed: false } || car.VehicleObj == null) continue;
                    if (rec.VehicleProgress < 0.25f || rec.VehicleProgress > 0.6f || rec.VehicleSpeed < 0.5f) continue;
                    if (Vector3.Distance(car.VehicleObj.Transform.Position, near) > radius) continue;
                    found.Add(car);
                }
            }
        }
        if (found.Count == 0) return null;
        found.Sort((a, b) => m.CarObjects.IndexOf(a).CompareTo(m.CarObjects.IndexOf(b)));
        return found[skip % found.Count];
    }

    /// <summary>
    /// Puts the player's car <paramref name="gap"/> units from the target (behind it, or beside it on its right)
    /// and sends it at the target's position a moment later at <paramref name="kmh"/>.
    /// </summary>
    public static void Launch(RigidBody player, VehicleTrafficData target, float kmh, bool fromSide, float gap = 9f)
    {
        var t = target.VehicleObj!.Transform;
        var fwd = Flat(t.Forward);
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        float speed = kmh / 3.6f;
        float railSpeed = target.Speed * TrafficLaneManager.RailSpeedScale;
        float time = gap / MathF.Max(1f, speed);
        var aim = t.Position + fwd * (railSpeed * time);
        var start = fromSide ? aim + right * gap : t.Position - fwd * (gap + target.VehicleHalfLength);
        start.Y = t.Position.Y + 0.35f;
        var dir = Flat(aim - start);
        if (!fromSide) speed += railSpeed;
        player.Transform.SetPositionAndRotation(start, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z)));
        player.Velocity = dir * speed;
        player.AngularVelocity = Vector3.Zero;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.UnitZ;
    }

    /// <summary>Distance from a point to a lane's curve on the ground, and the lane's heading there.</summary>
    public static float DistanceToLane(TrafficLaneData lane, Vector3 p, out Vector3 direction)
    {
        float best = float.MaxValue;
        direction = Vector3.UnitZ;
        var bez = lane.Bezier!;
        for (int i = 0; i <= 100; i++)
        {
            float u = i / 100f;
            var q = bez.GetPosition(u, true);
            float d = Vector2.Distance(new Vector2(q.X, q.Z), new Vector2(p.X, p.Z));
            if (d < best)
            {
                best = d;
                direction = Vector3.Transform(Vector3.UnitZ, bez.GetDirection(u));
            }
        }
        return best;
    }
}

/// <summary>
/// The "strike" views: starts a drive, strikes a nearby traffic car, follows it with the chase camera and stops
/// game time at the moment worth looking at, so a screenshot taken any frame later shows it. Stage "sparks"
/// stops while the hit's sparks fly; "burn" strikes a car already close to burning and stops once it burns;
/// "explode" stops just after a car close to exploding blows up; "rejoin" strikes gently and stops while the car
/// is driving back to its lane.
/// </summary>
public sealed class TrafficStrikeDemo : Component
{
    public string Stage = "sparks";
    private float _t, _ready, _since;
    private bool _struck, _frozen;
    private VehicleTrafficData? _target;

    public override void OnFrame()
    {
        _t += Clock.DeltaTime;
        var flow = Scene.Single<canvas_handler>();
        if (_t > 0.2f && flow != null && flow.Player == null && !_struck) flow.Play2();
        var m = Scene.Single<TrafficLaneManager>();
        if (m == null || flow?.Player == null) return;
        if (_struck)
        {
            if (!_frozen && Worth(m)) Freeze();
            return;
        }
        if (m.TotalAIVehicles < TrafficDrive.WantedCars) return;
        _ready += Clock.DeltaTime;
        if (_ready < 1f) return;
        var player = flow.Player.GetComponent<RigidBody>();
        if (player == null) return;
        _target = TrafficStrike.PickTarget(m, player.Transform.Position, 120f, 0);
        if (_target == null) return;
        var h = _target.CarHandler!;
        if (Stage == "burn") h.VehicleHealth = 0.15f;
        if (Stage == "explode") h.VehicleHealth = -0.42f;
        h.UpdateVehicleStatus();
        TrafficStrike.Launch(player, _target, Stage == "rejoin" ? 50f : 80f, fromSide: Stage is not ("rejoin" or "sparks"));
        // The sparks fly at the struck car's tail, seen from the player's car; the other stages follow the struck car.
        if (Stage != "sparks") Scene.Single<ChaseCamera>()?.SetTarget(_target.VehicleObj);
        _struck = true;
        Log.Message($"strike: {_target.VehicleObj!.Name} at frame {Clock.FrameCount}");
    }

    private bool Worth(TrafficLaneManager m)
    {
        var h = _target!.CarHandler!;
        _since += Clock.DeltaTime;
        var lane = TrafficStrike.RecordOf(m, m.CarObjects.IndexOf(_target));
        float toLane = lane != null ? TrafficStrike.DistanceToLane(lane.Value.lane, _target.VehicleObj!.Transform.Position, out _) : 99f;
        return Stage switch
        {
            "burn" => h.FireParticles is { AliveCount: > 25 } && _since > 3f,
            "explode" => h.IsDestroyed && _since > 0.7f,
            "rejoin" => _since > 4f && !_target.IsOnRoad && h.PathData.HasPathGenerated && h.Inputs.Speed > 3f && toLane < 6f && toLane > 1.5f,
            _ => m.SparkPool.Exists(s => s.Particle is { AliveCount: > 8 }),
        };
    }

    private void Freeze()
    {
        _frozen = true;
        Clock.TimeScale = 0f;
        Log.Message($"strike view: stopped for the picture at frame {Clock.FrameCount}");
    }
}
