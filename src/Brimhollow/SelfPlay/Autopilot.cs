using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Drives the player's car along the traffic lanes without a person: it follows the lane it is on, picks a
/// random open continuation at each lane end (so it turns through junctions), keeps a sensible speed, slows
/// for the traffic ahead and backs out when it is stuck. It feeds the car's normal controls
/// (<see cref="VehicleController.ExternalThrottle"/> and <see cref="VehicleController.ExternalSteer"/>), so
/// the car drives exactly as a player's would. Main thread only; speeds in km/h, distances in world units.
/// </summary>
public class Autopilot : Component
{
    /// <summary>The network to follow; the traffic manager's active map when not set.</summary>
    public MapTrafficData? Network;
    /// <summary>The traffic to keep clear of; the live manager when not set.</summary>
    public TrafficLaneManager? Manager;
    public float CruiseSpeed = 40f;
    public float JunctionSpeed = 20f;
    /// <summary>Gap kept to a traffic car driving ahead in the same direction.</summary>
    public float FollowGap = 9f;
    /// <summary>Seconds of pushing without moving before the car backs out.</summary>
    public float StuckSeconds = 4f;

    public TrafficLaneData? CurrentLane { get; private set; }
    public TrafficLaneData? NextLane { get; private set; }
    /// <summary>Curve parameter of the car's nearest point on <see cref="CurrentLane"/>.</summary>
    public float Progress { get; private set; }
    /// <summary>Lanes entered since the autopilot took over.</summary>
    public int LanesDriven { get; private set; }
    public bool IsReversing => _reverseLeft > 0f;

    /// <summary>Seconds held up by traffic ahead before the car edges on regardless, to break a standoff.</summary>
    public float Patience = 3f;

    /// <summary>With a target set on it, the car takes the shortest route there instead of turning at random.</summary>
    public RoutePlanner? Planner;
    /// <summary>Stop where the route ends instead of driving through.</summary>
    public bool StopAtTarget;

    /// <summary>A car to follow: the car keeps <see cref="LeaderGap"/> behind it while it drives ahead in the same direction.</summary>
    public Transform? Leader;
    public float LeaderGap = 12f;

    /// <summary>
    /// With a <see cref="Leader"/>, the way it went (oldest point first): the car drives along it instead of
    /// the lanes, as a player following a car drives where it drove, past traffic that queues at a junction
    /// or stands struck in the road, and keeps the gap measured along it.
    /// </summary>
    public IReadOnlyList<Vector3>? Trail;

    /// <summary>Forget the lane chosen after this one (the target changed).</summary>
    public void Replan() => NextLane = null;

    /// <summary>Forget the lane too: the car was turned round by hand and takes the lane it now faces along.</summary>
    public void Reacquire()
    {
        CurrentLane = null;
        NextLane = null;
        _reverseLeft = 0f;
        _stuckFor = 0f;
        _pushFor = 0f;
    }

    private VehicleController? _car;
    // Dice of its own: a driver choosing a turn must not change what the city's traffic draws next, so a
    // recorded drive replays the same without anyone driving.
    private GameRandom? _dice;
    private float _heldFor;
    private float _pushOnLeft;
    private BlockageType[] _reasons = Array.Empty<BlockageType>();
    private float _stuckFor;
    private float _reverseLeft;
    private float _reverseSteer;
    private float _laneChangeWait;
    private float _pushFor;
    private Vector3 _pushFrom;

    /// <summary>Units a second the car must make while on the throttle, or it counts as wedged.</summary>
    public float WedgeHeadway = 1.2f;
    /// <summary>The shortest push over which that way is measured, seconds.</summary>
    public float WedgeSeconds = 1.5f;

    public override void OnCreate() => _car = GetComponent<VehicleController>();

    public override void OnEnabled()
    {
        if (_car != null) _car.UsePlayerInput = false;
    }

    public override void OnDisabled()
    {
        if (_car == null) return;
        _car.ExternalThrottle = 0f;
        _car.ExternalSteer = 0f;
        _car.UsePlayerInput = true;
    }

    private TrafficLaneManager? Traffic
        => Manager is { IsDestroyed: false } m ? m : Manager = Scene.FindComponent<TrafficLaneManager>(includeInactive: true);
    private MapTrafficData? Map => Network ?? Traffic?.ActiveMapTrafficData;

