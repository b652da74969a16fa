using System.Globalization;
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The time trials: each race's start marker stands on the road by its first landmark; stop in it (with no
/// mission running) and the clock starts; drive through its checkpoints (laid along the route over the lanes to
/// the other landmark) in turn; at the finish the time wins gold, silver or bronze, the best time of each race is
/// kept in the saved progress, and the medal panel shows the time, the medal and the best of every race. Driving
/// far off the route gives the race up. Checks by distance, not by physics, so it changes nothing in the drive.
/// </summary>
public sealed class TimeTrial : Component
{
    public const float StartRadius = 7f, CheckRadius = 11f, GiveUpDistance = 260f, CheckpointSpacing = 90f;
    public const string KeyPrefix = "RaceBest";
    public const string PanelName = "RacePanel", ContinueName = "RaceContinueButton";

    public sealed class Race(RaceInfo info, int number, Vector3 start, List<Vector3> checkpoints, List<Vector3> route)
    {
        /// <summary>The way over the lanes the checkpoints were laid along.</summary>
        public List<Vector3> Route { get; } = route;
        public RaceInfo Info { get; } = info;
        /// <summary>From 1, as its saved best is keyed.</summary>
        public int Number { get; } = number;
        public Vector3 Start { get; } = start;
        /// <summary>In order; the last is the finish.</summary>
        public List<Vector3> Checkpoints { get; } = checkpoints;
        public SceneObject? Marker;
    }

    public List<Race> Races { get; } = new();
    public SceneObject? Gate;
    public UiText? Readout;
    public SceneObject? ReadoutPlate;
    public SceneObject? Panel;
    public UiText? PanelTitle, PanelMedal, PanelTime, PanelBoard;

    /// <summary>The race under way, if any, the checkpoint it heads for, and its seconds of game time so far.</summary>
    public Race? Running { get; private set; }
    public int Next { get; private set; }
    public float Seconds { get; private set; }
    /// <summary>How the last race ended: its time and medal ("" for none).</summary>
    public (Race Race, float Seconds, string Medal)? Last { get; private set; }

    public float BestOf(Race r) => Scene.Store?.GetFloat(KeyPrefix + r.Number.ToString(CultureInfo.InvariantCulture)) ?? 0f;

    public override void OnFrame()
    {
        var flow = canvas_handler.instance;
        var car = flow?.Player;
        if (flow == null || car == null)
        {
            if (Running != null) GiveUp();
            return;
        }
        var pos = car.Transform.Position;
        if (Running == null)
        {
            if (MissionRunning(flow) || canvas_handler.IsShown(Panel) || canvas_handler.IsShown(flow.Pause_Panel)) return;
            float speed = car.GetComponent<VehicleController>()?.Speed ?? 0f;
            foreach (var r in Races)
                if (speed < 10f && Flat(pos - r.Start) < StartRadius) { Begin(r); break; }
            return;
        }
        Seconds += Clock.DeltaTime;
        var target = Running.Checkpoints[Next];
        float d = Flat(pos - target);
        if (d < CheckRadius)
        {
            Next++;
            if (Next >= Running.Checkpoints.Count) { Finish(); return; }
            PlaceGate();
        }
        else if (d > GiveUpDistance || MissionRunning(flow)) { GiveUp(); return; }
        if (Readout != null)
            Readout.Text = string.Create(CultureInfo.InvariantCulture, $"{Running.Info.Name}   {Format(Seconds)}   {Next}/{Running.Checkpoints.Count}");
    }

    private static bool MissionRunning(canvas_handler flow)
    {
        foreach (var m in flow.MissionsToPlay) if (canvas_handler.IsShown(m)) return true;
        return false;
    }

    private void Begin(Race r)
    {
        Running = r;
        Next = 0;
        Seconds = 0f;
        canvas_handler.SetActive(ReadoutPlate, true);
        PlaceGate();
        Log.Message($"time trial: {r.Info.Name} started");
    }

    private void PlaceGate()
    {
        if (Gate == null || Running == null) return;
        Gate.Transform.Position = Running.Checkpoints[Next];
        Gate.SetActive(true);
    }

    private void GiveUp()
    {
        Log.Message($"time trial: {Running?.Info.Name} given up");
        End();
    }

