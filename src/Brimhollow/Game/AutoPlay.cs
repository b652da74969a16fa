using System.Globalization;
using System.Numerics;
using Brimhollow.Platform;
using Brimhollow.Traffic;

namespace Brimhollow.Game;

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
    /// <summary>Seconds of game time before it gives up: 20 simulated minutes unless the host says otherwise.</summary>
    public float TimeLimit = 20f * 60f;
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
            if (!SuspectCars.IsPlayable(m.Number)) Skipped.Add(m.Number);
    }

    public override void OnFrame()
    {
        if (Finished) return;
        var flow = _flow ??= canvas_handler.instance;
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
            int offered = Booster.Instance?.OfferedMission ?? 0;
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
                Log.Message(string.Create(CultureInfo.InvariantCulture, $"autoplay: mission {Running} {(passed ? "passed" : "failed")} at {Clock.Time:0.0} s"));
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
        if (pilot.Enabled == frozen) pilot.Enabled = !frozen;
        var map = TrafficLaneManager.Instance?.ActiveMapTrafficData ?? pilot.Network;
        if (map == null) return;
        if (_planner == null || _planner.Map != map) _planner = new RoutePlanner(map);
        pilot.Planner = _planner;
        pilot.CruiseSpeed = CruiseSpeed;
        pilot.JunctionSpeed = JunctionSpeed;

        _retarget -= Clock.DeltaTime;
        if (Target == null || !Target.ActiveInHierarchy || _retarget <= 0f)
        {
            _retarget = 2f;
            var next = ChooseTarget(flow, car.Transform);
            if (next != Target || next != null && _planner.Target != next.Transform.Position)
            {
                Target = next;
                if (next != null) _planner.SetTarget(next.Transform.Position);
                pilot.Replan();
            }
            pilot.StopAtTarget = Target != null && Target.CompareTag("Mission");
        }

        // Put a car that has gone nowhere for a long time (on its roof, wedged) back on its wheels.
        if (frozen) { _still = 0f; _lastPos = car.Transform.Position; return; }
        if (Vector3.DistanceSquared(car.Transform.Position, _lastPos) > 4f)
        {
            _lastPos = car.Transform.Position;
            _still = 0f;
        }
        else if ((_still += Clock.DeltaTime) > ResetAfter)
        {
            _still = 0f;
            Press("ResetButton");
        }
    }

    /// <summary>The running mission's nearest shown item or finish point; else the nearest giver of a mission not yet passed.</summary>
    private SceneObject? ChooseTarget(canvas_handler flow, Transform car)
    {
        foreach (var mission in flow.MissionsToPlay)
        {
            if (mission == null || !mission.ActiveInHierarchy) continue;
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
        => !Passed.Contains(number) && SuspectCars.IsPlayable(number) && (Only.Count == 0 || Only.Contains(number));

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