    public override void OnPhysicsStep()
    {
        var car = _car;
        var map = Map;
        if (car == null || map == null || map.RoadCount == 0) return;
        car.UsePlayerInput = false;
        float dt = GameClock.FixedStep;
        var pos = Transform.Position;
        var fwd = Flat(Transform.Forward);

        if (_reverseLeft > 0f)
        {
            _reverseLeft -= dt;
            car.ExternalThrottle = -0.6f;
            car.ExternalSteer = _reverseSteer;
            if (_reverseLeft <= 0f) CurrentLane = null;
            return;
        }

        if (Leader != null && Trail is { Count: >= 2 } trail)
        {
            FollowTrail(car, trail, pos, fwd, dt);
            return;
        }
        _trailAt = 0;

        if (CurrentLane == null && !Acquire(map, pos, fwd)) { car.ExternalThrottle = -0.3f; car.ExternalSteer = 0f; return; }
        Track(map, pos);
        _laneChangeWait -= dt;
        if (Planner?.Target != null && _laneChangeWait <= 0f && CurrentLane!.Bezier != null
            && (1f - Progress) * CurrentLane.Bezier.GetLength(10, false) > 25f
            && Planner.BetterParallel(CurrentLane, Progress, out var beside))
        {
            // The route turns off from the lane beside this one: move over.
            CurrentLane = beside;
            NextLane = null;
            _laneChangeWait = 3f;
            Track(map, pos);
        }
        var lane = CurrentLane!;
        var bez = lane.Bezier!;
        float len = MathF.Max(0.1f, bez.GetLength(10, false));
        float speedMs = car.Speed / 3.6f;
        float look = 5f + speedMs * 0.6f;
        float remaining = (1f - Progress) * len;
        Vector3 target;
        if (remaining >= look) target = bez.GetPosition(Mathf.Clamp01(Progress + look / len), true);
        else if (NextLane != null)
            target = NextLane.Bezier!.GetPosition(Mathf.Clamp01((look - remaining) / MathF.Max(0.1f, NextLane.Bezier.GetLength(10, false))), true);
        else target = bez.GetPosition(1f, true);

        var to = Flat(target - pos);
        float err = to.LengthSquared() > 1e-4f ? Rotation.SignedAngle(fwd, Vector3.Normalize(to), Vector3.UnitY) : 0f;
        car.ExternalSteer = Mathf.Clamp(err / 30f, -1f, 1f);

        bool nearJunction = map.RoadData[lane.RoadID].IntersectionID >= 0
                            || (NextLane != null && map.RoadData[NextLane.RoadID].IntersectionID >= 0 && remaining < 15f);
        float want = nearJunction ? JunctionSpeed : CruiseSpeed;
        if (MathF.Abs(err) > 25f) want = MathF.Min(want, JunctionSpeed);
        if (NextLane == null) want = MathF.Min(want, MathF.Max(0f, remaining - 2f) * 3f);
        if (StopAtTarget && Planner?.Target != null && Planner.EndsOn(lane, Progress, out float endT))
            want = MathF.Min(want, MathF.Max(0f, (endT - Progress) * len - 0.5f) * 2f);
        if (_pushOnLeft > 0f)
        {
            _pushOnLeft -= dt;
            want = MathF.Min(want, JunctionSpeed * 0.5f);
        }
        else
        {
            float limit = TrafficAheadLimit(pos, fwd);
            _heldFor = limit < 1f ? _heldFor + dt : 0f;
            want = MathF.Min(want, limit);
            if (_heldFor >= Patience)
            {
                // Traffic ahead that has stood this long is waiting for a junction the player blocks, or for the
                // player itself: edging on is the only way the standoff ends.
                _heldFor = 0f;
                _pushOnLeft = 2f;
            }
        }

        Pedals(car, want, dt, StuckSeconds, 1.5f);
    }