    private void End()
    {
        Running = null;
        canvas_handler.SetActive(Gate, false);
        canvas_handler.SetActive(ReadoutPlate, false);
    }

    private void Finish()
    {
        var r = Running!;
        float t = Seconds;
        string medal = r.Info.MedalFor(t);
        float best = BestOf(r);
        bool record = best <= 0f || t < best;
        if (record) Scene.Store?.SetFloat(KeyPrefix + r.Number.ToString(CultureInfo.InvariantCulture), t);
        Last = (r, t, medal);
        End();
        Log.Message(string.Create(CultureInfo.InvariantCulture, $"time trial: {r.Info.Name} in {t:0.00} s ({(medal.Length > 0 ? medal : "no medal")})"));
        if (PanelTitle != null) PanelTitle.Text = r.Info.Name.ToUpperInvariant();
        if (PanelMedal != null)
        {
            PanelMedal.Text = medal.Length > 0 ? medal.ToUpperInvariant() : "NO MEDAL";
            PanelMedal.Color = medal switch
            {
                "gold" => new Color(1f, 0.82f, 0.2f),
                "silver" => new Color(0.8f, 0.83f, 0.88f),
                "bronze" => new Color(0.8f, 0.5f, 0.25f),
                _ => UiTheme.TextDim,
            };
        }
        if (PanelTime != null)
            PanelTime.Text = string.Create(CultureInfo.InvariantCulture,
                $"{Format(t)}{(record ? "   new best" : $"   best {Format(best)}")}   (gold {Format(r.Info.Gold)}  silver {Format(r.Info.Silver)}  bronze {Format(r.Info.Bronze)})");
        if (PanelBoard != null)
            PanelBoard.Text = string.Join("\n", Races.Select(x =>
            {
                float b = BestOf(x);
                string m = b > 0f ? x.Info.MedalFor(b) : "";
                return string.Create(CultureInfo.InvariantCulture, $"{x.Info.Name,-18} {(b > 0f ? Format(b) : "--")}  {m}");
            }));
        canvas_handler.SetActive(Panel, true);
    }

    /// <summary>The medal panel's Continue control.</summary>
    public void ClosePanel() => canvas_handler.SetActive(Panel, false);

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    private static string Format(float s) => string.Create(CultureInfo.InvariantCulture, $"{(int)s / 60}:{s % 60f:00.0}");

    /// <summary>
    /// The races of a built city: each start on the road nearest its first landmark, its checkpoints every
    /// <see cref="CheckpointSpacing"/> units along the route over the lanes to the road nearest the other, with
    /// markers, the HUD line and the medal panel.
    /// </summary>
    public static TimeTrial Build(Scene scene, canvas_handler flow, CityBuildResult city, IReadOnlyList<WorldLandmark> landmarks, List<RaceInfo> races)
    {
        var root = scene.CreateObject("TimeTrials");
        var trial = root.AddComponent<TimeTrial>();
        var planner = new RoutePlanner(city.Traffic);
        var route = new List<Vector3>();
        var startMat = new Material(new Color(0.75f, 0.35f, 1f, 0.9f)) { Name = "race start", Emission = 0.8f, Unlit = true };
        for (int i = 0; i < races.Count; i++)
        {
            var info = races[i];
            var from = landmarks.First(l => l.Kind == info.From);
            var to = landmarks.First(l => l.Kind == info.To);
            var a = MissionBuilder.Nearest(city.Network, new Vector3(from.X, 0f, from.Z));
            var b = MissionBuilder.Nearest(city.Network, new Vector3(to.X, 0f, to.Z));
            planner.SetTarget(b.Centre);
            if (!planner.Plan(a.Centre, Vector3.Transform(Vector3.UnitZ, a.Heading), route) || route.Count < 2)
                throw new DataFileException("races.json", $"races[{i}]", $"no route over the lanes from '{info.From}' to '{info.To}'");
            // The start stands a little way along the route, clear of anything at the landmark itself; a second
            // race from the same landmark starts further along, so each has a marker of its own.
            int earlier = races.Take(i).Count(r => r.From == info.From);
            var points = Along(route, CheckpointSpacing, 20f + 30f * earlier, out var start);
            var race = new Race(info, i + 1, start, points, [.. route]);
            var marker = scene.CreateObject("RaceStart " + info.Name, start, root);
            Beacon(scene, marker, startMat, 5f, 12f);
            race.Marker = marker;
            trial.Races.Add(race);
        }
        var gate = scene.CreateObject("RaceGate", root);
        Beacon(scene, gate, new Material(new Color(0.2f, 1f, 0.9f, 0.85f)) { Name = "race gate", Emission = 0.8f, Unlit = true }, 6f, 16f);
        gate.SetActive(false);
        trial.Gate = gate;

        var f = new UiFactory(scene, flow);
        var hud = scene.FindIncludingInactive("GamePlay") ?? scene.Find(GameFlowBuilder.CanvasName)!;
        var plate = f.Panel("RaceReadout", hud, new Vector2(0.5f, 0f), new Vector2(0, 176), new Vector2(560, 46), UiTheme.HudPlate, border: true);
        trial.Readout = f.Text("RaceReadoutText", plate, "", UiTheme.Small, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540, 40));
        plate.SetActive(false);
        trial.ReadoutPlate = plate;

