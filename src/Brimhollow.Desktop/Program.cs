using Brimhollow.Platform;
using Brimhollow.Platform.Raylib;

namespace Brimhollow;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine cl;
        try
        {
            cl = CommandLine.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Run with --help to see the options.");
            return 2;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (cl.CheckWorld) return WorldCheck.Run(Console.Out, Console.Error);

        var dataDir = DataDirectory.Resolve(cl.DataDir);
        using var log = new DebugLog { ToConsole = true };
        // A new data folder is made (and flushed into its parent) before anything is written into it.
        DataDirectory.Create(dataDir, log);
        try
        {
            log.OpenFile(Path.Combine(dataDir, "brimhollow.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Cannot write the log file in {dataDir}: {e.Message}");
        }

        if (cl.Headless) return RunHeadless(cl, dataDir, log);
        return RunWindow(cl, dataDir, log);
    }

    /// <summary>Saved progress lives beside the log; a damaged file is kept aside by the store itself.</summary>
    private static KeyValueStore OpenStore(string dataDir, DebugLog log)
        => KeyValueStore.Open(Path.Combine(dataDir, KeyValueStore.DefaultFileName), log);

    /// <summary>Builds the scene; a broken world file stops start-up with its one clear message.</summary>
    private static bool TryBuild(Action build, DebugLog log)
    {
        try
        {
            build();
            return true;
        }
        catch (DataFileException e)
        {
            log.Error(e.Message);
            return false;
        }
    }

    private static GameOptions GameOptionsFor(CommandLine cl, string dataDir)
        => new(dataDir, cl.Autopilot)
        {
            Promo = new PromoSettings(dataDir) { FeedUrl = cl.PromoFeed },
            Ads = cl.Ads,
            TimeOfDay = cl.TimeOfDay,
            DayLengthSeconds = cl.DayLengthSeconds,
            Police = cl.Police,
            TimeOfDayFromSettings = !cl.TimeOfDayGiven,
            AutoPlaySeconds = !cl.AutoPlay ? null : cl.Frames != null ? float.MaxValue : AutoPlayMinutes * 60f,
            AutoPlayReadSeconds = cl.AutoPlayRead ?? 0f,
            AutoPlayMissions = cl.AutoPlayMissions,
        };

    private static int RunWindow(CommandLine cl, string dataDir, DebugLog log)
    {
        if (cl.Replay != null) return ReplayInWindow(cl, dataDir, log);
        // Declared after the store so that it is unloaded first: handlers that save on the way out still reach the file.
        using var store = cl.AutoPlay ? new KeyValueStore() : OpenStore(dataDir, log);
        using var scene = new Scene(cl.Seed, log);
        scene.Store = store;
        var settings = PlayerSettings.Load(Path.Combine(dataDir, PlayerSettings.DefaultFileName), log);
        PlayerSettings.Use(scene, settings);
        // Multisampling is fixed when the window opens: only a preset known before then can have it, and
        // only where the renderer seen last time can afford it.
        var known = cl.Quality ?? settings.Quality;
        var probe = new GraphicsSettings { SoftwareRenderer = QualityPresets.IsSoftwareRenderer(settings.LastRenderer) };
        probe.ApplyPreset(known ?? QualityPreset.Medium);
        bool built = false;
        InputRecorder? recorder = null;
        WindowOptions? options = null;
        options = new WindowOptions
        {
            Width = cl.Screenshot != null || settings.Fullscreen ? 1280 : settings.WindowWidth,
            Height = cl.Screenshot != null || settings.Fullscreen ? 720 : settings.WindowHeight,
            Vsync = cl.Vsync && settings.Vsync,
            FpsCap = cl.FpsCap,
            Frames = cl.Frames,
            Screenshot = cl.Screenshot,
            Antialias = known != null && probe.Multisampling,
            Settings = settings,
            OnWindowOpened = renderer =>
            {
                var preset = QualityPresets.StartPreset(cl.Quality, settings.Quality, renderer);
                var graphics = GraphicsSettings.For(scene);
                graphics.SoftwareRenderer = QualityPresets.IsSoftwareRenderer(renderer);
                graphics.ApplyPreset(preset);
                if (renderer != null) settings.LastRenderer = renderer;
                string why = cl.Quality != null ? "from --quality, this run only"
                    : settings.Quality != null ? "the saved choice"
                    : QualityPresets.IsSoftwareRenderer(renderer) ? "software renderer: the playable one there"
                    : "the default";
                log.Message($"Graphics: {renderer ?? "unknown renderer"}; {QualityPresets.Name(preset)} preset ({why}).");
                // Built once the window is open: the preset (and so the traffic's tier) depends on its renderer.
                if (!TryBuild(() =>
                    {
                        if (cl.View == "demo") DemoScene.Build(scene);
                        else if (cl.View is { } strike && strike.StartsWith("strike", StringComparison.Ordinal))
                        {
                            // "strike", "strike-burn", "strike-explode", "strike-rejoin": a drive in which a traffic car is struck.
                            GameScene.Build(scene, new GameOptions(dataDir, false));
                            if (strike is "strike-lamp" or "strike-wall") scene.CreateObject("StrikeDemo").AddComponent<PropStrikeDemo>(d => d.Stage = strike[7..]);
                            else scene.CreateObject("StrikeDemo").AddComponent<TrafficStrikeDemo>(d => d.Stage = strike.Length > 7 ? strike[7..] : "sparks");
                        }
                        else if (cl.View == "race")
                        {
                            // A time trial driven to its medal panel.
                            GameScene.Build(scene, new GameOptions(dataDir, false));
                            scene.CreateObject("RaceDemo").AddComponent<TimeTrialDemo>();
                        }
                        else if (cl.View is "crossing" or "police" or "police-caught" or "carpark" or "walk-lights")
                        {
                            // Walkers on a crossing with traffic waiting, or a police car beside the player's car.
                            GameScene.Build(scene, new GameOptions(dataDir, false) { TimeOfDay = cl.TimeOfDay, DayLengthSeconds = 0f });
                            scene.CreateObject("LifeDemo").AddComponent<LifeDemo>(d => d.Stage = cl.View);
                        }
                        else if (cl.View != null)
                        {
                            CityPreview.Build(scene, cl.View);
                            TimeOfDayLook.Apply(scene, cl.TimeOfDay);
                        }
                        else
                        {
                            var game = GameOptionsFor(cl, dataDir) with { AutoPlayReadSeconds = cl.AutoPlayRead ?? WindowReadSeconds };
                            // Every drive is recorded; the window's frame times are rounded so they replay exactly.
                            recorder = ReplayRun.Record(scene, game);
                            options!.FrameTime = recorder.RoundFrameTime;
                            game = game with { Recorder = recorder, ReplayViewer = new ReplayViewerProcess(dataDir, log) };
                            GameScene.Build(scene, game);
                        }
                    }, log))
                    return false;
                if (cl.Clicks.Count > 0) scene.Systems.Add(new ScriptedClicks(cl.Clicks));
                built = true;
                return true;
            },
        };
        int rc = WindowHost.Run(scene, options, log);
        if (built) settings.Save();
        if (scene.FindComponent<ReplayKeeper>() is { } keeper)
        {
            keeper.Save();
            keeper.Flush();
        }
        scene.FindComponent<GhostCar>()?.Flush();
        if (recorder != null && cl.Record != null)
        {
            if (!SaveRecording(recorder, scene, cl.Record, log)) return 1;
            // What a headless playback of the file must end in.
            log.Message($"replay state: {SceneStateHash.Of(scene):x16}");
        }
        PrintAutoPlay(scene.FindComponent<AutoPlay>());
        return rc == WindowHost.SetupFailed ? 1 : rc;
    }

    /// <summary>In the window the autoplay leaves each offer and result up this long, so it can be read.</summary>
    public const float WindowReadSeconds = 2f;

    /// <summary>Simulated minutes --autoplay runs for without --frames.</summary>
    public const float AutoPlayMinutes = 45f;

    private static void PrintAutoPlay(AutoPlay? autoplay)
    {
        if (autoplay == null) return;
        foreach (var line in autoplay.Report()) Console.WriteLine(line);
    }

    private static int RunHeadless(CommandLine cl, string dataDir, DebugLog log)
    {
        if (cl.Replay != null) return ReplayHeadless(cl, dataDir, log);
        var scene = new Scene(cl.Seed, log);
        scene.Store = cl.AutoPlay ? new KeyValueStore() : OpenStore(dataDir, log);
        using var host = new HeadlessHost(cl.Seed, scene: scene);
        using var signals = ExitSignals.Install(scene);
        scene.RethrowHandlerExceptions = false;
        // Level 2 and tier 2 unless asked: headless runs stay comparable whatever the player chose.
        if (cl.Quality is { } q) GraphicsSettings.For(scene).ApplyPreset(q);
        var options = GameOptionsFor(cl, dataDir);
        var recorder = cl.Record != null ? ReplayRun.Record(scene, options) : null;
        if (recorder != null) options = options with { Recorder = recorder };
        if (!TryBuild(() => GameScene.Build(scene, options), log)) return 1;
        if (cl.Clicks.Count > 0) scene.Systems.Add(new ScriptedClicks(cl.Clicks));
        var autoplay = scene.FindComponent<AutoPlay>();
        int frames = cl.Frames ?? (cl.AutoPlay ? int.MaxValue : 600);
        host.RunFrames(frames);
        // The state hash tells two runs of one seed apart when something outside the seed got in.
        log.Message($"headless run: {scene.Clock.FrameCount} frames, {scene.Clock.Time:0.00} s of game time, state {SceneStateHash.Of(scene):x16}");
        PrintAutoPlay(autoplay);
        scene.FindComponent<GhostCar>()?.Flush();
        if (recorder == null) return 0;
        if (!SaveRecording(recorder, scene, cl.Record!, log)) return 1;
        Console.WriteLine($"replay state: {SceneStateHash.Of(scene):x16}");
        return 0;
    }

    private static bool SaveRecording(InputRecorder recorder, Scene scene, string path, DebugLog log)
    {
        var bytes = ReplayRun.Finish(recorder, scene);
        try
        {
            FileWrite.Atomic(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The recording could not be written to {path}: {e.Message}");
            return false;
        }
        log.Message($"recording: {path} ({bytes.Length} bytes, {recorder.Frames} frames)");
        return true;
    }

    /// <summary>The --replay file read and checked for this build and data; null (and the reason on standard error) when it cannot be played.</summary>
    private static ReplayData? OpenReplay(CommandLine cl, GameOptions options)
    {
        try
        {
            return ReplayRun.Open(cl.Replay!, options);
        }
        catch (ReplayFileException e)
        {
            Console.Error.WriteLine(e.Message);
            return null;
        }
    }

    /// <summary>--replay in the window: the viewer, from the drive's start (or --replay-at), on the camera asked for.</summary>
    private static int ReplayInWindow(CommandLine cl, string dataDir, DebugLog log)
    {
        var game = GameOptionsFor(cl, dataDir);
        if (OpenReplay(cl, game) is not { } data) return 1;
        ReplayWindow viewer;
        try
        {
            viewer = new ReplayWindow(data, game, log);
        }
        catch (DataFileException e)
        {
            log.Error(e.Message);
            return 1;
        }
        if (cl.ReplayCamera is { } camera) viewer.Director.Mode = camera;
        if (cl.ReplayAt is { } at) viewer.Target = Math.Clamp((int)(at * 60), 0, data.Frames);
        var options = new WindowOptions
        {
            Width = 1280,
            Height = 720,
            Vsync = cl.Vsync,
            FpsCap = cl.FpsCap,
            Frames = cl.Frames,
            Screenshot = cl.Screenshot,
            Antialias = false,
            Title = "Brimhollow replay",
            Drive = viewer.Drive,
        };
        int rc = WindowHost.Run(viewer.Scene, options, log);
        viewer.Scene.Unload();
        return rc == WindowHost.SetupFailed ? 1 : rc;
    }

    /// <summary>--replay headless: the recorded frames on a scene set up as the recording started, then the state it ends in.</summary>
    private static int ReplayHeadless(CommandLine cl, string dataDir, DebugLog log)
    {
        var options = GameOptionsFor(cl, dataDir);
        if (OpenReplay(cl, options) is not { } data) return 1;
        var scene = ReplayRun.NewScene(data, log);
        using var host = new HeadlessHost(data.Header.Seed, scene: scene);
        using var signals = ExitSignals.Install(scene);
        scene.RethrowHandlerExceptions = false;
        var playback = new InputPlayback(scene, data);
        if (!TryBuild(() => GameScene.Build(scene, ReplayRun.OptionsFor(data, options, playback)), log)) return 1;
        int limit = cl.Frames ?? int.MaxValue;
        while (!playback.Finished && !scene.QuitRequested && scene.Clock.FrameCount < limit)
        {
            host.FrameTime = playback.NextFrame();
            host.RunFrame();
        }
        log.Message($"replay: {scene.Clock.FrameCount} of {data.Frames} frames, {scene.Clock.Time:0.00} s of game time, state {SceneStateHash.Of(scene):x16}");
        Console.WriteLine($"replay state: {SceneStateHash.Of(scene):x16}");
        return 0;
    }
}
