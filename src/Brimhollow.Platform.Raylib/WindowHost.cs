using Raylib_cs;

namespace Brimhollow.Platform.Raylib;

/// <summary>
/// Runs the frame loop in a window with real time from the window library's clock, drawing through
/// <see cref="RaylibSceneRenderer"/>, reading <see cref="RaylibInput"/> and playing sound through
/// <see cref="RaylibAudioBackend"/>. F11 or Alt+Enter toggles borderless fullscreen.
/// </summary>
public static class WindowHost
{
    /// <summary>Exit codes of <see cref="Run"/>.</summary>
    public const int Ok = 0, WindowFailed = 1, SetupFailed = 4, ScreenshotFailed = 3;

    /// <summary>The GL renderer of the last window opened (null before one, or when it could not be read).</summary>
    public static string? GlRenderer { get; private set; }

    /// <summary>Opens the window, runs the scene until it quits or the window closes, and closes it.</summary>
    public static int Run(Scene scene, WindowOptions options, DebugLog? log = null)
    {
        log ??= scene.Log;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            // The window library crashes the process rather than fail politely without a display.
            log.Error("The window could not be opened: no display (set DISPLAY, or run under xvfb-run).");
            return WindowFailed;
        }
        var flags = ConfigFlags.ResizableWindow;
        if (options.Vsync) flags |= ConfigFlags.VSyncHint;
        if (options.Antialias) flags |= ConfigFlags.Msaa4xHint;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            log.Error("The window could not be opened (no display?).");
            return WindowFailed;
        }
        try
        {
            GlRenderer = GlInfo.Renderer();
            ReadDisplaySize(scene);
            if (MouseButtonEvents.Install() is { } why) log.Message($"Quick clicks (pressed and released within a frame) may be missed: {why}.");
            if (options.OnWindowOpened != null && !options.OnWindowOpened(GlRenderer)) return SetupFailed;
            if (options.Settings is { } settings) ApplyWindowSettings(settings, options, first: true);
            return Loop(scene, options, log);
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
        }
    }

    private static int Loop(Scene scene, WindowOptions options, DebugLog log)
    {
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not "close"
        if (options.FpsCap > 0) Raylib_cs.Raylib.SetTargetFPS(options.FpsCap);

        _ = SoundSynth.Clips; // made now, not in the middle of the first drive
        using var renderer = new RaylibSceneRenderer(log);
        var audio = AudioSystem.Install(scene);
        if (options.Audio) audio.Backend = new RaylibAudioBackend(log);
        var ui = UiSystem.Install(scene);
        var input = new RaylibInput();
        scene.Input.Source = input;
        scene.Input.Rumble = input;
        scene.Renderer = renderer;
        using var signals = ExitSignals.Install(scene);

        int? last = options.Screenshot != null ? Math.Max(1, options.Frames ?? 30) : options.Frames;
        int settingsVersion = options.Settings?.Version ?? 0;
        double before = Raylib_cs.Raylib.GetTime();
        int frame = 0;
        try
        {
            while (!Raylib_cs.Raylib.WindowShouldClose() && !scene.QuitRequested)
            {
                if (last is { } n && frame >= n) break;
                frame++;
                if (FullscreenToggled(scene.Input.Bindings))
                {
                    Raylib_cs.Raylib.ToggleBorderlessWindowed();
                    if (options.Settings is { } s) s.Fullscreen = IsFullscreen;
                }
                if (options.Settings is { } changed && changed.Version != settingsVersion)
                {
                    settingsVersion = changed.Version;
                    ApplyWindowSettings(changed, options, first: false);
                }
                ui.ScreenWidth = Raylib_cs.Raylib.GetScreenWidth();
                ui.ScreenHeight = Raylib_cs.Raylib.GetScreenHeight();
                if (options.Screenshot != null && frame == last) renderer.CapturePath = options.Screenshot;

                double now = Raylib_cs.Raylib.GetTime();
                float dt = (float)(now - before);
                before = now;
                if (options.Drive is { } drive)
                {
                    if (!drive(dt)) break;
                    options.AfterFrame?.Invoke(frame);
                    continue;
                }
                float simulated = options.FixedFrameTime ?? dt;
                FrameLoop.RunFrame(scene, options.FrameTime?.Invoke(simulated) ?? simulated);
                options.AfterFrame?.Invoke(frame);
            }
        }
        finally
        {
            scene.Renderer = null;
            if (options.Audio) audio.Backend.Dispose();
            audio.Backend = new SilentAudioBackend();
        }

        if (options.Screenshot == null) return Ok;
        var shot = renderer.LastCapture;
        if (shot == null || !shot.Saved)
        {
            log.Error($"The screenshot could not be saved to {options.Screenshot}.");
            return ScreenshotFailed;
        }
        if (shot.LooksBlank)
        {
            log.Error($"The screenshot {shot.Path} is blank ({shot.DistinctColours} colours).");
            return ScreenshotFailed;
        }
        log.Message($"screenshot: {shot.Path} ({shot.Width}x{shot.Height}, {shot.DistinctColours} colours, frame {frame})");
        return Ok;
    }

    /// <summary>The size of the display the window opened on, for the settings' list of window sizes.</summary>
    private static void ReadDisplaySize(Scene scene)
    {
        int monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        var g = GraphicsSettings.For(scene);
        g.DisplayWidth = Math.Max(0, Raylib_cs.Raylib.GetMonitorWidth(monitor));
        g.DisplayHeight = Math.Max(0, Raylib_cs.Raylib.GetMonitorHeight(monitor));
    }

    private static bool IsFullscreen => Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Window size, fullscreen, vsync and frame cap as the settings say (the command line's vsync and cap win at start).</summary>
    private static void ApplyWindowSettings(PlayerSettings s, WindowOptions options, bool first)
    {
        if (first && options.Screenshot != null) return; // screenshots keep the size they were asked at
        if (s.Fullscreen != IsFullscreen) Raylib_cs.Raylib.ToggleBorderlessWindowed();
        if (!s.Fullscreen && (Raylib_cs.Raylib.GetScreenWidth() != s.WindowWidth || Raylib_cs.Raylib.GetScreenHeight() != s.WindowHeight))
            Raylib_cs.Raylib.SetWindowSize(s.WindowWidth, s.WindowHeight);
        if (first && !options.Vsync) return; // --no-vsync and --fps-cap hold for this run
        if (s.Vsync) Raylib_cs.Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib_cs.Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        if (!first || options.FpsCap == 0) Raylib_cs.Raylib.SetTargetFPS(s.FrameCap);
    }

    /// <summary>The fullscreen keys of the bindings (F11 unless remapped), or Alt+Enter, went down.</summary>
    private static bool FullscreenToggled(InputBindings bindings)
    {
        foreach (var k in bindings[InputAction.Fullscreen].KeyArray)
            if (RaylibInput.NativeKey(k) is { } native && Raylib_cs.Raylib.IsKeyPressed(native)) return true;
        bool alt = Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightAlt);
        return alt && (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.KpEnter));
    }
}