        var canvas = scene.Find(GameFlowBuilder.CanvasName)!;
        var cover = f.Backdrop(PanelName, canvas, new Color(0f, 0f, 0f, 0.45f));
        if (cover.GetComponent<UiRect>() is { } cr) cr.DrawOrder = 16;
        var box = f.Panel("Box", cover, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 470), UiTheme.Dialog, border: true);
        trial.PanelTitle = f.Text("RaceTitle", box, "", UiTheme.Heading, new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(720, 50), color: UiTheme.Accent);
        trial.PanelMedal = f.Text("RaceMedal", box, "", UiTheme.Title, new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(720, 70));
        trial.PanelTime = f.Text("RaceTime", box, "", UiTheme.Small, new Vector2(0.5f, 0f), new Vector2(0, 158), new Vector2(720, 36));
        f.Text("RaceBoardTitle", box, "Your best times", UiTheme.Small, new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(720, 30), color: UiTheme.TextDim);
        trial.PanelBoard = f.Text("RaceBoard", box, "", UiTheme.Small, new Vector2(0.5f, 0f), new Vector2(0, 282), new Vector2(520, 130));
        f.Button(ContinueName, box, "Continue", trial, nameof(ClosePanel), new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(240, 60), ButtonStyle.Good, action: InputAction.Accept);
        cover.SetActive(false);
        trial.Panel = cover;
        return trial;
    }

    /// <summary>Points every <paramref name="spacing"/> units along a polyline (from a first stretch on), the last at its end.</summary>
    public static List<Vector3> Along(List<Vector3> line, float spacing, float lead, out Vector3 start)
    {
        var points = new List<Vector3>();
        lead = MathF.Min(lead, Length(line) * 0.3f);
        float next = lead + spacing, walked = 0f;
        start = line[0];
        bool started = false;
        for (int i = 1; i < line.Count; i++)
        {
            var a = line[i - 1];
            var b = line[i];
            float seg = Vector3.Distance(a, b);
            while (seg > 0f)
            {
                float want = started ? next : lead;
                if (walked + seg < want) break;
                var p = Vector3.Lerp(a, b, (want - walked) / seg);
                if (!started) { start = p; started = true; }
                else { points.Add(p); next += spacing; }
                seg -= Vector3.Distance(a, p);
                walked = want;
                a = p;
            }
            walked += seg;
        }
        if (points.Count == 0 || Vector3.Distance(points[^1], line[^1]) > spacing * 0.4f) points.Add(line[^1]);
        else points[^1] = line[^1];
        return points;
    }

    private static float Length(List<Vector3> line)
    {
        float sum = 0f;
        for (int i = 1; i < line.Count; i++) sum += Vector3.Distance(line[i - 1], line[i]);
        return sum;
    }

    private static void Beacon(Scene scene, SceneObject o, Material mark, float ringRadius, float beamHeight)
    {
        var ring = scene.CreateObject("Ring", o);
        ring.Transform.LocalPosition = new Vector3(0, 0.07f, 0);
        ring.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Cylinder(ringRadius, 0.08f, 24); r.Material = mark; });
        var beam = scene.CreateObject("Beam", o);
        beam.Transform.LocalPosition = new Vector3(0, beamHeight * 0.5f, 0);
        beam.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Cylinder(0.4f, beamHeight, 8); r.Material = mark; });
    }
}
