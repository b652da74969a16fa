using System.Globalization;
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The game playing itself through the missions (--autoplay): it presses the controls a player would
/// press, by name (drive start, accept or decline, continue, refuel, and the close controls of
/// overlays), and drives the car with its normal controls through the autopilot along the planned
/// route: to the nearest giver of a mission not yet passed, then to each item or finish point in
/// turn. It stops, and asks the scene to quit, when every playable mission is passed or the time
/// limit (seconds of game time) is reached. Main thread only.
/// </summary>
public sealed class AutoPlay : Component
{
    /// <summary>Seconds of game time before it gives up: 45 simulated minutes unless the host says otherwise.</summary>
    public float TimeLimit = 45f * 60f;
    /// <summary>Cruise and junction speeds of the autopilot, km/h.</summary>
    public float CruiseSpeed = 62f;
    public float JunctionSpeed = 24f;
    /// <summary>The missions to play, in any order; every playable one when empty.</summary>
    public List<int> Only = new();
    /// <summary>Seconds a panel stays up before its control is pressed (a viewer reads it in the window).</summary>
    public float ReadSeconds;
    /// <summary>Seconds without progress before the car is put back on its wheels with the reset control.</summary>
    public float ResetAfter = 8f;

    /// <summary>Controls that close overlays on the way (ads, consent), pressed whenever one is shown.</summary>
    public static readonly List<string> CloseControls = ["AdClose", "AdSkip", "ConsentContinue", "AdCloseButton"];

    public List<int> Passed { get; } = new();
    public List<int> Failed { get; } = new();
    public List<int> Skipped { get; } = new();
    public int CoinsEarned => _flow == null ? 0 : _flow.Store.GetInt(SavedKeys.Coins) - _coinsAtStart;
    public bool Finished { get; private set; }
    /// <summary>The mission running now, 0 while driving freely.</summary>
    public int Running { get; private set; }
    /// <summary>Where the car is driving to, if anywhere.</summary>
    public SceneObject? Target { get; private set; }

    private canvas_handler? _flow;
    private RoutePlanner? _planner;
    private int _coinsAtStart;
    private bool _started;
    private float _retarget;
    private float _still;
    private Vector3 _lastPos;
    private readonly List<Vector3> _scratch = new();

    public override void OnStart()
    {
        foreach (var m in MissionCatalogue.All)
            if (!SuspectCars.IsPlayable(Scene, m.Number)) Skipped.Add(m.Number);
    }

    public override void OnFrame()
    {
        if (Finished) return;
        var flow = _flow ??= Scene.Single<canvas_handler>();
        if (flow == null) return;
        if (!_started)
        {
            _started = true;
            _coinsAtStart = flow.Store.GetInt(SavedKeys.Coins);
        }
        if (Clock.Time >= TimeLimit || AllPassed())
        {
            Finish();
            return;
        }

        foreach (var name in CloseControls)
            if (Press(name)) return;

        if (canvas_handler.IsShown(flow.VehicleSelectionPanel) && flow.Player == null)
        {
            if (!Press("SelectBtn")) Press("Play2Button");
            return;
        }
        if (canvas_handler.IsShown(flow.fuelEndPanel))
        {
            Press("RefuelButton");
            return;
        }
        if (!Read(flow)) return;
        if (canvas_handler.IsShown(flow.Mission_Confirmation))
        {
            int offered = Scene.Single<Booster>()?.OfferedMission ?? 0;
            bool wanted = offered > 0 && Wanted(offered);
            if (wanted)
            {
                if (Press("AcceptButton"))
                {
                    Running = offered;
                    Log.Message(string.Create(CultureInfo.InvariantCulture, $"autoplay: mission {offered} accepted at {Clock.Time:0.0} s"));
                }
            }
            else Press("DeclineButton");
            return;
        }
        if (canvas_handler.IsShown(flow.MissionPassedPanel) || canvas_handler.IsShown(flow.MissionFailedPanel))
        {
            bool passed = canvas_handler.IsShown(flow.MissionPassedPanel);
            if (Running > 0)
            {
                var list = passed ? Passed : Failed;
                if (!list.Contains(Running)) list.Add(Running);
                string why = !passed && flow.Run.FailReason is { } reason ? " (" + reason + ")" : "";
                Log.Message(string.Create(CultureInfo.InvariantCulture, $"autoplay: mission {Running} {(passed ? "passed" : "failed")} at {Clock.Time:0.0} s{why}"));
                Running = 0;
            }
            // The continue control may run an ad first: pressed once, it is left to finish.
            if (!_continued && Press("ContinueButton")) _continued = true;
            return;
        }
        _continued = false;
        Drive(flow);
    }

