using System.Diagnostics;
using Brimhollow.Platform;
using Brimhollow.Platform.Raylib;

namespace Brimhollow.Bench;

/// <summary>
/// The shipped game in the window at 1280x720: the garage's play control at frame 2, then the drive on
/// autopilot with the drive's 100 traffic cars. Every frame counts as 1/60 s of game time, so frame n
/// shows the same moment of the drive on every run and every machine; only the frames of the drive
/// proper are timed.
/// </summary>
internal static class GameRender
{
    private const int PlayAtFrame = 2;
    private const int WarmupFrames = 420; // 3 s of loading, then 4 s of driving
    private const int MeasuredFrames = 600;

    public readonly record struct Figures(double Fps, double P99, int DrawCalls, int Visible, int Vertices, double FpsP5, double Worst);

    /// <summary>The small city kept beside the bench, the yardstick the shipped city's figures are divided by.</summary>
    public static string SmallCity => Path.Combine(AppContext.BaseDirectory, "fixtures", "city-small.json");

    /// <summary>The frame at which the large map is opened when the map is measured open (before the timed frames).</summary>
    private const int MapOpenFrame = WarmupFrames - 60;

    /// <summary>The frame at which the jam is set up when it is measured: the drive has begun, the timed frames are 3 s off.</summary>
    private const int JamFrame = WarmupFrames - 180;

