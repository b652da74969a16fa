using System.Diagnostics;
using System.Numerics;
using Brimhollow.Platform;
using Brimhollow.Platform.Raylib;

namespace Brimhollow.Bench;

/// <summary>
/// The window at 1280x720: 600 building boxes, 100 moving cars of 5 meshes each and a HUD, seen
/// from a chase-height camera driving down the main street. Needs a display (run under xvfb-run).
/// </summary>
public sealed class RenderScenario : IScenario
{
    public string Name => "render";

    /// <summary>
    /// These frames run but are not timed, so start-up work such as JIT compilation stays out of
    /// the percentiles.
    /// </summary>
    private const int WarmupFrames = 90;
    private const int MeasuredFrames = 600;

    private sealed class Driver : Component
    {
        public float Speed;
        public override void OnFrame()
        {
            var p = Transform.Position + Transform.Forward * Speed * Clock.DeltaTime;
            // Wraps a car to the far end of the street, so traffic density stays constant however
            // long the run lasts: a car at z 331 reappears at -329.
            if (p.Z > 330f) p.Z -= 660f;
            if (p.Z < -330f) p.Z += 660f;
            Transform.Position = p;
        }
    }

    private sealed class Flyby : Component
    {
        public override void OnFrame()
        {
            // The position comes from the clock and not from the previous frame, so it does not
            // depend on frame rate. The camera covers 600 units in 24 seconds and then jumps back;
            // at 30 seconds, 750 % 600 gives 150 and z is -150.
            float z = -300f + (Clock.TimeF * 25f % 600f);
            Transform.Position = new Vector3(0f, 5f, z);
            Transform.Rotation = Rotation.Euler(12f, 10f * MathF.Sin(Clock.TimeF * 0.3f), 0f);
        }
    }

