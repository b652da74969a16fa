/*
 * Times 3,000 headless frames of 1,000 spinning components after a warm-up, and reports the mean
 * time per component and the mean bytes allocated per frame.
 */
using System.Diagnostics;
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Bench;

/// <summary>The bare frame loop: 1,000 components with frame, physics-step and late handlers.</summary>
public sealed class FrameScenario : IScenario
{
    public string Name => "frame";

    private sealed class Spinner : Component
    {
        private float _angle;
        public override void OnFrame()
        {
            _angle += Clock.DeltaTime * 90f;
            Transform.LocalRotation = Rotation.Euler(0f, _angle, 0f);
        }
        public override void OnPhysicsStep() => Transform.LocalPosition += new Vector3(0f, 0f, 0.001f);
        /// <summary>
        /// An empty body, so it can add only the cost of the call itself.
        /// </summary>
        public override void OnLateFrame() { }
    }

    public void Run(Report report)
    {
        const int components = 1000;
        using var host = new HeadlessHost(seed: 7);
        for (int i = 0; i < components; i++) host.Scene.CreateObject("c" + i).AddComponent<Spinner>();
        host.RunFrames(600); // warm up the JIT and the lists

        const int frames = 3000;
        // Read before the stopwatch is created, so that one small object is counted too, spread
        // over 3,000 frames.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.RunFrames(frames);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // For example, 300 ms in all is 100 us a frame, or 100 ns a component, with the frame's
        // fixed costs shared in.
        double nsPerComponent = sw.Elapsed.TotalNanoseconds / frames / components;
        report.Figure("frame_loop_ns_per_component", nsPerComponent, "ns");
        report.Figure("frame_loop_allocations_per_frame", (double)allocated / frames, "bytes");
    }
}
