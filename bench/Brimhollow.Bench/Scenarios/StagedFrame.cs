using Brimhollow.Platform;

namespace Brimhollow.Bench;

/// <summary>What a staged frame reports to: called at the end of each stage, and after each physics step.</summary>
internal interface IStageLap
{
    void Lap(int stage);

    void AfterStep() { }
}

/// <summary>
/// The headless frame loop split into its stages, the same work in the same order as the host's own frame, so
/// a bench can time or weigh each stage (<see cref="Names"/> are the stages, in the order they are lapped).
/// </summary>
internal static class StagedFrame
{
    public static readonly string[] Names = { "input+ui", "physics handlers", "physics step", "contacts", "starts", "frame handlers", "delayed+tasks", "late", "before render", "render (culling)", "end" };

    public static void Run(HeadlessHost host, IStageLap lap)
    {
        var scene = host.Scene;
        var clock = scene.Clock;
        scene.Input.Poll();
        foreach (var s in scene.Systems) s.AfterInput(scene);
        clock.BeginFrame(host.FrameTime);
        scene.Physics.BeforeSteps();
        lap.Lap(0);
        while (clock.Accumulator >= GameClock.FixedStep - 1e-9)
        {
            clock.Accumulator -= GameClock.FixedStep;
            clock.InPhysicsStep = true;
            scene.RunPhysicsHandlers();
            lap.Lap(1);
            scene.Physics.Step(GameClock.FixedStep);
            lap.Lap(2);
            lap.AfterStep();
            scene.Physics.DispatchContacts();
            clock.InPhysicsStep = false;
            clock.AdvancePhysicsStep();
            lap.Lap(3);
        }
        scene.Physics.AfterSteps();
        scene.RunStarts();
        lap.Lap(4);
        scene.RunFrameHandlers();
        lap.Lap(5);
        scene.Delayed.RunDue();
        scene.Tasks.RunFrame();
        lap.Lap(6);
        scene.RunLateHandlers();
        lap.Lap(7);
        foreach (var s in scene.Systems) s.BeforeRender(scene);
        lap.Lap(8);
        scene.Renderer?.Render(scene);
        lap.Lap(9);
        scene.Tasks.RunEndOfFrame();
        scene.FlushDestroyed();
        scene.Store?.Tick(clock.UnscaledTime);
        lap.Lap(10);
    }
}
