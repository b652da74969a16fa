using System.Diagnostics;
using Brimhollow.Platform;

namespace Brimhollow.Bench;

/// <summary>The frame loop's stages timed one by one (BENCH_TRACE=1): where a headless frame goes.</summary>
internal static class FrameBreakdown
{
    private static readonly string[] Names = { "input+ui", "physics handlers", "physics step", "contacts", "starts", "frame handlers", "delayed+tasks", "late", "before render", "render (culling)", "end" };

    public static void Print(HeadlessHost host, int frames)
    {
        var scene = host.Scene;
        var t = new double[Names.Length];
        for (int f = 0; f < frames; f++)
        {
            var clock = scene.Clock;
            long a = Stopwatch.GetTimestamp();
            void Lap(int i) { long b = Stopwatch.GetTimestamp(); t[i] += Stopwatch.GetElapsedTime(a, b).TotalMicroseconds; a = b; }
            scene.Input.Poll();
            foreach (var s in scene.Systems) s.AfterInput(scene);
            clock.BeginFrame(host.FrameTime);
            scene.Physics.BeforeSteps();
            Lap(0);
            while (clock.Accumulator >= GameClock.FixedStep - 1e-9)
            {
                clock.Accumulator -= GameClock.FixedStep;
                clock.InPhysicsStep = true;
                scene.RunPhysicsHandlers();
                Lap(1);
                scene.Physics.Step(GameClock.FixedStep);
                Lap(2);
                scene.Physics.DispatchContacts();
                clock.InPhysicsStep = false;
                clock.AdvancePhysicsStep();
                Lap(3);
            }
            scene.Physics.AfterSteps();
            scene.RunStarts();
            Lap(4);
            scene.RunFrameHandlers();
            Lap(5);
            scene.Delayed.RunDue();
            scene.Tasks.RunFrame();
            Lap(6);
            scene.RunLateHandlers();
            Lap(7);
            foreach (var s in scene.Systems) s.BeforeRender(scene);
            Lap(8);
            scene.Renderer?.Render(scene);
            Lap(9);
            scene.Tasks.RunEndOfFrame();
            scene.FlushDestroyed();
            scene.Store?.Tick(clock.UnscaledTime);
            Lap(10);
        }
        for (int i = 0; i < Names.Length; i++) Console.WriteLine($"  {Names[i]}: {t[i] / frames:0.0} us");
        if (scene.Renderer is CullingRenderer c)
            Console.WriteLine($"  renderers {scene.Renderers.Count}, considered {c.Culler.Considered}, visible {c.Culler.Visible.Count}, groups {c.Culler.GroupCount}, groups outside {c.Culler.GroupsOutside}");
    }
}
