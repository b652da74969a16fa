namespace Brimhollow.Platform;

/// <summary>
/// One frame of the game, in the order every host shares:
/// input; clock; fixed physics steps (handlers, world step, contacts); start handlers; frame handlers,
/// then due delayed calls and tasks; late-frame handlers and rendering; end-of-frame tasks, then
/// destroyed objects leave the scene.
/// </summary>
public static class FrameLoop
{
    /// <summary>Runs one frame that lasted <paramref name="realSeconds"/> of real (or fixed) time.</summary>
    public static void RunFrame(Scene scene, float realSeconds)
    {
        var clock = scene.Clock;

        // 1. input
        scene.Phase = FramePhase.Input;
        scene.Input.Poll();
        foreach (var s in scene.Systems) s.AfterInput(scene);

        // 2. clock
        clock.BeginFrame(realSeconds);

        // 3. physics steps
        scene.Phase = FramePhase.Physics;
        scene.Physics.BeforeSteps();
        while (clock.Accumulator >= GameClock.FixedStep - 1e-9)
        {
            clock.Accumulator -= GameClock.FixedStep;
            clock.InPhysicsStep = true;
            try
            {
                scene.RunPhysicsHandlers();
                scene.Physics.Step(GameClock.FixedStep);
                scene.Physics.DispatchContacts();
            }
            finally
            {
                clock.InPhysicsStep = false;
            }
            clock.AdvancePhysicsStep();
        }
        scene.Physics.AfterSteps();

        // 4. start handlers
        scene.Phase = FramePhase.Starts;
        scene.RunStarts();

        // 5. frame handlers, delayed calls, tasks
        scene.Phase = FramePhase.Frame;
        scene.RunFrameHandlers();
        scene.Delayed.RunDue();
        scene.Tasks.RunFrame();

        // 6. late frame, rendering
        scene.Phase = FramePhase.Late;
        scene.RunLateHandlers();
        foreach (var s in scene.Systems) s.BeforeRender(scene);
        scene.Renderer?.Render(scene);

        // 7. end of frame
        scene.Phase = FramePhase.EndOfFrame;
        scene.Tasks.RunEndOfFrame();
        scene.FlushDestroyed();
        scene.Store?.Tick(clock.UnscaledTime);
        scene.Phase = FramePhase.Between;
    }
}