    private void Drive(canvas_handler flow)
    {
        var car = flow.Player;
        if (car == null || car.IsDestroyed || !canvas_handler.IsShown(flow.GamePlay)) return;
        var pilot = car.GetComponent<Autopilot>() ?? car.AddComponent<Autopilot>();
        var body = car.GetComponent<RigidBody>();
        bool frozen = body != null && body.IsKinematic;
        if (!_ramming && pilot.Enabled == frozen) pilot.Enabled = !frozen;
        var map = Scene.Single<TrafficLaneManager>()?.ActiveMapTrafficData ?? pilot.Network;
        if (map == null) return;
        if (_planner == null || _planner.Map != map) _planner = new RoutePlanner(map);
        pilot.Planner = _planner;

        if (Running != 7) _staged = false;
        _retarget -= Clock.DeltaTime;
        if (Target == null || !Target.ActiveInHierarchy || _retarget <= 0f)
        {
            var next = ChooseTarget(flow, car.Transform);
            bool suspect = next != null && IsSuspect(next);
            // A driving target is aimed at a little ahead of it, on its own lane, and planned for more often.
            _retarget = suspect ? 0.5f : 2f;
            var goal = next == null ? Vector3.Zero : suspect ? SuspectGoal(next) : next.Transform.Position;
            bool staging = suspect && Running == 7 && Staging(car.Transform, next!, out goal);
            if (next != Target || next != null && _planner.Target != goal)
            {
                Target = next;
                if (staging) _planner.SetTarget(goal, next!.Transform.Forward, next.Transform.Position, StagingKeepOff);
                else if (next != null) _planner.SetTarget(goal);
                pilot.Replan();
            }
            pilot.StopAtTarget = Target != null && Target.CompareTag("Mission");
            if (Target != null && !suspect && ShouldTurnRound(car.Transform, goal)) StartTurn(car.Transform, goal);
            // Lined up behind the suspect (or once the chase has begun), drive up to the gap behind it and keep it.
            pilot.Leader = suspect && Running == 7 && (_staged || Scene.Single<Booster>() is { missionstartedAI: true }) ? next!.Transform : null;
            pilot.LeaderGap = FollowGap;
            pilot.CruiseSpeed = suspect ? ChaseSpeed : CruiseSpeed;
            pilot.JunctionSpeed = suspect ? ChaseJunctionSpeed : JunctionSpeed;
        }
        RecordTrail(pilot);
        if (_turnLeft > 0f && TurnRound(car, pilot)) return;
        if (Running == 10 && Target != null && IsSuspect(Target) && Ram(car, pilot, Target)) return;
        if (_ramming) StopRamming(car, pilot);

        // Put a car that has gone nowhere for a long time (on its roof, wedged) back on its wheels.
        if (frozen) { _still = 0f; _lastPos = car.Transform.Position; return; }
        if (Vector3.DistanceSquared(car.Transform.Position, _lastPos) > 4f)
        {
            _lastPos = car.Transform.Position;
            _still = 0f;
        }
        else if ((_still += Clock.DeltaTime) > (Chasing(pilot, car) ? ChaseResetAfter : ResetAfter))
        {
            _still = 0f;
            Press("ResetButton");
        }
    }

    /// <summary>Seconds wedged (not waiting behind the suspect car, yet going nowhere) before the reset control, in the chase.</summary>
    public float ChaseResetAfter = 2.5f;

    /// <summary>Following the suspect car and further behind it than the gap kept: standing still now loses it.</summary>
    private bool Chasing(Autopilot pilot, SceneObject car)
        => pilot.Leader is { } leader && Vector3.Distance(leader.Position, car.Transform.Position) > FollowGap + 6f;

