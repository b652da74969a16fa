using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The player's best run of the mission under way, driven as a see-through car of the garage beside the player
/// (no collider: nothing can touch it), with the difference to the best at each checkpoint shown on the HUD.
/// It also records the run under way and, on a pass faster than the best, keeps it as the new best. Off while a
/// recording plays back (a replay shows its own drive, it writes no ghosts). Main thread only.
/// </summary>
public sealed class GhostCar : Component
{
    /// <summary>How see-through the ghost is (its paint's opacity).</summary>
    public const float Opacity = 0.38f;
    /// <summary>Seconds a split stays on the HUD.</summary>
    public const float SplitSeconds = 3.5f;

    public string? DataDir;
    public UiText? SplitText;

    private int _mission;
    private bool _finishing;
    private float _waited, _endedAt;
    /// <summary>Seconds after a mission's objects go that its result panel may take to come.</summary>
    public const float ResultWaitSeconds = 6f;
    private float _time;
    private float _nextSample;
    private int _count;
    private GhostRun? _best;
    private GhostRun? _run;
    private SceneObject? _model;
    private float _splitLeft;
    private Task _saving = Task.CompletedTask;
    private string? _fault;

    /// <summary>The timed mission whose run is being recorded, 0 if none.</summary>
    public int Mission => _mission;

    /// <summary>The best run being raced, if any.</summary>
    public GhostRun? Best => _best;
    /// <summary>The ghost car shown now, if any.</summary>
    public SceneObject? Model => _model;
    /// <summary>The last split shown: seconds against the best (negative is ahead), and which checkpoint.</summary>
    public (int Checkpoint, float Delta)? LastSplit { get; private set; }

    // Late in the frame: the passed panel is shown by a delayed call, after the frame handlers.
    public override void OnLateFrame()
    {
        if (_fault != null) { Log.Error(_fault); _fault = null; }
        var flow = canvas_handler.instance;
        var booster = Booster.In(Scene);
        var trial = _trial ??= Scene.FindComponent<TimeTrial>();
        if (trial != null && (_mission > GhostRun.RaceBase || _mission == 0 && trial.Running != null))
        {
            RaceFrame(trial, booster);
            return;
        }
        // An item taken in the frame that ends the mission still counts.
        if (_mission != 0 && !_finishing && booster != null && booster.Count > _count)
        {
            _count = booster.Count;
            if (_run!.Splits.Count < GhostRun.MaxSplits) _run.Splits.Add(_time);
            ShowSplit(_run.Splits.Count);
        }
        bool passedShown = flow != null && canvas_handler.IsShown(flow.MissionPassedPanel), failedShown = flow != null && canvas_handler.IsShown(flow.MissionFailedPanel);
        int now = booster != null && flow != null && !passedShown && !failedShown ? RunningMission(flow) : 0;
        bool running = now != 0;
        if (_finishing)
        {
            // The passed panel comes a few seconds after the mission's last item; until then the run waits.
            _waited += Clock.DeltaTime;
            if (passedShown || failedShown || _waited > ResultWaitSeconds || running) End(passedShown);
        }
        if (running && _mission != 0 && now != _mission) End(false);
        if (running && _mission == 0) Begin(now);
        else if (!running && _mission != 0 && !_finishing)
        {
            if (passedShown || failedShown) End(passedShown);
            else
            {
                _finishing = true;
                _waited = 0f;
                _endedAt = _time;
            }
        }
        if (_finishing) return;
        Drive(booster);
    }

    /// <summary>A time trial raced against its best: splits at its checkpoints, kept when it finishes faster.</summary>
    private void RaceFrame(TimeTrial trial, Booster? booster)
    {
        if (_mission == 0)
        {
            Begin(GhostRun.RaceBase + trial.Running!.Number);
            _count = 0;
            _raceLast = trial.Last;
        }
        if (trial.Next > _count)
        {
            _count = trial.Next;
            if (_run!.Splits.Count < GhostRun.MaxSplits) _run.Splits.Add(_time);
            ShowSplit(_run.Splits.Count);
        }
        if (trial.Running == null || trial.Running.Number != _mission - GhostRun.RaceBase)
        {
            bool finished = trial.Last is { } last && !Equals(last, _raceLast) && last.Race.Number == _mission - GhostRun.RaceBase;
            _finishing = true;
            _endedAt = finished ? trial.Last!.Value.Seconds : _time;
            End(finished);
            return;
        }
        Drive(booster);
    }
    private TimeTrial? _trial;
    private (TimeTrial.Race, float, string)? _raceLast;