    /// <summary>Starts a drive in a window; <paramref name="prepare"/> sees the empty scene before the game is built in it.</summary>
    public static Figures? Measure(Action<Scene>? prepare, bool antialias, string? screenshot = null, string? worldFile = null, bool mapOpen = false,
        TimeOfDay? fixedTime = null, bool jam = false)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "brimhollow-bench-render");
        Directory.CreateDirectory(dataDir);
        var scene = new Scene(3);
        scene.Store = new KeyValueStore();
        prepare?.Invoke(scene);
        // In the jam the car stands where it is put: nobody drives it.
        var world = GameScene.Build(scene, new GameOptions(dataDir, Autopilot: !jam)
        {
            WorldFile = worldFile,
            TimeOfDay = fixedTime ?? TimeOfDay.Day,
            DayLengthSeconds = fixedTime == null ? DayCycle.DefaultDayLengthSeconds : 0f,
        });
        var times = new List<double>(MeasuredFrames);
        var cpuFrom = TimeSpan.Zero;
        var trace = Environment.GetEnvironmentVariable("BENCH_TRACE") == "1" ? new List<(double Cull, double Scene, double Ui, double Present, double Whole)>() : null;
        var sw = new Stopwatch();
        int drawCalls = 0, visible = 0, vertices = 0;
        var options = new WindowOptions
        {
            Vsync = false,
            Audio = false,
            Antialias = antialias,
            FixedFrameTime = 1f / 60f,
            Frames = WarmupFrames + MeasuredFrames,
            Screenshot = screenshot,
            AfterFrame = frame =>
            {
                if (frame == PlayAtFrame && !UiSystem.Click(scene, "SelectBtn"))
                    Console.Error.WriteLine("render: the garage's play control was not shown");
                if (jam && frame == JamFrame && !Jam.Queue(scene, world))
                    Console.Error.WriteLine("render: no signalised junction to queue the traffic at");
                if (mapOpen && frame == MapOpenFrame && !UiSystem.Click(scene, "MapSizeButton"))
                    Console.Error.WriteLine("render: the map's size control was not shown");
                if (frame == WarmupFrames) cpuFrom = Process.GetCurrentProcess().TotalProcessorTime;
                if (frame > WarmupFrames) times.Add(sw.Elapsed.TotalMilliseconds);
                if (frame > WarmupFrames && scene.Renderer is RaylibSceneRenderer r)
                {
                    drawCalls = Math.Max(drawCalls, r.DrawCalls);
                    visible = Math.Max(visible, r.Culler.Visible.Count);
                    vertices = Math.Max(vertices, r.VerticesDrawn);
                    if (trace != null)
                    {
                        var lt = r.LastTimes;
                        trace.Add((lt.Cull, lt.Scene, lt.Ui, lt.Present, sw.Elapsed.TotalMilliseconds));
                    }
                    if (frame == WarmupFrames + 1 && Environment.GetEnvironmentVariable("BENCH_TRACE") == "1")
                    {
                        // What the frame drew, by kind of mesh (the distant stand-ins where they were drawn).
                        var eye = Camera.Main(scene)!.Transform.Position;
                        var drawn = r.Culler.Visible.Select(v => v.MeshSeenFrom(eye, r.Culler.DistanceScale)!).ToList();
                        // And by distance from the eye, in bands of 150 units: what a shorter view would leave out.
                        var bands = r.Culler.Visible.GroupBy(v => (int)MathF.Min(3f, System.Numerics.Vector3.Distance(v.WorldSphere.Center, eye) / 150f))
                            .OrderBy(g => g.Key).Select(g => $"{g.Key * 150}+: {g.Sum(v => v.MeshSeenFrom(eye, r.Culler.DistanceScale)!.Vertices.Length)}");
                        Console.WriteLine("  vertices by distance: " + string.Join(", ", bands));
                        foreach (var v in r.Culler.Visible.Where(v => System.Numerics.Vector3.Distance(v.WorldSphere.Center, eye) > 300f).OrderByDescending(v => v.MeshSeenFrom(eye, r.Culler.DistanceScale)!.Vertices.Length).Take(12))
                            Console.WriteLine($"    {v.MeshSeenFrom(eye, r.Culler.DistanceScale)!.Name}: {v.MeshSeenFrom(eye, r.Culler.DistanceScale)!.Vertices.Length} at {System.Numerics.Vector3.Distance(v.WorldSphere.Center, eye):F0} r {v.WorldSphere.Radius:F0}");
                        foreach (var g in drawn.GroupBy(m => m.Name.Split(' ')[0] == "far" ? "far " + m.Name.Split(' ')[1] : m.Name.Split(' ')[0]).OrderByDescending(g => g.Sum(m => m.TriangleCount)).Take(30))
                            Console.WriteLine($"  {g.Key}: {g.Count()} x, {g.Sum(m => m.Vertices.Length)} vertices, {g.Sum(m => m.TriangleCount)} triangles");
                    }
                }
                sw.Restart();
            },
        };
        int rc = WindowHost.Run(scene, options);
        scene.Unload();
        if (rc != 0 || times.Count == 0)
        {
            Console.Error.WriteLine($"render: the window host failed ({rc}).");
            return null;
        }
        if (trace is { Count: > 0 })
        {
            // Processor time of every thread of the process (the software renderer's too): the work a frame
            // costs, which shifts far less than the frame rate with what else the machine is running.
            var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuFrom).TotalMilliseconds / times.Count;
            Console.WriteLine($"  processor ms per frame (all threads): {cpu:F2}");
            // Medians of each share of the frame on the drawing thread; the rest of the frame is the game's own work.
            static double Med(IEnumerable<double> v) { var l = v.OrderBy(x => x).ToList(); return l[l.Count / 2]; }
            Console.WriteLine($"  frame ms (median): cull {Med(trace.Select(x => x.Cull)):F2}, 3D {Med(trace.Select(x => x.Scene)):F2}, UI {Med(trace.Select(x => x.Ui)):F2}, "
                + $"swap {Med(trace.Select(x => x.Present)):F2}, game {Med(trace.Select(x => x.Whole - x.Cull - x.Scene - x.Ui - x.Present)):F2}, whole {Med(trace.Select(x => x.Whole)):F2}");
        }
        times.Sort();
        double median = times[times.Count / 2];
        double p99 = times[Math.Min(times.Count - 1, (int)Math.Ceiling(times.Count * 0.99) - 1)];
        // The 5th percentile of the frame rates is the 95th percentile of the frame times.
        double p95 = times[Math.Min(times.Count - 1, (int)Math.Ceiling(times.Count * 0.95) - 1)];
        return new Figures(1000.0 / median, p99, drawCalls, visible, vertices, 1000.0 / p95, times[^1]);
    }

    public static void Write(Report report, string suffix, Figures f)
    {
        report.Figure("render_game_fps_median" + suffix, f.Fps, "fps");
        report.Figure("render_game_fps_p5" + suffix, f.FpsP5, "fps");
        report.Figure("render_game_frame_p99_ms" + suffix, f.P99, "ms");
        // The single slowest frame of the route (the busiest junction or a jam, wherever it fell).
        report.Figure("render_game_worst_ms" + suffix, f.Worst, "ms");
        report.Figure("render_game_draw_calls" + suffix, f.DrawCalls, "calls");
        report.Figure("render_game_visible_renderers" + suffix, f.Visible, "renderers");
        report.Figure("render_game_vertices" + suffix, f.Vertices, "vertices");
    }
}