    /// <summary>
    /// The running mission's suspect car while it is in the city (mission 7 follows it, mission 10 rams it);
    /// else its nearest shown item or finish point; else the nearest giver of a mission not yet passed.
    /// </summary>
    private SceneObject? ChooseTarget(canvas_handler flow, Transform car)
    {
        for (int i = 0; i < flow.MissionsToPlay.Length; i++)
        {
            var mission = flow.MissionsToPlay[i];
            if (mission == null || !mission.ActiveInHierarchy) continue;
            if (SuspectCars.For(Scene, i + 1)?.Car is { ActiveInHierarchy: true } suspect) return suspect;
            return Nearest(mission, car, o => o.CompareTag("CheckPoints") || o.CompareTag("MissionFinished"));
        }
        var givers = flow.Missions;
        if (givers == null || !givers.ActiveInHierarchy) return null;
        return Nearest(givers, car, o =>
        {
            var m = MissionCatalogue.ByGiverName(o.Name);
            return m != null && Wanted(m.Number);
        });
    }

    /// <summary>Mission 7: how far behind the waiting suspect car the chase is lined up, world units.</summary>
    public float StagingBack = 32f;
    /// <summary>Mission 7: the way to the line-up point keeps this far from the waiting suspect car where it can.</summary>
    public float StagingKeepOff = 24f;
    private bool _staged;

    /// <summary>
    /// Mission 7 before its chase: the suspect car waits, and sets off when the player comes near. A player
    /// who comes upon it head-on must turn round in the traffic while it gets away, so the car is lined up
    /// behind it first (on its lane, facing its way, by a route that keeps off its front) and then drives up.
    /// </summary>
    private bool Staging(Transform car, SceneObject suspect, out Vector3 goal)
    {
        goal = SuspectGoal(suspect);
        // Once lined up (or once it has set off) the car drives up behind it: the line-up is done for this mission.
        if (_staged || Scene.Single<Booster>() is not { missionstartedAI: false } || suspect.GetComponent<WaypointDriver>() is { Enabled: true })
            return false;
        var fwd = suspect.Transform.Forward;
        fwd.Y = 0f;
        if (fwd.LengthSquared() < 1e-6f) return false;
        fwd = Vector3.Normalize(fwd);
        var behind = suspect.Transform.Position - fwd * StagingBack;
        var to = car.Position - behind;
        to.Y = 0f;
        if (to.Length() < 9f && Vector3.Dot(car.Forward, fwd) > 0.7f)
        {
            _staged = true;
            return false;
        }
        goal = behind;
        return true;
    }

    /// <summary>Mission 7: the suspect car's way since the chase began, a point every <see cref="TrailSpacing"/> units.</summary>
    private readonly List<Vector3> _trail = new();
    /// <summary>World units between the points of the suspect car's recorded way.</summary>
    public float TrailSpacing = 1.5f;

    /// <summary>
    /// Once mission 7's chase has begun, the autopilot drives where the suspect car drove (its recorded way)
    /// rather than along the lanes: the suspect car keeps to no lane, and passes traffic that the lanes queue behind.
    /// </summary>
    private void RecordTrail(Autopilot pilot)
    {
        var leader = pilot.Leader;
        if (leader == null)
        {
            _trail.Clear();
            pilot.Trail = null;
            return;
        }
        var at = leader.Position;
        if (_trail.Count == 0 || Vector3.DistanceSquared(_trail[^1], at) >= TrailSpacing * TrailSpacing) _trail.Add(at);
        pilot.Trail = _trail;
    }