    private void Drive(Booster? booster)
    {
        if (_splitLeft > 0f && (_splitLeft -= Clock.DeltaTime) <= 0f && SplitText != null) (SplitPlate ?? SplitText.SceneObject).SetActive(false);
        if (_mission == 0 || booster == null) return;

        _time += Clock.DeltaTime;
        var car = booster.Transform;
        while (_time >= _nextSample && _run!.Samples.Count < GhostRun.MaxSamples)
        {
            _run.Samples.Add((car.Position, car.Rotation));
            _nextSample += GhostRun.SampleSeconds;
        }
        if (_model != null && _best?.PoseAt(_time) is { } pose) _model.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
    }

    /// <summary>The timed mission whose objects are out in the city now, 0 if none.</summary>
    private static int RunningMission(canvas_handler flow)
    {
        for (int i = 0; i < flow.MissionsToPlay.Length; i++)
            if (canvas_handler.IsShown(flow.MissionsToPlay[i]) && MissionCatalogue.ByNumber(i + 1) is { Timed: true }) return i + 1;
        return 0;
    }

    private void Begin(int mission)
    {
        _mission = mission;
        _time = 0f;
        _nextSample = 0f;
        _count = Booster.In(Scene)?.Count ?? 0;
        int car = Scene.Store?.GetInt(SavedKeys.CarID) ?? 0;
        _run = new GhostRun { Mission = mission, Car = car };
        _best = null;
        if (DataDir == null) return;
        try
        {
            _best = GhostRun.Load(GhostRun.PathFor(DataDir, mission));
        }
        catch (ReplayFileException e)
        {
            Log.Error(e.Message);
        }
        if (_best == null) return;
        var profiles = CarCatalogue.PlayerCars;
        var profile = profiles[Math.Clamp(_best.Car, 0, profiles.Count - 1)];
        _model = CarFactory.BuildDisplayModel(Scene, profile, Scene.CreateObject("Ghost")).Root;
        foreach (var r in _model.GetComponentsInChildren<MeshRenderer>())
        {
            var mats = r.Materials;
            for (int i = 0; i < mats.Length; i++)
                mats[i] = new Material(mats[i].Color with { A = Opacity }) { Name = "ghost", Unlit = mats[i].Unlit, Emission = mats[i].Emission };
            r.Materials = mats;
        }
        if (_best.PoseAt(0f) is { } p) _model.Transform.SetPositionAndRotation(p.Position, p.Rotation);
    }

    private void ShowSplit(int checkpoint)
    {
        if (_best == null || checkpoint > _best.Splits.Count || SplitText == null) return;
        float delta = _time - _best.Splits[checkpoint - 1];
        LastSplit = (checkpoint, delta);
        SplitText.Text = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{checkpoint}   {(delta <= 0f ? "-" : "+")}{MathF.Abs(delta):0.00} s");
        SplitText.Color = delta <= 0f ? UiTheme.Fuel : UiTheme.Danger;
        (SplitPlate ?? SplitText.SceneObject).SetActive(true);
        _splitLeft = SplitSeconds;
    }

    private void End(bool passed)
    {
        var run = _run;
        float time = _finishing ? _endedAt : _time;
        _finishing = false;
        if (passed && run != null && DataDir != null && time > 0f && (_best == null || time < _best.Seconds))
        {
            run.Seconds = time;
            string path = GhostRun.PathFor(DataDir, _mission);
            var bytes = run.Encode();
            var before = _saving;
            _saving = Task.Run(() =>
            {
                before.Wait();
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    FileWrite.Atomic(path, bytes);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    _fault = $"The best run could not be kept in {path}: {e.Message}";
                }
            });
        }
        _mission = 0;
        _run = null;
        if (_model != null) Scene.Destroy(_model.Transform.Parent?.SceneObject ?? _model);
        _model = null;
    }

    /// <summary>The ghost keeper of a scene, with its split line on the HUD under the mission clock.</summary>
    public static GhostCar Build(Scene scene, canvas_handler flow, string dataDir)
    {
        var hud = scene.FindIncludingInactive("GamePlay") ?? scene.Find(GameFlowBuilder.CanvasName)!;
        var f = new UiFactory(scene, flow);
        var plate = f.Panel("GhostSplit", hud, new Vector2(0.5f, 0f), new Vector2(0, 118), new Vector2(300, 50), UiTheme.HudPlate, border: true);
        var text = f.Text("GhostSplitText", plate, "", UiTheme.Body, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(290, 46));
        plate.SetActive(false);
        return scene.CreateObject("GhostCar").AddComponent<GhostCar>(g => { g.DataDir = dataDir; g.SplitText = text; g.SplitPlate = plate; });
    }

    public SceneObject? SplitPlate;

    /// <summary>Waits until a best run asked to be kept is on disk.</summary>
    public void Flush() => _saving.Wait();
}