    public void Run(Report report)
    {
        // The CPU side of culling the same scene, without a window: what grows with the city.
        {
            // The enclosing braces dispose this host before the next stage creates its own.
            using var host = new HeadlessHost(seed: 3);
            Build(host.Scene);
            var culler = new CullingRenderer();
            host.Scene.Renderer = culler;
            // Runs before the stopwatch starts, so first-time compilation is not averaged in.
            host.RunFrames(120);
            var t = Stopwatch.StartNew();
            const int frames = 600;
            host.RunFrames(frames);
            // An average over whole frames, so it includes moving the cars and the camera as well
            // as culling.
            report.Figure("render_headless_frame_ms", t.Elapsed.TotalMilliseconds / frames, "ms");
            report.Figure("render_considered_renderers", culler.Culler.Considered, "renderers");
        }
        // Culling alone for a city ten times the size: 10,000 static boxes.
        {
            using var host = new HeadlessHost(seed: 3);
            var s = host.Scene;
            var box = MeshFactory.Cube(1f);
            var mat = new Material(Color.Gray);
            s.CreateObject("cam", new Vector3(0f, 5f, -500f)).AddComponent<Camera>(c => c.FarClip = 600f);
            // Lays the boxes out in a 100 by 100 grid with a spacing of 10; the integer division
            // picks the row. Box 250 gets x = 50 * 10 - 500 = 0 and z = 2 * 10 - 500 = -480.
            for (int i = 0; i < 10_000; i++)
                s.CreateObject("b", new Vector3(i % 100 * 10f - 500f, 2f, i / 100 * 10f - 500f))
                    .AddComponent<MeshRenderer>(r => { r.Mesh = box; r.Material = mat; });
            var culler = new CullingRenderer();
            s.Renderer = culler;
            host.RunFrames(60);
            var t = Stopwatch.StartNew();
            const int frames = 300;
            host.RunFrames(frames);
            report.Figure("render_cull_ms_10k_renderers", t.Elapsed.TotalMilliseconds / frames, "ms");
        }

        // The headless figures are already in the report here, so a machine without a display
        // keeps them and skips only the stages that open a window.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("render: needs a display; run it as  xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench/Brimhollow.Bench -- render");
            return;
        }
        // Without multisampling first: the window library keeps configuration flags for the rest of
        // the process, so a window opened after one with multisampling would have it too. Then with
        // the window's default settings (4x multisampling), which give the main figures.
        var plain = Measure(antialias: false);
        if (plain == null) return;
        var withMsaa = Measure(antialias: true);
        // Window figures are written only once both runs succeed, so a failure here also drops the
        // plain run's results and skips RunGame.
        if (withMsaa == null) return;
        report.Figure("render_fps_median", withMsaa.Value.Fps, "fps");
        report.Figure("render_frame_p99_ms", withMsaa.Value.P99, "ms");
        report.Figure("render_draw_calls", withMsaa.Value.DrawCalls, "calls");
        report.Figure("render_instanced_calls", withMsaa.Value.Instanced, "calls");
        report.Figure("render_visible_renderers", withMsaa.Value.Visible, "renderers");
        report.Figure("render_fps_median_no_msaa", plain.Value.Fps, "fps");
        report.Figure("render_frame_p99_ms_no_msaa", plain.Value.P99, "ms");
        RunGame(report);
    }

    /// <summary>The shipped game, driving, on each quality preset: the figures that predict what a player sees.</summary>
    internal static void RunGame(Report report)
    {
        // Multisampling stays on for the rest of the process once a window had it: the presets without it first.
        var shots = Environment.GetEnvironmentVariable("BENCH_SHOT_DIR");
        // BENCH_PRESETS=low,high picks presets (in that order) for a quicker look.
        var only = Environment.GetEnvironmentVariable("BENCH_PRESETS");
        var presets = only == null
            ? new[] { QualityPreset.Low, QualityPreset.Medium, QualityPreset.High }
            : only.Split(',').Select(QualityPresets.Parse).OfType<QualityPreset>().ToArray();
        // BENCH_QUICK=1 leaves out the small city (and with it the ratios), for iterating.
        bool quick = Environment.GetEnvironmentVariable("BENCH_QUICK") == "1";
        // BENCH_DRIVES=jam,night picks among the drives (route, map, night, jam) for a quicker look.
        var drives = Environment.GetEnvironmentVariable("BENCH_DRIVES")?.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        bool Want(string drive) => drives == null || drives.Contains(drive);
        foreach (var preset in presets)
        {
            var name = QualityPresets.Name(preset);
            // As the game does: multisampling only where the last window's renderer can afford it.
            bool software = QualityPresets.IsSoftwareRenderer(WindowHost.GlRenderer);
            var msaa = new GraphicsSettings { SoftwareRenderer = software };
            msaa.ApplyPreset(preset);
            void Prepare(Scene s)
            {
                var g = GraphicsSettings.For(s);
                g.SoftwareRenderer = software;
                g.ApplyPreset(preset);
            }
            var f = Want("route") ? GameRender.Measure(Prepare, msaa.Multisampling, shots == null ? null : Path.Combine(shots, $"game-{name}.png")) : null;
            if (f != null) GameRender.Write(report, "_" + name, f.Value);
            // The same drive in the small city, in the same run: machines differ, the ratio travels.
            var small = quick || f == null ? null : GameRender.Measure(Prepare, msaa.Multisampling, worldFile: GameRender.SmallCity);
            if (small != null && f != null)
            {
                report.Figure("render_game_fps_median_small_" + name, small.Value.Fps, "fps");
                report.Figure("render_game_fps_ratio_" + name, f.Value.Fps / small.Value.Fps, "ratio");
            }
            if (preset == QualityPreset.High && shots != null && Want("night"))
            {
                // A picture of the best preset at night, for comparing looks; not a figure of the contract.
                GameRender.Measure(Prepare, msaa.Multisampling, Path.Combine(shots, $"game-{name}-night.png"), fixedTime: TimeOfDay.Night);
            }
            if (preset != QualityPreset.Low) continue;
            // The large map open over the drive: one picture of the city, so it should cost little.
            var open = Want("map") ? GameRender.Measure(Prepare, msaa.Multisampling, shots == null ? null : Path.Combine(shots, $"game-{name}-map.png"), mapOpen: true) : null;
            if (open != null)
            {
                report.Figure("render_game_fps_map_open_" + name, open.Value.Fps, "fps");
                report.Figure("render_game_fps_p5_map_open_" + name, open.Value.FpsP5, "fps");
                report.Figure("render_game_worst_ms_map_open_" + name, open.Value.Worst, "ms");
                if (f != null) report.Figure("render_game_fps_map_open_ratio_" + name, open.Value.Fps / f.Value.Fps, "ratio");
            }
            // The same drive at night on the cheapest preset: street lamps, their pools and the car lights on.
            var night = !Want("night") ? null : GameRender.Measure(Prepare, msaa.Multisampling, shots == null ? null : Path.Combine(shots, $"game-{name}-night.png"), fixedTime: TimeOfDay.Night);
            if (night != null) GameRender.Write(report, "_" + name + "_night", night.Value);
            // A hundred cars queued round the player at the busiest lit junction: the frames a jam costs.
            var jam = !Want("jam") ? null : GameRender.Measure(Prepare, msaa.Multisampling, shots == null ? null : Path.Combine(shots, $"game-{name}-jam.png"), jam: true);
            if (jam != null) GameRender.Write(report, "_" + name + "_jam", jam.Value);
        }
    }

    /// <summary>
    /// Opens one window, times its frames from the AfterFrame callback, and returns null after
    /// printing a message if the host fails. The draw and visibility counts are the highest seen in
    /// any frame, warm-up included, and may come from different frames.
    /// </summary>
    private static (double Fps, double P99, int DrawCalls, int Instanced, int Visible)? Measure(bool antialias)
    {
        using var scene = new Scene(3);
        Build(scene);
        var times = new List<double>(MeasuredFrames);
        var sw = new Stopwatch();
        int drawCalls = 0, visible = 0, instanced = 0;
        var options = new WindowOptions
        {
            Vsync = false,
            Audio = false,
            Antialias = antialias,
            Frames = WarmupFrames + MeasuredFrames,
            AfterFrame = frame =>
            {
                // The stopwatch runs from the end of the previous callback to here, which makes
                // one full frame. On the first call it has not been started yet, and the warm-up
                // threshold discards that reading.
                if (frame > WarmupFrames) times.Add(sw.Elapsed.TotalMilliseconds);
                if (scene.Renderer is RaylibSceneRenderer r)
                {
                    drawCalls = Math.Max(drawCalls, r.DrawCalls);
                    instanced = Math.Max(instanced, r.InstancedCalls);
                    visible = Math.Max(visible, r.Culler.Visible.Count);
                }
                // Restarted last, so the time spent reading the counters is not charged to the
                // next frame.
                sw.Restart();
            },
        };
        int rc = WindowHost.Run(scene, options);
        // No samples, for example when the run ends during warm-up, counts as failure too, since
        // the median below needs at least one.
        if (rc != 0 || times.Count == 0)
        {
            Console.Error.WriteLine($"render: the window host failed ({rc}).");
            return null;
        }
        times.Sort();
        double median = times[times.Count / 2];
        // With 600 samples this is index 594 - 1 = 593, so six frames were as slow or slower.
        double p99 = times[Math.Min(times.Count - 1, (int)Math.Ceiling(times.Count * 0.99) - 1)];
        return (1000.0 / median, p99, drawCalls, instanced, visible);
    }

    private static void Build(Scene scene)
    {
        // Held until Build returns, so all the objects below are created while the scene is in its
        // loading state.
        using var _ = scene.Loading();
        scene.CreateObject("Lighting").AddComponent<SceneLighting>();
        var cam = scene.CreateObject("Camera");
        cam.AddComponent<Camera>(c => c.FarClip = 600f);
        cam.AddComponent<Flyby>();

        var ground = scene.CreateObject("Ground");
        ground.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Plane(800f, 800f); r.Material = new Material(new Color(0.35f, 0.5f, 0.3f)); });

        // Heights, facades and car speeds are drawn from the scene's own generator. The callers
        // pass the same seed, so the city is the same in each stage; an extra draw here would
        // change the city and make figures hard to compare with earlier runs.
        var rng = scene.Random;
        // One mesh and eight materials serve all 600 buildings; giving each its own would change
        // the load being measured.
        var box = MeshFactory.Cube(1f);
        var facades = Enumerable.Range(0, 8).Select(i => new Material(Color.Lerp(new Color(0.55f, 0.5f, 0.45f), new Color(0.85f, 0.8f, 0.7f), i / 7f))).ToArray();
        // 600 buildings: ten streets along z, a row of 30 on each side of each street.
        for (int street = -5; street < 5; street++)
            for (int side = -1; side <= 1; side += 2)
                for (int i = 0; i < 30; i++)
                {
                    float h = 6f + rng.Range(0f, 30f);
                    // Raised by half its height so the box stands on the ground. Centres lie 11 to
                    // each side of the street axis and boxes are 12 wide, which leaves a road 10
                    // wide: street -5, side -1 gives x = -211.
                    var b = scene.CreateObject("Building", new Vector3(street * 40f + side * 11f, h * 0.5f, -290f + i * 20f));
                    b.Transform.LocalScale = new Vector3(12f, h, 16f);
                    b.AddComponent<MeshRenderer>(r => { r.Mesh = box; r.Material = facades[rng.Range(0, facades.Length)]; });
                }

        var body = MeshFactory.Box(new Vector3(1.9f, 0.7f, 4.2f));
        var cabin = MeshFactory.Box(new Vector3(1.6f, 0.6f, 2.1f));
        var axle = MeshFactory.Cylinder(0.38f, 2.1f, 14);
        var bumper = MeshFactory.Box(new Vector3(1.95f, 0.25f, 0.3f));
        var paints = Enumerable.Range(0, 6).Select(i => new Material(Color.Lerp(Color.Red, Color.Blue, i / 5f))).ToArray();
        var glass = new Material(new Color(0.15f, 0.2f, 0.28f));
        var tyre = new Material(new Color(0.08f, 0.08f, 0.08f));
        for (int i = 0; i < 100; i++)
        {
            int lane = i % 4;
            // Each group of four cars fills the four lanes of one street, and the next group moves
            // to the next street. Car 7 gets lane 3 and street -1, so x = -40 + 3.6 = -36.4 and z
            // = -300 + 42 = -258.
            int street = (i / 4) % 5 - 2; // most traffic on the five middle streets
            float x = street * 40f + (lane - 1.5f) * 2.4f;
            var car = scene.CreateObject("Car", new Vector3(x, 0f, -300f + i * 6f));
            // Lanes 0 and 1 drive the opposite way to lanes 2 and 3; Driver moves along the car's
            // forward direction, so this turn alone decides it.
            car.Transform.Rotation = Rotation.Euler(0f, lane < 2 ? 180f : 0f, 0f);
            car.AddComponent<Driver>(d => d.Speed = 8f + rng.Range(0f, 8f));
            var paint = paints[i % paints.Length];
            // Parts are children placed relative to the car, so Driver moves one transform and all
            // five meshes follow.
            void Part(Mesh m, Material mat, Vector3 at, Quaternion? rot = null)
            {
                var p = car.CreateChild("part", at);
                if (rot is { } q) p.Transform.LocalRotation = q;
                p.AddComponent<MeshRenderer>(r => { r.Mesh = m; r.Material = mat; });
            }
            Part(body, paint, new Vector3(0f, 0.75f, 0f));
            Part(cabin, glass, new Vector3(0f, 1.4f, -0.3f));
            // One cylinder serves as both wheels of an axle, turned 90 degrees about z to lie
            // across the car.
            Part(axle, tyre, new Vector3(0f, 0.38f, 1.35f), Rotation.Euler(0f, 0f, 90f));
            Part(axle, tyre, new Vector3(0f, 0.38f, -1.35f), Rotation.Euler(0f, 0f, 90f));
            Part(bumper, paint, new Vector3(0f, 0.5f, 2.1f));
        }

        var hud = scene.CreateObject("HUD");
        hud.AddComponent<UiRect>(r => r.Stretch(Vector2.Zero, Vector2.One));
        for (int i = 0; i < 4; i++)
        {
            var p = hud.CreateChild("Panel" + i);
            // Panels are 64 high and placed 80 apart, at 60, 140, 220 and 300, so they do not
            // overlap.
            p.AddComponent<UiRect>(r => r.Place(new Vector2(0f, 0f), new Vector2(160f, 60f + i * 80f), new Vector2(280f, 64f)));
            p.AddComponent<UiPanel>();
            var t = p.CreateChild("Text");
            t.AddComponent<UiRect>(r => r.Stretch(Vector2.Zero, Vector2.One, 12f, 0f, 12f, 0f));
            t.AddComponent<UiText>(x => { x.Text = "Speed 87 km/h  " + i; x.Align = TextAlign.Left; });
        }
        var fuel = hud.CreateChild("Fuel");
        fuel.AddComponent<UiRect>(r => r.Place(new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(400f, 20f)));
        // Partly filled, as is the dial below, so the HUD exercises both the default fill and the
        // radial one.
        fuel.AddComponent<UiImage>(x => { x.FillAmount = 0.6f; x.Color = Color.Green; });
        var dial = hud.CreateChild("Dial");
        dial.AddComponent<UiRect>(r => r.Place(new Vector2(1f, 0f), new Vector2(-80f, 80f), new Vector2(110f, 110f)));
        dial.AddComponent<UiImage>(x => { x.FillAmount = 0.7f; x.FillMethod = FillMethod.Radial360; });
        var button = hud.CreateChild("Pause");
        button.AddComponent<UiRect>(r => r.Place(new Vector2(1f, 1f), new Vector2(-90f, -50f), new Vector2(140f, 56f)));
        // Present only to be drawn: no click handler is attached, so pressing it triggers nothing
        // set up here.
        button.AddComponent<UiButton>();
        var label = button.CreateChild("Label");
        label.AddComponent<UiRect>(r => r.Stretch(Vector2.Zero, Vector2.One));
        label.AddComponent<UiText>(x => x.Text = "PAUSE");
    }
}