    /// <summary>Units ahead of a suspect car the route is aimed at, so it runs along the car's own lane.</summary>
    public float LeadAhead = 6f;
    /// <summary>How far along a suspect's loop, ahead of it, the route behind it is aimed, world units.</summary>
    public float LookAlongLoop = 70f;
    /// <summary>Mission 7: the gap kept behind the suspect car (well inside the 50 units it allows).</summary>
    public float FollowGap = 7f;
    /// <summary>Speed toward a suspect car, km/h: enough to close on it between its corners.</summary>
    public float ChaseSpeed = 72f;
    /// <summary>Through junctions behind a suspect car, km/h: it takes them at 30 or more and must not get away there.</summary>
    public float ChaseJunctionSpeed = 34f;
    /// <summary>Mission 10: closer than this the car is driven straight at the target, world units.</summary>
    public float RamRange = 28f;
    /// <summary>Seconds the car backs off after a hit before it charges again.</summary>
    public float BackOffSeconds = 0.9f;

    private bool _ramming;
    private float _backOff;
    private int _lastHealth = CarHealth.Full;
    private float _pushing;

    /// <summary>
    /// Where to drive behind a suspect car: the waypoint after the one it drives to, so the route runs along
    /// its loop (a car pushed astray is put back on that loop); a little ahead of it when it has no loop.
    /// </summary>
    private Vector3 SuspectGoal(SceneObject suspect)
    {
        if (suspect.GetComponent<WaypointDriver>() is { nodes.Count: > 1 } d)
        {
            // Far enough along the loop that the route knows of the suspect's next turn in time to change lanes for it.
            var at = suspect.Transform.Position;
            int i = d.currectNode % d.nodes.Count;
            float along = 0f;
            for (int k = 0; k < d.nodes.Count && along < LookAlongLoop; k++, i = (i + 1) % d.nodes.Count)
            {
                along += Vector3.Distance(at, d.nodes[i].Position);
                at = d.nodes[i].Position;
            }
            return at;
        }
        return suspect.Transform.Position + suspect.Transform.Forward * LeadAhead;
    }

    /// <summary>A target this near as the crow flies is turned round for when the route there is longer by more than <see cref="DetourToTurn"/>.</summary>
    public float TurnRange = 140f;
    /// <summary>World units of detour that make a turn on the road worth it.</summary>
    public float DetourToTurn = 220f;
    /// <summary>Seconds a turn may take before it is given up.</summary>
    public float TurnSeconds = 14f;

    private float _turnLeft;
    private float _turnPhase;
    private bool _turnBack;
    private float _turnSide;
    private float _turnCoolDown;
    private Vector3 _turnGoal;
    private Vector3 _turnFrom;

    /// <summary>
    /// True when the target lies behind the car, near, and the lanes lead there only the long way round
    /// (a chain of checkpoints the car came upon from its far end, a giver just passed).
    /// </summary>
    private bool ShouldTurnRound(Transform car, Vector3 goal)
    {
        if (_turnLeft > 0f || _turnCoolDown > Clock.Time || _planner == null || _ramming) return false;
        var to = goal - car.Position;
        to.Y = 0f;
        float d = to.Length();
        var fwd = car.Forward;
        fwd.Y = 0f;
        if (d > TurnRange || d < 4f || Vector3.Dot(fwd, to) > 0f) return false;
        if (!_planner.Plan(car.Position, car.Forward, _scratch)) return false;
        return Length(_scratch) > d + DetourToTurn;
    }

    private void StartTurn(Transform car, Vector3 goal)
    {
        _turnGoal = goal;
        _turnLeft = TurnSeconds;
        _turnPhase = 0f;
        _turnBack = false;
        var fwd = car.Forward;
        fwd.Y = 0f;
        _turnFrom = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        var to = goal - car.Position;
        to.Y = 0f;
        _turnSide = fwd.LengthSquared() > 1e-6f && to.LengthSquared() > 1e-6f
            ? MathF.Sign(Rotation.SignedAngle(Vector3.Normalize(fwd), Vector3.Normalize(to), Vector3.UnitY)) : 1f;
        if (_turnSide == 0f) _turnSide = 1f;
    }