    /// <summary>
    /// Throttle toward <paramref name="want"/> km/h, the handbrake at a stand, and backing off for
    /// <paramref name="reverseSeconds"/> once the car has pushed without moving for <paramref name="stuckSeconds"/>.
    /// </summary>
    private void Pedals(VehicleController car, float want, float dt, float stuckSeconds, float reverseSeconds)
    {
        float forward = car.Body is { } body ? Vector3.Dot(body.Velocity, Transform.Forward) * 3.6f : car.Speed;
        float throttle = Mathf.Clamp((want - forward) * 0.15f, -1f, 1f);
        // The pedal is the brake only while the car rolls forward: pressed at a crawl or in reverse it drives the
        // car backward, and the faster it goes backward the harder the pedal would press.
        if (throttle < 0f && forward < 2f) throttle = 0f;
        if (want < 0.5f && car.Speed < 2f) throttle = 0f;
        car.ExternalThrottle = throttle;
        car.ExternalHandbrake = want < 0.5f && car.Speed < 2f;

        if (throttle > 0.3f && car.Speed < 2f) _stuckFor += dt;
        else _stuckFor = 0f;
        // A car pressed against another (or a kerb) rocks on its springs and reads a few km/h while it goes
        // nowhere: the way made over the push counts, not the speed shown.
        var at = Flat(Transform.Position);
        if (throttle > 0.3f)
        {
            if (_pushFor == 0f) _pushFrom = at;
            _pushFor += dt;
        }
        else _pushFor = 0f;
        // Long enough that a car pulling away from a stand has made its way before it is judged.
        float window = MathF.Max(stuckSeconds, WedgeSeconds);
        bool wedged = false;
        if (_pushFor >= window)
        {
            wedged = Vector3.Distance(at, _pushFrom) < WedgeHeadway * window;
            _pushFor = 0f;
        }
        if (_stuckFor >= stuckSeconds || wedged)
        {
            _stuckFor = 0f;
            _pushFor = 0f;
            _reverseLeft = reverseSeconds;
            _reverseSteer = -car.ExternalSteer;
            car.ExternalHandbrake = false;
        }
    }

    private int _trailAt;
    private int _passSide;

    /// <summary>Clearance kept beside a car that is passed, centre to centre, world units.</summary>
    public float PassClearance = 3.2f;

    /// <summary>One physics step of following the leader along its trail.</summary>
    private void FollowTrail(VehicleController car, IReadOnlyList<Vector3> trail, Vector3 pos, Vector3 fwd, float dt)
    {
        int n = trail.Count;
        _trailAt = Math.Clamp(_trailAt, 0, n - 1);
        int at = _trailAt;
        float best = Flat(trail[at] - pos).LengthSquared();
        for (int i = at + 1; i < n && i < _trailAt + 80; i++)
        {
            float d = Flat(trail[i] - pos).LengthSquared();
            if (d < best) { best = d; at = i; }
        }
        _trailAt = at;

        float speedMs = MathF.Max(0f, car.Speed / 3.6f);
        float look = 5f + speedMs * 0.5f;
        var aim = Along(trail, at, look, out float bend);
        if (bend > TightBend)
        {
            // Round a corner the aim is drawn in close: aimed far along, the car cuts inside the leader's line,
            // over the kerb and into the signal poles that stand at the corners.
            aim = Along(trail, at, 3f + speedMs * 0.25f, out _);
        }
        float gap = MathF.Sqrt(best);
        for (int i = at; i < n - 1; i++) gap += Flat(trail[i + 1] - trail[i]).Length();
        gap += Flat(Leader!.Position - trail[n - 1]).Length();

        float limit = AvoidAlong(pos, fwd, ref aim, speedMs, trail, at);

        var to = Flat(aim - pos);
        float err = to.LengthSquared() > 1e-4f ? Rotation.SignedAngle(fwd, Vector3.Normalize(to), Vector3.UnitY) : 0f;
        car.ExternalSteer = Mathf.Clamp(err / 30f, -1f, 1f);

        float leaderKmh = Leader.SceneObject.GetComponent<RigidBody>() is { } lb ? Flat(lb.Velocity).Length() * 3.6f : 0f;
        // Close the gap at 2.5 km/h per unit beyond the one kept, fall back inside it; never faster than the cruise.
        float want = Math.Clamp(leaderKmh + (gap - LeaderGap) * 2.5f, 0f, CruiseSpeed);
        if (MathF.Abs(err) > 25f || bend > 40f) want = MathF.Min(want, MathF.Max(JunctionSpeed, leaderKmh));
        want = MathF.Min(want, limit);

        // Behind a car that gets away, a wedged car cannot wait long: it backs off at once and tries again.
        Pedals(car, want, dt, ChaseStuckSeconds, 1.2f);
    }

    /// <summary>Seconds of pushing without moving before a car following a trail backs off.</summary>
    public float ChaseStuckSeconds = 0.8f;