/// <summary>
/// A jam round the player: the car stopped on an approach to the signalised junction with the most lanes
/// fed by its lights, and the traffic put back as a hundred cars on the lanes nearest that junction, so
/// they queue at its lights and behind the car while the cross streets take their turns.
/// </summary>
internal static class Jam
{
    public const int Cars = TrafficDrive.WantedCars;

    public static bool Queue(Scene scene, GameWorld world)
    {
        var manager = scene.FindComponent<TrafficLaneManager>();
        var map = manager?.ActiveMapTrafficData;
        var player = world.Flow.Player;
        if (manager == null || map == null || player == null) return false;
        var lanes = map.RoadData.Where(r => r.IntersectionID < 0).SelectMany(r => r.Lanes).Where(l => l.Bezier != null).ToList();
        var busiest = lanes.Where(l => l.Signal != null).GroupBy(l => l.Signal!).OrderByDescending(g => g.Count()).FirstOrDefault();
        if (busiest == null) return false;
        var feeders = busiest.ToList();
        var centre = feeders.Aggregate(System.Numerics.Vector3.Zero, (a, l) => a + l.Bezier!.GetPosition(1f, true)) / feeders.Count;

        // The car a few lengths back from the first feeder's stop line, facing along it.
        var approach = feeders[0];
        float approachLength = MathF.Max(1f, approach.Bezier!.GetLength(10, false));
        float standAt = Math.Clamp(1f - 14f / approachLength, 0f, 1f);
        var carAt = approach.Bezier.GetPosition(standAt, true);
        var ahead = approach.Bezier.GetPosition(Math.Min(1f, standAt + 0.05f), true) - carAt;
        float yaw = MathF.Atan2(ahead.X, ahead.Z) * Mathf.Rad2Deg;
        player.GetComponent<VehicleController>()?.Place(carAt, yaw);
        Camera.Main(scene)?.SceneObject.GetComponent<ChaseCamera>()?.SetTarget(player);

        manager.DespawnAllTraffic();
        manager.FinishDespawnNow();
        // Places a car length apart along every lane near the junction, back from each lane's end, nearest first.
        var spots = new List<(float Distance, TrafficLaneData Lane, float P)>();
        float spacing = manager.DistanceBetweenVehicles;
        foreach (var lane in lanes)
        {
            float length = lane.Bezier!.GetLength(10, false);
            if (length < spacing) continue;
            for (float back = 3f; back < length - 2f; back += spacing)
            {
                float p = 1f - back / length;
                var at = lane.Bezier.GetPosition(p, true);
                float d = System.Numerics.Vector3.Distance(at, centre);
                if (d > 200f) continue;
                if (System.Numerics.Vector3.Distance(at, carAt) < spacing) continue;
                spots.Add((d, lane, p));
            }
        }
        foreach (var (_, lane, p) in spots.OrderBy(s => s.Distance).Take(Cars)) manager.PlaceNewVehicle(lane, p);
        return true;
    }
}

/// <summary>Only the shipped game's drawing figures of <see cref="RenderScenario"/> (quicker to repeat).</summary>
public sealed class RenderGameScenario : IScenario
{
    public string Name => "render-game";

    public void Run(Report report)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("render-game: needs a display; run it under xvfb-run");
            return;
        }
        RenderScenario.RunGame(report);
    }
}