    /// <summary>
    /// Turns the car round on the road, forward on full lock and back on the opposite lock in turn, until
    /// the target is ahead; then the autopilot takes the lane the car faces along. False when done.
    /// </summary>
    private bool TurnRound(SceneObject car, Autopilot pilot)
    {
        var vehicle = car.GetComponent<VehicleController>();
        var fwd = car.Transform.Forward;
        fwd.Y = 0f;
        var to = _turnGoal - car.Transform.Position;
        to.Y = 0f;
        float angle = fwd.LengthSquared() > 1e-6f && to.LengthSquared() > 1e-6f
            ? Rotation.SignedAngle(Vector3.Normalize(fwd), Vector3.Normalize(to), Vector3.UnitY) : 0f;
        _turnLeft -= Clock.DeltaTime;
        bool round = Vector3.Dot(fwd, _turnFrom) < -0.6f && MathF.Abs(angle) < 60f;
        if (vehicle == null || round || _turnLeft <= 0f || Running == 0 && Target == null)
        {
            _turnLeft = 0f;
            _turnCoolDown = (float)Clock.Time + 10f;
            if (vehicle != null)
            {
                vehicle.ExternalThrottle = 0f;
                vehicle.ExternalSteer = 0f;
                vehicle.ExternalHandbrake = false;
            }
            pilot.Enabled = true;
            pilot.Reacquire();
            _retarget = 0f;
            _still = 0f;
            return false;
        }
        pilot.Enabled = false;
        vehicle.UsePlayerInput = false;
        vehicle.ExternalHandbrake = false;
        _turnPhase += Clock.DeltaTime;
        // Each leg runs until the car has gone a little way or is held (a kerb, a wall, a car).
        bool legDone = _turnPhase > 2.2f || _turnPhase > 0.8f && vehicle.Speed < 1.5f;
        if (legDone)
        {
            _turnBack = !_turnBack;
            _turnPhase = 0f;
        }
        if (_turnBack)
        {
            // Slowly: a turn stays on the carriageway.
            vehicle.ExternalThrottle = vehicle.Speed > 9f ? 0f : -0.7f;
            vehicle.ExternalSteer = -_turnSide;
        }
        else
        {
            vehicle.ExternalThrottle = vehicle.Speed > 14f ? -1f : vehicle.Speed > 9f ? 0f : 0.6f;
            vehicle.ExternalSteer = _turnSide;
        }
        _still = 0f;
        _lastPos = car.Transform.Position;
        return true;
    }

    private bool IsSuspect(SceneObject o) => SuspectCars.For(Scene, 7)?.Car == o || SuspectCars.For(Scene, 10)?.Car == o;

    /// <summary>
    /// Mission 10 up close: the lanes are left and the car is driven at the target with full throttle; after
    /// every hit (or a shove that goes nowhere) it backs off a moment and charges again. False when out of range.
    /// </summary>
    private bool Ram(SceneObject car, Autopilot pilot, SceneObject target)
    {
        var vehicle = car.GetComponent<VehicleController>();
        if (vehicle == null) return false;
        var to = target.Transform.Position - car.Transform.Position;
        to.Y = 0f;
        float distance = to.Length();
        if (distance > RamRange && _backOff <= 0f) return false;
        if (!_ramming)
        {
            _ramming = true;
            _lastHealth = target.GetComponent<CarHealth>()?.Health ?? CarHealth.Full;
        }
        pilot.Enabled = false;
        vehicle.UsePlayerInput = false;
        int health = target.GetComponent<CarHealth>()?.Health ?? CarHealth.Full;
        if (health < _lastHealth) _backOff = BackOffSeconds;
        _lastHealth = health;
        var fwd = car.Transform.Forward;
        fwd.Y = 0f;
        float angle = distance > 1e-3f && fwd.LengthSquared() > 1e-6f ? Rotation.SignedAngle(Vector3.Normalize(fwd), to / distance, Vector3.UnitY) : 0f;
        if (_backOff > 0f)
        {
            _backOff -= Clock.DeltaTime;
            vehicle.ExternalThrottle = -1f;
            vehicle.ExternalSteer = -Mathf.Clamp(angle / 30f, -1f, 1f);
            vehicle.ExternalHandbrake = false;
            return true;
        }
        vehicle.ExternalSteer = Mathf.Clamp(angle / 25f, -1f, 1f);
        vehicle.ExternalThrottle = 1f;
        vehicle.ExternalHandbrake = false;
        // Pressed against the target (or a wall) without a hit: back off and come again.
        _pushing = vehicle.Speed < 4f ? _pushing + Clock.DeltaTime : 0f;
        if (_pushing > 1.5f) { _pushing = 0f; _backOff = BackOffSeconds; }
        return true;
    }

