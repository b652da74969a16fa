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

    /// <summary>Starts a drive in a window; <paramref name="prepare"/> sees the empty scene before the game is built in it.</summary>
    public static Figures? Measure(Action<Scene>? prepare, bool antialias, string? screenshot = null, string? worldFile = null, bool mapOpen = false,
        TimeOfDay? fixedTime = null)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "brimhollow-bench-render");
        Directory.CreateDirectory(dataDir);
        var scene = new Scene(3);
        scene.Store = new KeyValueStore();
        prepare?.Invoke(scene);
        GameScene.Build(scene, new GameOptions(dataDir, Autopilot: true)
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
