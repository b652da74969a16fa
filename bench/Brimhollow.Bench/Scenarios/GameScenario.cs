using System.Diagnostics;
using Brimhollow.Platform;

namespace Brimhollow.Bench;

/// <summary>
/// The shipped game scene in the headless host: boot time, and the cost of a frame while the player
/// drives through the city (everything but drawing).
/// </summary>
public sealed class GameScenario : IScenario
{
    public string Name => "game";

    public void Run(Report report)
    {
        var shipped = Measure(report, "", null);
        report.Figure("game_peak_memory_mb", Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0), "MB");
        // Today's small city in the same run: each figure's ratio to it compares machines fairly.
        var small = Measure(report, "_small", GameRender.SmallCity);
        foreach (var (key, value) in shipped)
            if (small.TryGetValue(key, out var s) && s > 0) report.Figure(key + "_ratio", value / s, "ratio");
    }

    private Dictionary<string, double> Measure(Report report, string suffix, string? worldFile)
    {
        var figures = new Dictionary<string, double>();
        void Figure(string key, double value, string unit)
        {
            report.Figure(key + suffix, value, unit);
            figures[key] = value;
        }
        _worldFile = worldFile;
        ColdScene(report, suffix, Figure);
        // The first scene is let go before the second is built, so the process holds one city at a time, as
        // the game does: the peak figure is the city's, not two cities' side by side (its memory is handed back
        // too, so the second city does not start from the first one's committed heap).
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);

        using var host = Boot(out var world);
        // The streets' life is counted on the shipped city only.
        bool life = suffix.Length == 0;
        StartDrive(host, world, life ? report : null);
        // Counted where the drive has brought the car, before the measured frames take it on.
        if (life) LifeFigures(report, host, "_driving");

        var (median, p99, allocated) = Drive(host);
        Figure("game_frame_us_median", median, "us");
        Figure("game_frame_us_p99", p99, "us");
        report.Figure("game_allocations_per_frame" + suffix, allocated, "bytes");
        report.Figure("game_traffic_cars" + suffix, host.Scene.FindComponent<TrafficLaneManager>()!.TotalAIVehicles, "cars");
        bool trace = Environment.GetEnvironmentVariable("BENCH_TRACE") == "1";
        if (trace) FrameBreakdown.Print(host, 300);
        if (life) WithoutLife(report, host, allocated);

        // The same drive with ten times the traffic on the same streets.
        var manager = host.Scene.FindComponent<TrafficLaneManager>()!;
        int cars = TrafficDrive.SpawnUpTo(manager, 1000);
        host.RunSeconds(10f);
        var (median1000, p991000, allocated1000) = Drive(host);
        report.Figure("game_traffic_cars_1000" + suffix, cars, "cars");
        Figure("game_frame_us_median_cars1000", median1000, "us");
        Figure("game_frame_us_p99_cars1000", p991000, "us");
        report.Figure("game_allocations_per_frame_cars1000" + suffix, allocated1000, "bytes");
        if (trace) FrameBreakdown.Print(host, 300);
        return figures;
    }

    /// <summary>
    /// The boot and the first drive of the process, in a scene of their own; nothing of it outlives the call
    /// (kept out of <see cref="Measure"/>, whose frame would otherwise hold the scene to its end).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void ColdScene(Report report, string suffix, Action<string, double, string> figure)
    {
        var boot = Stopwatch.StartNew();
        var first = Boot(out var firstWorld);
        boot.Stop();
        figure("game_boot_ms", boot.Elapsed.TotalMilliseconds, "ms");
        report.Figure("game_objects" + suffix, first.Scene.Objects.Count, "objects");
        // Static triangle meshes the physics holds: each triangle is a shape of its own in its lookup.
        var meshes = first.Scene.FindComponents<MeshCollider>().Where(c => !c.Convex && c.Mesh != null).ToList();
        report.Figure("game_collider_triangles" + suffix, meshes.Sum(c => c.Mesh!.TriangleCount), "triangles");
        if (Environment.GetEnvironmentVariable("BENCH_TRACE") == "1")
            foreach (var g in meshes.GroupBy(c => c.SceneObject.Name.Split(' ')[0]).OrderByDescending(g => g.Sum(c => c.Mesh!.TriangleCount)))
                Console.WriteLine($"  colliders {g.Key}: {g.Count()} x, {g.Sum(c => c.Mesh!.TriangleCount)} triangles");

        // The first drive of the process runs while the JIT is still compiling the frame's code: a
        // headless frame is so short that 13 s of game time pass in about one real second, well before
        // the runtime's later tiers are in. That figure is kept under its own name; the frame is measured
        // on compiled code, in a second scene started the same way, so the state it drives through is
        // the same in every run.
        StartDrive(first, firstWorld);
        var (cold, _, _) = Drive(first);
        report.Figure("game_frame_us_median_jit_warming" + suffix, cold, "us");
        JitWarmup.UntilQuiet(() => first.RunFrames(30));
        first.Dispose();
    }

    private string? _worldFile;

    /// <summary>
    /// The same drive with the walkers, the running day and the parked cars' upkeep switched off: what the
    /// streets' life costs a frame, and what of the frame's allocation is theirs (none, in steady state).
    /// </summary>
    private static void WithoutLife(Report report, HeadlessHost host, double allocatedWithLife)
    {
        var parts = new Component?[] { host.Scene.FindComponent<PedestrianManager>(), host.Scene.FindComponent<DayCycle>(), host.Scene.FindComponent<ParkedCars>() };
        foreach (var c in parts) if (c != null) c.Enabled = false;
        var (median, _, allocated) = Drive(host);
        foreach (var c in parts) if (c != null) c.Enabled = true;
        report.Figure("game_frame_us_median_without_life", median, "us");
        report.Figure("game_life_allocations_per_frame", Math.Max(0, allocatedWithLife - allocated), "bytes");
    }

    /// <summary>The walkers near the player's car and the cars parked in the city, at the end of the drive.</summary>
    private static void LifeFigures(Report report, HeadlessHost host, string suffix)
    {
        var people = host.Scene.FindComponent<PedestrianManager>();
        var traffic = host.Scene.FindComponent<TrafficLaneManager>()!;
        if (people != null && traffic.TrafficMonitoredTransforms.Count > 0)
        {
            var at = traffic.TrafficMonitoredTransforms[0].Position;
            report.Figure("game_pedestrians_near" + suffix, people.CountNear(at, 150f), "walkers");
            report.Figure("game_pedestrians_out" + suffix, people.ActiveCount, "walkers");
            report.Figure("game_pedestrians_district_density" + suffix, people.Network!.DensityAt(at), "of downtown");
        }
        if (suffix.Length > 0) return;
        report.Figure("game_parked_cars", host.Scene.FindComponent<ParkedCars>()?.Count ?? 0, "cars");
    }

    /// <summary>The shipped game scene in a fresh headless host, one frame run.</summary>
    private HeadlessHost Boot(out GameWorld world)
    {
        var host = new HeadlessHost(seed: 3);
        host.Scene.Store = new KeyValueStore();
        // No ads: the consent panel and ads would stand between the bench and its drive.
        world = GameScene.Build(host.Scene, new GameOptions(Path.GetTempPath()) { Ads = Brimhollow.AdsMode.None, WorldFile = _worldFile });
        host.RunFrame();
        return host;
    }

    /// <summary>From the menu into the city, then 10 s of driving: lists reach their steady sizes, traffic spreads out.</summary>
    private void StartDrive(HeadlessHost host, GameWorld world, Report? report = null)
    {
        host.Click("SelectBtn");
        host.RunSeconds(3.5f);
        DriveCheck.Started(world.Flow, Name);
        // The walkers round the car where it starts, downtown, before it drives off.
        if (report != null) LifeFigures(report, host, "");
        host.Input.Hold(Key.W);
        host.RunSeconds(10f);
    }

    /// <summary>600 frames of driving with the wheel turned now and then: median and p99 in microseconds, bytes allocated a frame.</summary>
    private static (double Median, double P99, double Allocated) Drive(HeadlessHost host)
    {
        const int frames = 600;
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            if (i % 120 == 0) host.Input.Hold(Key.D);
            if (i % 120 == 40) host.Input.Release(Key.D);
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        return (times[frames / 2], times[(int)(frames * 0.99)], (double)allocated / frames);
    }
}