    private void StopRamming(SceneObject car, Autopilot pilot)
    {
        _ramming = false;
        _backOff = 0f;
        _pushing = 0f;
        if (car.GetComponent<VehicleController>() is { } vehicle)
        {
            vehicle.ExternalThrottle = 0f;
            vehicle.ExternalSteer = 0f;
        }
        pilot.Enabled = true;
        pilot.Replan();
    }

    /// <summary>Of the shown children that qualify, the one with the shortest route among the few nearest as the crow flies.</summary>
    private SceneObject? Nearest(SceneObject parent, Transform car, Func<SceneObject, bool> wanted)
    {
        var candidates = new List<(float d, SceneObject o)>();
        var children = parent.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (!o.ActiveSelf || !wanted(o)) continue;
            candidates.Add((Vector3.Distance(o.Transform.Position, car.Position), o));
        }
        if (candidates.Count == 0 || _planner == null) return candidates.Count > 0 ? candidates[0].o : null;
        candidates.Sort((a, b) => a.d.CompareTo(b.d));
        SceneObject? best = null;
        float bestRoute = float.PositiveInfinity;
        for (int i = 0; i < Math.Min(4, candidates.Count); i++)
        {
            var o = candidates[i].o;
            _planner.SetTarget(o.Transform.Position);
            float route = _planner.Plan(car.Position, car.Forward, _scratch) ? Length(_scratch) : float.PositiveInfinity;
            if (route < bestRoute) { bestRoute = route; best = o; }
        }
        return best ?? candidates[0].o;
    }

    private static float Length(List<Vector3> points)
    {
        float sum = 0f;
        for (int i = 1; i < points.Count; i++) sum += Vector3.Distance(points[i - 1], points[i]);
        return sum;
    }

    private bool Wanted(int number)
        => !Passed.Contains(number) && SuspectCars.IsPlayable(Scene, number) && (Only.Count == 0 || Only.Contains(number));

    private bool AllPassed()
    {
        foreach (var m in MissionCatalogue.All)
            if (Wanted(m.Number)) return false;
        return true;
    }

    private void Finish()
    {
        Finished = true;
        if (_flow?.Player?.GetComponent<Autopilot>() is { } pilot) pilot.Enabled = false;
        Log.Message("autoplay: " + string.Join(" | ", Report()));
        Scene.Quit();
    }

    /// <summary>The lines the host prints at the end.</summary>
    public IEnumerable<string> Report()
    {
        yield return "missions passed: " + List(Passed);
        yield return "missions failed: " + List(Failed);
        yield return "missions skipped: " + List(Skipped);
        yield return "coins earned: " + CoinsEarned.ToString(CultureInfo.InvariantCulture);
        yield return "interstitials shown: " + (_flow?.Pacing.InterstitialsShown ?? 0).ToString(CultureInfo.InvariantCulture);
        yield return "video ads shown: " + (_flow?.Pacing.VideoAdsShown ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    private static string List(List<int> n) => string.Join(",", n.Select(x => x.ToString(CultureInfo.InvariantCulture)));

    private bool Press(string name) => UiSystem.Click(Scene, name);

    private SceneObject? _panel;
    private bool _continued;
    private double _panelSince;

    /// <summary>False while a result or offer panel has been up for less than <see cref="ReadSeconds"/>.</summary>
    private bool Read(canvas_handler flow)
    {
        SceneObject? panel = canvas_handler.IsShown(flow.Mission_Confirmation) ? flow.Mission_Confirmation
            : canvas_handler.IsShown(flow.MissionPassedPanel) ? flow.MissionPassedPanel
            : canvas_handler.IsShown(flow.MissionFailedPanel) ? flow.MissionFailedPanel
            : null;
        if (panel != _panel)
        {
            _panel = panel;
            _panelSince = Clock.Time;
        }
        return panel == null || Clock.Time - _panelSince >= ReadSeconds;
    }
}
