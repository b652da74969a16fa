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
            AutoPlaySeconds = !cl.AutoPlay ? null : cl.Frames != null ? float.MaxValue : AutoPlayMinutes * 60f,
            AutoPlayReadSeconds = cl.AutoPlayRead ?? 0f,
            AutoPlayMissions = cl.AutoPlayMissions,
        };

    private static int RunWindow(CommandLine cl, string dataDir, DebugLog log)
    {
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
        var options = new WindowOptions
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
                            scene.CreateObject("StrikeDemo").AddComponent<TrafficStrikeDemo>(d => d.Stage = strike.Length > 7 ? strike[7..] : "sparks");
                        }
                        else if (cl.View is "crossing" or "police")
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
                        else GameScene.Build(scene, GameOptionsFor(cl, dataDir) with { AutoPlayReadSeconds = cl.AutoPlayRead ?? WindowReadSeconds });
                    }, log))
                    return false;
                if (cl.Clicks.Count > 0) scene.Systems.Add(new ScriptedClicks(cl.Clicks));
                built = true;
                return true;
            },
        };
        int rc = WindowHost.Run(scene, options, log);
        if (built) settings.Save();
        PrintAutoPlay(scene.FindComponent<AutoPlay>());
        return rc == WindowHost.SetupFailed ? 1 : rc;
    }

    /// <summary>In the window the autoplay leaves each offer and result up this long, so it can be read.</summary>
    public const float WindowReadSeconds = 2f;

    /// <summary>Simulated minutes --autoplay runs for without --frames.</summary>
    public const float AutoPlayMinutes = 30f;

    private static void PrintAutoPlay(AutoPlay? autoplay)
    {
        if (autoplay == null) return;
        foreach (var line in autoplay.Report()) Console.WriteLine(line);
    }

    private static int RunHeadless(CommandLine cl, string dataDir, DebugLog log)
    {
        var scene = new Scene(cl.Seed, log);
        scene.Store = cl.AutoPlay ? new KeyValueStore() : OpenStore(dataDir, log);
        using var host = new HeadlessHost(cl.Seed, scene: scene);
        using var signals = ExitSignals.Install(scene);
        scene.RethrowHandlerExceptions = false;
        // Level 2 and tier 2 unless asked: headless runs stay comparable whatever the player chose.
        if (cl.Quality is { } q) GraphicsSettings.For(scene).ApplyPreset(q);
        if (!TryBuild(() => GameScene.Build(scene, GameOptionsFor(cl, dataDir)), log)) return 1;
        if (cl.Clicks.Count > 0) scene.Systems.Add(new ScriptedClicks(cl.Clicks));
        var autoplay = scene.FindComponent<AutoPlay>();
        int frames = cl.Frames ?? (cl.AutoPlay ? int.MaxValue : 600);
        host.RunFrames(frames);
        // The state hash tells two runs of one seed apart when something outside the seed got in.
        log.Message($"headless run: {scene.Clock.FrameCount} frames, {scene.Clock.Time:0.00} s of game time, state {SceneStateHash.Of(scene):x16}");
        PrintAutoPlay(autoplay);
        return 0;
    }
}