    /// <summary>The point <paramref name="look"/> along the trail from index <paramref name="from"/>, and how sharply the trail bends on the way (degrees).</summary>
    private Vector3 Along(IReadOnlyList<Vector3> trail, int from, float look, out float bend)
    {
        bend = 0f;
        var p = trail[from];
        Vector3 firstDir = default;
        float left = look + 10f; // the bend is read a little beyond the aim, to slow before a corner
        Vector3 aim = Leader!.Position;
        bool aimSet = false;
        for (int i = from; i < trail.Count - 1 && left > 0f; i++)
        {
            var seg = Flat(trail[i + 1] - trail[i]);
            float len = seg.Length();
            if (len < 1e-3f) continue;
            var dir = seg / len;
            if (firstDir == default) firstDir = dir;
            else bend = MathF.Max(bend, MathF.Abs(Rotation.SignedAngle(firstDir, dir, Vector3.UnitY)));
            float used = look + 10f - left;
            if (!aimSet && used + len >= look)
            {
                aim = trail[i] + dir * (look - used);
                aimSet = true;
            }
            left -= len;
            p = trail[i + 1];
        }
        return aimSet ? aim : Leader.Position;
    }

    /// <summary>
    /// The traffic on the way to <paramref name="aim"/>: a car standing or crawling there is passed on the
    /// side with room (the aim moves beside it) when the road is there, else waited behind; a car driving on
    /// ahead is followed at the gap; one crossing the way is let by; one standing clear of the leader's own way
    /// is squeezed past along that way. The speed this allows, km/h.
    /// </summary>
    private float AvoidAlong(Vector3 pos, Vector3 fwd, ref Vector3 aim, float speedMs, IReadOnlyList<Vector3> trail, int at)
    {
        bool squeeze = false;
        var mgr = Traffic;
        if (mgr == null) return float.MaxValue;
        var path = Flat(aim - pos);
        float pathLen = path.Length();
        var dir = pathLen > 1e-3f ? path / pathLen : fwd;
        var right = new Vector3(dir.Z, 0f, -dir.X);
        float limit = float.MaxValue;
        float nearest = float.MaxValue;
        Vector3 block = default;
        var cars = mgr.CarObjects;
        for (int i = 0; i < cars.Count; i++)
        {
            var o = cars[i].VehicleObj;
            if (o == null || o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var d = Flat(o.Transform.Position - pos);
            float ahead = Vector3.Dot(d, dir);
            if (ahead <= 0f || ahead > 22f) continue;
            var v = o.GetComponent<RigidBody>() is { } rb ? Flat(rb.Velocity) : Vector3.Zero;
            float side = Vector3.Dot(d, right);
            // Where it will be by the time the car gets there: a crossing car sweeps the way.
            float t = MathF.Min(1.5f, ahead / MathF.Max(3f, speedMs));
            float sideThen = side + Vector3.Dot(v, right) * t;
            float alongV = Vector3.Dot(v, dir);
            bool inWay = MathF.Abs(side) < 2.4f || MathF.Abs(sideThen) < 2.4f && MathF.Sign(sideThen) != MathF.Sign(side);
            if (!inWay) continue;
            if (alongV > 3f && MathF.Abs(side) < 2.4f)
            {
                // Driving on ahead: keep a gap to it.
                limit = MathF.Min(limit, MathF.Max(0f, ahead - 8f) * 3f + alongV * 3.6f);
                continue;
            }
            if (MathF.Abs(Vector3.Dot(v, right)) > 2f && MathF.Abs(side) >= 2.4f)
            {
                // Crossing the way: let it by.
                limit = MathF.Min(limit, MathF.Max(0f, ahead - 7f) * 3f);
                continue;
            }
            if (OffTrail(trail, at, o.Transform.Position) >= SqueezeClearance)
            {
                // The leader went by it (a queue at a light, a car parked half in the lane): so can the car, on
                // the leader's own line and slowly, rather than wait behind it while the leader gets away.
                squeeze = true;
                continue;
            }
            if (ahead < nearest) { nearest = ahead; block = o.Transform.Position; }
        }
        if (squeeze)
        {
            aim = Along(trail, at, 3f + speedMs * 0.25f, out _);
            limit = MathF.Min(limit, SqueezeSpeed);
        }
        if (nearest == float.MaxValue)
        {
            _passSide = 0;
            return limit;
        }
        // Standing in the way: pass it on the side with room, keeping to that side until it is behind.
        var bd = Flat(block - pos);
        float bside = Vector3.Dot(bd, right);
        int first = _passSide != 0 ? _passSide : bside > 0f ? -1 : 1;
        foreach (int s in new[] { first, -first })
        {
            var beside = block + right * (s * PassClearance);
            beside.Y = pos.Y;
            if (!RoomAt(beside, cars)) continue;
            _passSide = s;
            aim = nearest > 3f ? beside - dir * 2f : beside + dir * 3f;
            // Slowly past it: a swerve at speed round a car a few units ahead ends in its side.
            return MathF.Min(limit, MathF.Min(JunctionSpeed, MathF.Max(8f, (nearest - 3f) * 4f)));
        }
        _passSide = 0;
        return MathF.Min(limit, MathF.Max(0f, nearest - 7f) * 3f);
    }

    /// <summary>Behind a leader: a standing car at least this far from the leader's way, centre to line, is squeezed past on that way.</summary>
    public float SqueezeClearance = 1.9f;
    /// <summary>Speed past a car squeezed by, km/h.</summary>
    public float SqueezeSpeed = 16f;
    /// <summary>Degrees of bend ahead on the trail beyond which the aim is drawn in close.</summary>
    public float TightBend = 35f;

    /// <summary>How far <paramref name="p"/> lies from the trail's next 30 units, flat.</summary>
    private static float OffTrail(IReadOnlyList<Vector3> trail, int from, Vector3 p)
    {
        float best = float.MaxValue, along = 0f;
        var q = new Vector2(p.X, p.Z);
        for (int i = Math.Max(0, from - 2); i < trail.Count - 1 && along < 30f; i++)
        {
            var a = new Vector2(trail[i].X, trail[i].Z);
            var ab = new Vector2(trail[i + 1].X, trail[i + 1].Z) - a;
            float t = Math.Clamp(Vector2.Dot(q - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(q, a + ab * t));
            along += ab.Length();
        }
        return best;
    }

    /// <summary>True when a car fits at <paramref name="p"/>: on the road, and no other car there.</summary>
    private bool RoomAt(Vector3 p, List<VehicleTrafficData> cars)
    {
        for (int i = 0; i < cars.Count; i++)
        {
            var o = cars[i].VehicleObj;
            if (o == null || o.IsDestroyed || !o.ActiveInHierarchy) continue;
            if (Flat(o.Transform.Position - p).LengthSquared() < 2.6f * 2.6f) return false;
        }
        int road = Scene.Layers.GetMask("Road");
        return road == 0 || Scene.Physics.Raycast(p + new Vector3(0f, 5f, 0f), -Vector3.UnitY, 8f, road);
    }

    /// <summary>Speed allowed by the nearest traffic car ahead that drives the same way.</summary>
    private float TrafficAheadLimit(Vector3 pos, Vector3 fwd)
    {
        var mgr = Traffic;
        if (mgr == null) return float.MaxValue;
        float nearest = float.MaxValue;
        var cars = mgr.CarObjects;
        RefreshReasons(mgr);
        for (int i = 0; i < cars.Count; i++)
        {
            // A car held up by the player waits for us: waiting for it in turn would never end.
            if (i < _reasons.Length && _reasons[i] == BlockageType.Player) continue;
            var o = cars[i].VehicleObj;
            if (o == null || o.IsDestroyed) continue;
            var d = Flat(o.Transform.Position - pos);
            float ahead = Vector3.Dot(d, fwd);
            if (ahead <= 0f || ahead > 25f) continue;
            float side = MathF.Abs(Vector3.Dot(d, new Vector3(fwd.Z, 0f, -fwd.X)));
            if (side > 2.2f) continue;
            if (Vector3.Dot(Flat(o.Transform.Forward), fwd) < 0.3f) continue;
            nearest = MathF.Min(nearest, ahead);
        }
        float limit = nearest == float.MaxValue ? float.MaxValue : MathF.Max(0f, nearest - FollowGap) * 3f;
        if (Leader != null)
        {
            var d = Flat(Leader.Position - pos);
            float ahead = Vector3.Dot(d, fwd);
            float side = MathF.Abs(Vector3.Dot(d, new Vector3(fwd.Z, 0f, -fwd.X)));
            // In its lane or the one beside: keep the gap; level with it or past it, wait for it to lead again.
            if (side < 6f && ahead < 40f)
                limit = MathF.Min(limit, ahead > 2f ? MathF.Max(0f, ahead - LeaderGap) * 6f : 0f);
        }
        return limit;
    }

    private void RefreshReasons(TrafficLaneManager mgr)
    {
        var map = mgr.ActiveMapTrafficData;
        if (map == null) return;
        if (_reasons.Length < mgr.CarObjects.Count) _reasons = new BlockageType[mgr.CarObjects.Count];
        for (int r = 0; r < map.RoadCount; r++)
        {
            var road = map.RoadData[r];
            for (int l = 0; l < road.LaneCount; l++)
            {
                var lane = road.Lanes[l];
                for (int i = 0; i < lane.TotalActiveAIVehicles; i++)
                {
                    var rec = lane.ActiveAIVehicles[i];
                    if ((uint)rec.VehicleID < (uint)_reasons.Length) _reasons[rec.VehicleID] = rec.LastBlockageReason;
                }
            }
        }
    }

    private bool Acquire(MapTrafficData map, Vector3 pos, Vector3 fwd)
    {
        float best = float.MaxValue;
        TrafficLaneData? bestLane = null;
        float bestT = 0f;
        for (int r = 0; r < map.RoadCount; r++)
        {
            var road = map.RoadData[r];
            for (int l = 0; l < road.LaneCount; l++)
            {
                var lane = road.Lanes[l];
                if (lane.Bezier == null) continue;
                for (int k = 0; k <= 20; k++)
                {
                    float t = k / 20f;
                    float d = Flat(lane.Bezier.GetPosition(t, true) - pos).LengthSquared();
                    if (d >= best) continue;
                    var dir = Flat(Vector3.Transform(Vector3.UnitZ, lane.Bezier.GetDirection(t)));
                    if (Vector3.Dot(dir, fwd) < 0.2f) continue;
                    best = d;
                    bestLane = lane;
                    bestT = t;
                }
            }
        }
        if (bestLane == null) return false;
        // Among the lanes about as near (a junction's paths overlap), the one the route takes.
        if (Planner?.Target != null)
        {
            float routeBest = Planner.DistanceFrom(bestLane, bestT);
            float near = MathF.Sqrt(best) + 2.5f;
            for (int r = 0; r < map.RoadCount; r++)
            {
                var road = map.RoadData[r];
                for (int l = 0; l < road.LaneCount; l++)
                {
                    var lane = road.Lanes[l];
                    if (lane.Bezier == null || lane == bestLane) continue;
                    for (int k = 0; k <= 20; k++)
                    {
                        float t = k / 20f;
                        if (Flat(lane.Bezier.GetPosition(t, true) - pos).Length() > near) continue;
                        var dir = Flat(Vector3.Transform(Vector3.UnitZ, lane.Bezier.GetDirection(t)));
                        if (Vector3.Dot(dir, fwd) < 0.2f) continue;
                        float route = Planner.DistanceFrom(lane, t);
                        if (route < routeBest - 1f) { routeBest = route; bestLane = lane; bestT = t; }
                    }
                }
            }
        }
        CurrentLane = bestLane;
        Progress = bestT;
        NextLane = null;
        return true;
    }

    private void Track(MapTrafficData map, Vector3 pos)
    {
        for (int guard = 0; guard < 4; guard++)
        {
            var lane = CurrentLane!;
            var bez = lane.Bezier!;
            float len = MathF.Max(0.1f, bez.GetLength(10, false));
            float step = 0.5f / len;
            float t = Progress;
            float d = Flat(bez.GetPosition(t, true) - pos).LengthSquared();
            while (t < 1f)
            {
                float tn = MathF.Min(1f, t + step);
                float dn = Flat(bez.GetPosition(tn, true) - pos).LengthSquared();
                if (dn > d) break;
                t = tn;
                d = dn;
            }
            Progress = t;
            if (NextLane == null) NextLane = ChooseNext(map, lane);
            if (t < 1f || NextLane == null) return;
            CurrentLane = NextLane;
            NextLane = null;
            Progress = 0f;
            LanesDriven++;
        }
    }

    private TrafficLaneData? ChooseNext(MapTrafficData map, TrafficLaneData lane)
    {
        if (Planner?.Target != null && Planner.Map == map && Planner.Next(lane) is { } routed) return routed;
        int open = 0;
        for (int i = 0; i < lane.JointLaneCount; i++)
            if (!map.RoadData[lane.JointLanes[i].RoadID].RoadClosed) open++;
        if (open == 0) return null;
        int pick = (_dice ??= new GameRandom(unchecked(Random.Seed * 7877 + 0x5E1F))).Range(0, open);
        for (int i = 0; i < lane.JointLaneCount; i++)
        {
            var j = lane.JointLanes[i];
            if (map.RoadData[j.RoadID].RoadClosed) continue;
            if (pick-- == 0) return map.RoadData[j.RoadID].Lanes[j.LaneID];
        }
        return null;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
