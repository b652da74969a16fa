namespace Brimhollow.Platform;

/// <summary>
/// Runs the frame loop with a fixed frame time, no window and no audio device: for tests and
/// benchmarks. Input comes from <see cref="Input"/>, which a test drives.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(int seed = 1, float frameTime = 1f / 60f, Scene? scene = null)
    {
        FrameTime = frameTime;
        Scene = scene ?? new Scene(seed);
        Scene.Input.Source = Input;
        Scene.RethrowHandlerExceptions = true;
        // The same UI and audio services as the window host, so tests play what players play.
        Ui = UiSystem.Install(Scene);
        Audio = AudioSystem.Install(Scene);
    }

    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }

    /// <summary>Presses the shown control with this name, as a player would; false if it is not shown.</summary>
    public bool Click(string controlName) => UiSystem.Click(Scene, controlName);

    public Scene Scene { get; }
    public ScriptedInput Input { get; } = new();

    /// <summary>Real seconds each frame pretends to last.</summary>
    public float FrameTime { get; set; }

    public GameClock Clock => Scene.Clock;

    public void RunFrame() => FrameLoop.RunFrame(Scene, FrameTime);

    public void RunFrames(int n)
    {
        for (int i = 0; i < n && !Scene.QuitRequested; i++) RunFrame();
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        RunFrames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));
    }

    /// <summary>Runs frames until the condition holds or the frame budget runs out; true if it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    /// <summary>Unloads the scene (single-instance fields let go of it) and saves progress.</summary>
    public void Dispose()
    {
        Scene.Unload();
        Scene.Store?.Dispose();
    }
}
