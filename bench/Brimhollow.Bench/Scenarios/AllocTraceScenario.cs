using Brimhollow.Platform;

namespace Brimhollow.Bench;

/// <summary>
/// The game drive of <see cref="GameScenario"/>, frame by frame: every frame that allocates is printed with the
/// stage of the frame, the component handlers and the physics stages that took the bytes, and whether the JIT
/// compiled anything on this thread meanwhile. Where a steady-state allocation comes from (ALLOC_FRAMES sets the
/// number of frames, 3,000 unless told; the probe's own first calls show in its first frame).
/// </summary>
public sealed class AllocTraceScenario : IScenario
{
    public string Name => "alloc_trace";

    public void Run(Report report)
    {
        int frames = int.TryParse(Environment.GetEnvironmentVariable("ALLOC_FRAMES"), out var n) ? n : 3000;
        using (var cold = Boot())
        {
            StartDrive(cold);
            cold.RunFrames(600);
            JitWarmup.UntilQuiet(() => cold.RunFrames(30));
        }
        GC.Collect();
        using var host = Boot();
        StartDrive(host);
        long total = Trace(host, frames, out int allocating);
        report.Figure("alloc_trace_bytes_per_frame", (double)total / frames, "bytes");
        report.Figure("alloc_trace_allocating_frames", allocating, "frames");
    }

    private static long Trace(HeadlessHost host, int frames, out int allocating)
    {
        var scene = host.Scene;
        var byType = new Dictionary<(string, string), long>(256);
        scene.ProbeClock = null;
        scene.HandlerProbe = (c, _, bytes) =>
        {
            if (bytes == 0) return;
            var key = (c.GetType().Name, c.SceneObject.Name);
            byType.TryGetValue(key, out var v);
            byType[key] = v + bytes;
        };
        var physics = new long[PhysicsWorld.StageNames.Length];
        scene.Physics.StageClock = GC.GetAllocatedBytesForCurrentThread;
        scene.Physics.StageTimes = physics;
        var laps = new Laps();
        var alloc = laps.Bytes;
        long total = 0;
        allocating = 0;
        for (int f = 0; f < frames; f++)
        {
            if (f % 120 == 0) host.Input.Hold(Key.D);
            if (f % 120 == 40) host.Input.Release(Key.D);
            Array.Clear(alloc);
            Array.Clear(physics);
            byType.Clear();
            long jit0 = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            long start = GC.GetAllocatedBytesForCurrentThread();
            laps.Begin(start);
            StagedFrame.Run(host, laps);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
            // The probe's own dictionary may grow: counted above, so only frames whose stages allocated are shown.
            if (bytes == 0) continue;
            total += bytes;
            allocating++;
            long jit = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jit0;
            var parts = string.Join(", ", Enumerable.Range(0, StagedFrame.Names.Length).Where(i => alloc[i] != 0).Select(i => $"{StagedFrame.Names[i]} {alloc[i]}"));
            var phys = string.Join(", ", Enumerable.Range(0, physics.Length).Where(i => physics[i] != 0).Select(i => $"{PhysicsWorld.StageNames[i]} {physics[i]}"));
            var handlers = string.Join(", ", byType.Select(kv => $"{kv.Key} {kv.Value}"));
            Console.WriteLine($"frame {f}: {bytes} B [{parts}] physics [{phys}] handlers [{handlers}] jit {jit}");
        }
        scene.HandlerProbe = null;
        scene.Physics.StageTimes = null;
        return total;
    }

    private static HeadlessHost Boot()
    {
        var host = new HeadlessHost(seed: 3);
        host.Scene.Store = new KeyValueStore();
        GameScene.Build(host.Scene, new GameOptions(Path.GetTempPath()) { Ads = Brimhollow.AdsMode.None });
        host.RunFrame();
        return host;
    }

    private static void StartDrive(HeadlessHost host)
    {
        host.Click("SelectBtn");
        host.RunSeconds(3.5f);
        host.Input.Hold(Key.W);
        host.RunSeconds(10f);
    }

    /// <summary>Each stage's bytes in the current frame.</summary>
    private sealed class Laps : IStageLap
    {
        public readonly long[] Bytes = new long[StagedFrame.Names.Length];
        private long _allocated;

        public void Begin(long allocated) => _allocated = allocated;

        public void Lap(int stage)
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            Bytes[stage] += now - _allocated;
            _allocated = now;
        }
    }
}
