/*
 * Runs a headless host for a given number of frames with probes attached, then prints the averages
 * per frame and per physics step. Print hooks clocks, an array and a delegate into the scene, and
 * StagedFrame reports each stage to a Laps, which adds up time, bytes and the physics library's
 * own timings. Totals stay plain sums and are divided only when printed. The frames really run, so
 * the host's drive has moved on by the time it returns.
 */
using System.Diagnostics;
using Brimhollow.Platform;

namespace Brimhollow.Bench;

/// <summary>The frame loop's stages timed one by one (BENCH_TRACE=1): where a headless frame goes.</summary>
internal static class FrameBreakdown
{
    public static void Print(HeadlessHost host, int frames)
    {
        var scene = host.Scene;
        var jw = scene.Physics.JitterWorld;
        var stageNames = Enum.GetNames<Jitter2.World.Timings>();
        var treeNames = Enum.GetNames<Jitter2.Collision.DynamicTree.Timings>();
        var stages = new double[stageNames.Length];
        var tree = new double[treeNames.Length];
        var ours = new long[PhysicsWorld.StageNames.Length];
        var byType = new Dictionary<string, (long Ticks, long Bytes)>();
        scene.ProbeClock = Stopwatch.GetTimestamp;
        scene.HandlerProbe = (c, ticks, bytes) =>
        {
            var key = c.GetType().Name;
            // A type seen for the first time leaves v at (0, 0), so the sums below need no
            // separate first case.
            byType.TryGetValue(key, out var v);
            byType[key] = (v.Ticks + ticks, v.Bytes + bytes);
        };
        scene.Physics.StageClock = Stopwatch.GetTimestamp;
        scene.Physics.StageTimes = ours;
        var laps = new Laps(jw, stages, tree);
        for (int f = 0; f < frames; f++)
        {
            laps.Begin();
            StagedFrame.Run(host, laps);
        }
        // Steps and Library are copied by value, so they can be read only once the loop is done.
        var (t, alloc, steps, library) = (laps.Times, laps.Bytes, laps.Steps, laps.Library);
        for (int i = 0; i < StagedFrame.Names.Length; i++) Console.WriteLine($"  {StagedFrame.Names[i]}: {t[i] / frames:0.0} us, {(double)alloc[i] / frames:0.0} B");
        // Steps stays 0 without a physics world or when no step fell within the frames; the check
        // keeps the divisions below from dividing by zero.
        if (jw != null && steps > 0)
        {
            // The library's own stages, per physics step (the rest of the step is ours: wheels, bodies, reports).
            Console.WriteLine($"  physics steps {steps} in {frames} frames; library {library * 1000 / steps:0.0} us a step");
            // These sums are Stopwatch ticks, unlike the library's milliseconds below: at
            // 10,000,000 ticks a second, 5,000 ticks over 10 steps print as 50.0 us.
            for (int i = 0; i < ours.Length; i++) Console.WriteLine($"    step: {PhysicsWorld.StageNames[i]}: {ours[i] * 1e6 / Stopwatch.Frequency / steps:0.0} us");
            for (int i = 0; i < stages.Length; i++) Console.WriteLine($"    {stageNames[i]}: {stages[i] * 1000 / steps:0.0} us");
            for (int i = 0; i < tree.Length; i++) Console.WriteLine($"    tree {treeNames[i]}: {tree[i] * 1000 / steps:0.0} us");
            Console.WriteLine($"    bodies {jw.RigidBodies.Count}, active {jw.RigidBodies.Active.Length}, islands {jw.Islands.Count} (active {jw.Islands.Active.Length}), arbiters {jw.RawData.Contacts.Length}, proxies {jw.DynamicTree.Proxies.Count}, pairs {jw.DynamicTree.HashSetInfo.Count} in {jw.DynamicTree.HashSetInfo.TotalSize} slots");
        }
        scene.Physics.StageTimes = null;
        {
            // What one query costs here, where the car is.
            var traffic = scene.FindComponent<TrafficLaneManager>();
            // Without monitored traffic the queries are made round the world's origin, where the
            // rays may find no road; the printed hit count shows it.
            var at = traffic != null && traffic.TrafficMonitoredTransforms.Count > 0 ? traffic.TrafficMonitoredTransforms[0].Position : System.Numerics.Vector3.Zero;
            int roadMask = 1 << scene.Layers.GetOrDefine("Road");
            long q0 = Stopwatch.GetTimestamp();
            int hits = 0;
            // The 2,000 rays start from a grid of 40 by 50 points one unit apart: i = 85 gives x =
            // 5 - 20 = -15 and, by integer division, z = 2 - 25 = -23.
            for (int i = 0; i < 2000; i++)
                if (scene.Physics.Raycast(at + new System.Numerics.Vector3(i % 40 - 20, 10f, i / 40 - 25), -System.Numerics.Vector3.UnitY, out _, 30f, roadMask)) hits++;
            double ray = Stopwatch.GetElapsedTime(q0).TotalMicroseconds / 2000;
            q0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < 2000; i++)
                scene.Physics.SphereCast(at + new System.Numerics.Vector3(i % 40 - 20, 1.2f, i / 40 - 25), 1f, System.Numerics.Vector3.UnitZ, out _, 15f);
            double sweep = Stopwatch.GetElapsedTime(q0).TotalMicroseconds / 2000;
            Console.WriteLine($"    road ray {ray:0.00} us ({hits} of 2000 hit), sphere sweep 15 m {sweep:0.00} us");
        }
        // The caller may go on running this host, and its later frames should not pay for the
        // dictionary lookup at each handler.
        scene.HandlerProbe = null;
        Console.WriteLine("  handlers by component type (us a frame, bytes a frame):");
        foreach (var (name, (ticks, bytes)) in byType.OrderByDescending(kv => kv.Value.Ticks).Take(15))
            Console.WriteLine($"    {name}: {ticks * 1e6 / Stopwatch.Frequency / frames:0.0} us, {(double)bytes / frames:0.0} B");
        // Lists each type that allocated, including those too quick to be among the 15 above.
        foreach (var (name, (_, bytes)) in byType.Where(kv => kv.Value.Bytes > 0).OrderByDescending(kv => kv.Value.Bytes))
            Console.WriteLine($"    allocates: {name}: {(double)bytes / frames:0.0} B a frame");
        Console.WriteLine($"    our bodies {scene.Physics.DiagnosticCounts}");
        if (scene.Renderer is CullingRenderer c)
            Console.WriteLine($"  renderers {scene.Renderers.Count}, considered {c.Culler.Considered}, visible {c.Culler.Visible.Count}, groups {c.Culler.GroupCount}, groups outside {c.Culler.GroupsOutside}, cells {c.Culler.CellCount}, singles {c.Culler.SingleCount}");
    }

    /// <summary>Each stage's time and bytes, and the physics library's own stages after each step.</summary>
    private sealed class Laps(Jitter2.World? jw, double[] stages, double[] tree) : IStageLap
    {
        public readonly double[] Times = new double[StagedFrame.Names.Length];
        public readonly long[] Bytes = new long[StagedFrame.Names.Length];
        public int Steps;
        /// <summary>
        /// Milliseconds summed over the library's main stages only; the tree's timings are kept
        /// apart.
        /// </summary>
        public double Library;
        private long _at, _allocated;

        public void Begin()
        {
            _at = Stopwatch.GetTimestamp();
            _allocated = GC.GetAllocatedBytesForCurrentThread();
        }

        /// <summary>
        /// Charges everything since the previous mark to this stage, then moves the mark: with the
        /// mark at 100 us, laps at 130 and 180 add 30 and 50. Bytes are those of the calling thread
        /// alone, so work on other threads shows up as time but not as allocation.
        /// </summary>
        public void Lap(int stage)
        {
            long b = Stopwatch.GetTimestamp();
            Times[stage] += Stopwatch.GetElapsedTime(_at, b).TotalMicroseconds;
            _at = b;
            long n = GC.GetAllocatedBytesForCurrentThread();
            Bytes[stage] += n - _allocated;
            _allocated = n;
        }

        public void AfterStep()
        {
            if (jw == null) return;
            Steps++;
            var d = jw.DebugTimings;
            // Both lengths are checked, as the timings array need not match the enum's count of
            // names.
            for (int i = 0; i < d.Length && i < stages.Length; i++) { stages[i] += d[i]; Library += d[i]; }
            var dt = jw.DynamicTree.DebugTimings;
            for (int i = 0; i < dt.Length && i < tree.Length; i++) tree[i] += dt[i];
        }
    }
}
